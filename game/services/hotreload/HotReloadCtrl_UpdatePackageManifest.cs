using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.UPDATE_PACKAGE_MANIFEST, false)]
public sealed class HotReloadCtrl_UpdatePackageManifest : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step03";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Update(ctrl));

    private async Task Update(HotReloadCtrl ctrl)
    {
        string error;
        try
        {
            var package = PackageRegistry.Get(ctrl.PackageName);
            var operation = package.UpdatePackageManifestAsync(ctrl.PackageVersion, true, 60);
            await operation;
            if (operation.Status == OperationStatus.Succeeded)
            {
                ctrl.Enter(HotReloadStateName.CREATE_DOWNLOADER);
                return;
            }
            error = operation.Error;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        LogConsole.Warning("[HotReload] Update package manifest failed: " + error);
        this.DispatchEvent(Witness<HotReloadEvents.PackageManifestUpdateFailed>._);
    }
}
