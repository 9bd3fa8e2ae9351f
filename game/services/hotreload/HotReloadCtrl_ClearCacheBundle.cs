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

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Clear(ctrl));

    private static async Task Clear(HotReloadCtrl ctrl)
    {
        try
        {
            await PackageRegistry.Get(ctrl.PackageName).ClearUnusedCacheFilesAsync();
        }
        catch (Exception e)
        {
            // The cache clean-up is best effort; the game starts either way.
            LogConsole.Warning("[HotReload] Clear cache failed: " + e.Message);
        }
        ctrl.Enter(HotReloadStateName.START_GAME);
    }
}
