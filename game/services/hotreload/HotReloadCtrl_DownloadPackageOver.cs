/*
 * Does no work of its own: it shows its term as a step and passes straight on to the cache
 * clean-up.
 */
using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.DOWNLOAD_PACKAGE_OVER, false)]
public sealed class HotReloadCtrl_DownloadPackageOver : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step06";

    protected override void Run(HotReloadCtrl ctrl) => ctrl.Enter(HotReloadStateName.CLEAR_CACHE_BUNDLE);
}
