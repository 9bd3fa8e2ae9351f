using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.REQUEST_PACKAGE_VERSION, false)]
public sealed class HotReloadCtrl_RequestPackageVersion : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step02";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Request(ctrl));

    private async Task Request(HotReloadCtrl ctrl)
    {
        var package = PackageRegistry.TryGet(ctrl.PackageName);
        if (ctrl.PlayMode is PackagePlayMode.Offline or PackagePlayMode.EditorSimulation)
        {
            var local = package?.GetPackageVersion() ?? "";
            if (local.Length > 0)
            {
                ctrl.PackageVersion = local;
                LogConsole.Info("[HotReload] Use local package version : " + local);
                ctrl.Enter(HotReloadStateName.UPDATE_PACKAGE_MANIFEST);
                return;
            }
            LogConsole.Warning("[HotReload] Local package version is empty in offline/editor mode.");
            this.DispatchEvent(Witness<HotReloadEvents.PackageVersionRequestFailed>._);
            return;
        }
        try
        {
            if (package == null) throw new InvalidOperationException("package " + ctrl.PackageName + " is not initialised");
            var operation = package.RequestPackageVersionAsync(true, 60);
            await operation;
            if (operation.Status == OperationStatus.Succeeded && operation.PackageVersion.Length > 0)
            {
                LogConsole.Info("[HotReload] Request package version : " + operation.PackageVersion);
                ctrl.PackageVersion = operation.PackageVersion;
                ctrl.Enter(HotReloadStateName.UPDATE_PACKAGE_MANIFEST);
                return;
            }
            if (operation.Status == OperationStatus.Succeeded) LogConsole.Warning("[HotReload] Request package version succeed but version is empty.");
            else LogConsole.Warning("[HotReload] Request package version failed: " + operation.Error);
        }
        catch (Exception e)
        {
            LogConsole.Warning("[HotReload] Request package version failed: " + e.Message);
        }
        this.DispatchEvent(Witness<HotReloadEvents.PackageVersionRequestFailed>._);
    }
}
