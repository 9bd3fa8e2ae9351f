/*
 * Updates the package manifest to ctrl.PackageVersion, which must be set before this state is
 * entered. Success leads to CREATE_DOWNLOADER; a failed operation, or an exception while starting
 * it, dispatches PackageManifestUpdateFailed and enters no state.
 */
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

    protected override void Run(HotReloadCtrl ctrl) => Start(() => RunOperation(ctrl, "Update package manifest",
        () => PackageRegistry.Get(ctrl.PackageName).UpdatePackageManifestAsync(ctrl.PackageVersion, true, ctrl.TimeoutSeconds),
        _ =>
        {
            ctrl.Enter(HotReloadStateName.CREATE_DOWNLOADER);
            return true;
        },
        () => this.DispatchEvent(Witness<HotReloadEvents.PackageManifestUpdateFailed>._)));
}
