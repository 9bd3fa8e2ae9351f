namespace Tiller;

/// <summary>What the application root calls on the panel kit.</summary>
public interface IUIKit
{
    void Initialize();
    void Update();
}
