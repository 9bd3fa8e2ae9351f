namespace Velk.UI;

/// <summary>
/// An open and close animation that a view plays by itself. The plays return true when they finished at once
/// (the action has already run) and false when an animation was started (the action runs when it ends);
/// callers ignore the results. <see cref="ResetAnim"/> stops whatever runs without running any action.
/// </summary>
public interface IUIAnimation
{
    bool PlayOpenAnimation(Action? onComplete = null);
    bool PlayCloseAnimation(Action? onComplete = null);
    void ResetAnim(Action? onComplete = null);
}
