using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.CLEAR_CACHE_BUNDLE, false)]
public sealed class HotReloadCtrl_ClearCacheBundle : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step07";

    // The cache clean-up is best effort: whatever its outcome, the game starts, and a failure is not reported.
    protected override void Run(HotReloadCtrl ctrl) => Start(() => RunOperation(ctrl, null,
        () => PackageRegistry.Get(ctrl.PackageName).ClearUnusedCacheFilesAsync(),
        _ =>
        {
            ctrl.Enter(HotReloadStateName.START_GAME);
            return true;
        },
        () => ctrl.Enter(HotReloadStateName.START_GAME)));
}
