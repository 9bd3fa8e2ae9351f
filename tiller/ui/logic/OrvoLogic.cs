using Orvo.SDK.Framework.Utils.Navigation;

namespace Tiller;

/// <summary>
/// The plain-object half of a panel. <see cref="Setup"/> builds its SDK lifecycle controller and then
/// initialises it; the view hands the controller to the navigator.
/// </summary>
public abstract class OrvoLogic
{
    /// <summary>The SDK lifecycle controller of the page; empty until <see cref="Setup"/>.</summary>
    public LifecycleController? Controller { get; set; }

    public abstract void Initialize();

    /// <summary>Builds the controller; a logic may build its own kind.</summary>
    public virtual void SetupController() => Controller = new LifecycleController();

    public void Setup()
    {
        SetupController();
        Initialize();
    }

    /// <summary>Nothing to clean in the base; kept for logics that want a hook of their own.</summary>
    public void CleanUp() { }
}
