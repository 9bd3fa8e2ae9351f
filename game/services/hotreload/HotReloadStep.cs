using Engine;
using Engine.Localization;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

/// <summary>Base of the update steps: logs entry and exit and announces the step's progress text.</summary>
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

    private static string Translate(string term)
    {
        var text = Localization.Translate(term);
        return string.IsNullOrEmpty(text) ? term : text;
    }
}
