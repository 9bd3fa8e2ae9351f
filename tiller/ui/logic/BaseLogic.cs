namespace Tiller;

/// <summary>
/// Base of panel logics. The view calls each operation one to one: before-start, enter, refresh, device back,
/// exit, and its activation, deactivation, per-frame and destruction callbacks. <see cref="OnOpenAnim"/> and
/// <see cref="OnCloseAnim"/> are hooks for a logic that animates its view; nothing calls them here.
/// </summary>
public abstract class BaseLogic : OrvoLogic
{
    public abstract void OnBeforeStart();
    public abstract void OnEnter();
    public virtual void OnOpenAnim() { }
    public virtual void OnCloseAnim() { }
    public abstract void OnRefresh();

    /// <summary>The view was activated.</summary>
    public virtual void OnEnable() { }

    /// <summary>The view was deactivated.</summary>
    public virtual void OnDisable() { }

    /// <summary>Each frame while the view is active.</summary>
    public virtual void Update() { }

    public virtual void OnDeviceBack() { }
    public abstract void OnExit();

    /// <summary>The view object is being destroyed: string-keyed registrations made with this logic as target go.</summary>
    public virtual void OnDestroy() => App.Event?.RemoveEventTarget(this);
}
