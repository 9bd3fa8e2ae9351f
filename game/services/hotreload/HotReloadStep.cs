using Engine;
using Engine.Localization;
using Engine.Packages;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

/// <summary>
/// Base of the update steps: logs entry and exit, announces the step's progress text and runs the step's package
/// operation with one failure path (<see cref="RunOperation"/>).
/// </summary>
public abstract class HotReloadStep : StateNode, IEventSender
{
    protected HotReloadCtrl? owner;

    protected abstract string Term { get; }

    public override void OnEnter()
    {
        LogConsole.Info("[HotReload] " + GetType().Name + " Enter");
        owner = _owner as HotReloadCtrl;
        this.DispatchEvent(Witness<HotReloadEvents.PatchStepsChange>._, Translate(Term));
        if (owner != null) Run(owner);
    }

    public override void OnExit() => LogConsole.Info("[HotReload] " + GetType().Name + " Exit");

    protected abstract void Run(HotReloadCtrl ctrl);

    /// <summary>Runs a waiting step as a routine of the update component; an exception is logged, never thrown.</summary>
    protected static void Start(Func<Task> routine) => routine().Forget();

    /// <summary>
    /// Starts a package operation and waits for it, resumed by the frame loop: an operation that ends inside
    /// the call is taken up in the next frame, so the step that follows is never entered from inside this step's
    /// entry (and entering this step again meanwhile finds it running). When it succeeds,
    /// <paramref name="succeeded"/> takes the result (and says whether the step is done; a false answer has
    /// logged its own reason); when it fails or throws, "[HotReload] <paramref name="what"/> failed: …" is logged
    /// (nothing when <paramref name="what"/> is null). Either way a step that is not done calls
    /// <paramref name="failed"/>. A destroyed update component ends the routine quietly.
    /// </summary>
    protected static async Task RunOperation<T>(HotReloadCtrl ctrl, string? what, Func<T> start, Func<T, bool> succeeded, Action? failed) where T : PackageOperation
    {
        var stop = ctrl.DestroyToken;
        try
        {
            var operation = start();
            if (operation.IsDone) await FrameTask.NextFrame(stop);
            else await operation;
            if (stop.IsCancellationRequested) return;
            if (operation.Status == OperationStatus.Succeeded)
            {
                if (succeeded(operation)) return;
            }
            else if (what != null) LogConsole.Warning("[HotReload] " + what + " failed: " + operation.Error);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            if (what != null) LogConsole.Warning("[HotReload] " + what + " failed: " + e.Message);
        }
        failed?.Invoke();
    }

    private static string Translate(string term)
    {
        var text = Localization.Translate(term);
        return string.IsNullOrEmpty(text) ? term : text;
    }
}
