/*
 * Ends the update: entering this state sets ctrl.IsFinish, and no further state is entered from
 * here.
 */
using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.START_GAME, false)]
public sealed class HotReloadCtrl_StartGame : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step01";

    protected override void Run(HotReloadCtrl ctrl) => ctrl.IsFinish = true;
}
