/*
 * Finds out which package version to update to and leaves it in ctrl.PackageVersion, which the
 * manifest step reads next. Offline and editor simulation modes use the version the package
 * already holds; other modes request it through RunOperation. Either way an empty version counts
 * as failure, and a failure dispatches PackageVersionRequestFailed without entering another state.
 */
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

    protected override void Run(HotReloadCtrl ctrl)
    {
        var package = PackageRegistry.TryGet(ctrl.PackageName);
        if (ctrl.PlayMode is PackagePlayMode.Offline or PackagePlayMode.EditorSimulation)
        {
            // A missing package becomes an empty version here, so it ends in Failed instead of an
            // exception.
            var local = package?.GetPackageVersion() ?? "";
            if (local.Length > 0)
            {
                ctrl.PackageVersion = local;
                LogConsole.Info("[HotReload] Use local package version : " + local);
                ctrl.Enter(HotReloadStateName.UPDATE_PACKAGE_MANIFEST);
                return;
            }
            LogConsole.Warning("[HotReload] Local package version is empty in offline/editor mode.");
            Failed();
            return;
        }
        Start(() => RunOperation(ctrl, "Request package version", () =>
        {
            // Thrown inside the start callback, so RunOperation catches it, logs the message and
            // calls Failed.
            if (package == null) throw new InvalidOperationException("package " + ctrl.PackageName + " is not initialised");
            return package.RequestPackageVersionAsync(true, ctrl.TimeoutSeconds);
        }, operation =>
        {
            if (operation.PackageVersion.Length == 0)
            {
                LogConsole.Warning("[HotReload] Request package version succeed but version is empty.");
                // False makes RunOperation call Failed without logging a second reason.
                return false;
            }
            LogConsole.Info("[HotReload] Request package version : " + operation.PackageVersion);
            ctrl.PackageVersion = operation.PackageVersion;
            ctrl.Enter(HotReloadStateName.UPDATE_PACKAGE_MANIFEST);
            return true;
        }, Failed));
    }

    private void Failed() => this.DispatchEvent(Witness<HotReloadEvents.PackageVersionRequestFailed>._);
}
