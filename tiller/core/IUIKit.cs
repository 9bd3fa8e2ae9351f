namespace Tiller;

/// <summary>What the application root calls on the panel kit.</summary>
public interface IUIKit
{
    void Initialize();
    void Update();

    /// <summary>Tells whether the screen counts as a tablet's, for the safe area's extra padding; none means never.</summary>
    Func<bool>? IsTablet => null;
}
