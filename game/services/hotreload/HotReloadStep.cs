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
    /// Starts a package operation and waits for it. When it succeeds, <paramref name="succeeded"/> takes the result
    /// (and says whether the step is done; a false answer has logged its own reason); when it fails or throws,
    /// "[HotReload] <paramref name="what"/> failed: …" is logged. Either way a step that is not done calls
    /// <paramref name="failed"/>.
    /// </summary>
    protected static async Task RunOperation<T>(string what, Func<T> start, Func<T, bool> succeeded, Action? failed) where T : PackageOperation
    {
        try
        {
            var operation = start();
            await operation;
            if (operation.Status == OperationStatus.Succeeded)
            {
                if (succeeded(operation)) return;
            }
            else LogConsole.Warning("[HotReload] " + what + " failed: " + operation.Error);
        }
        catch (Exception e)
        {
            LogConsole.Warning("[HotReload] " + what + " failed: " + e.Message);
        }
        failed?.Invoke();
    }

    private static string Translate(string term)
    {
        var text = Localization.Translate(term);
        return string.IsNullOrEmpty(text) ? term : text;
    }
}
