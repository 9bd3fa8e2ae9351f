using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.INITIALIZE_PACKAGE, true)]
public sealed class HotReloadCtrl_InitializePackage : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step08";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Initialize(ctrl));

    private async Task Initialize(HotReloadCtrl ctrl)
    {
        string error;
        try
        {
            if (!PackageRegistry.IsInitialized) PackageRegistry.Initialize();
            var package = PackageRegistry.TryGet(ctrl.PackageName) ?? PackageRegistry.Create(ctrl.PackageName);
            var operation = package.InitializeAsync(BuildOptions(ctrl));
            await operation;
            if (operation.Status == OperationStatus.Succeeded)
            {
                ctrl.Enter(HotReloadStateName.REQUEST_PACKAGE_VERSION);
                return;
            }
            error = operation.Error;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        LogConsole.Warning("[HotReload] Initialize failed: " + error);
        this.DispatchEvent(Witness<HotReloadEvents.InitializeFailed>._);
    }

    private static PackageModeOptions BuildOptions(HotReloadCtrl ctrl) => ctrl.PlayMode switch
    {
        PackagePlayMode.Hosted => new HostedModeOptions
        {
            BuiltinQuery = new BuildinQueryServices(),
            Decryption = new DecryptoHTXOR(),
            RemoteUrls = new RemoteServices(GameSettingData.Setting.GetCdnUrl(), GameSettingData.Setting.GetCdnUrlFallback(), "0", ctrl.PackageName),
            ResumeThresholdBytes = 1024 * 1024,
        },
        PackagePlayMode.Offline => new OfflineModeOptions { Decryption = new DecryptoHTXOR() },
        PackagePlayMode.EditorSimulation => new SimulationModeOptions { SimulationManifestPath = EditorSimulation.BuildManifest(ctrl.PackageName) },
        _ => new WebModeOptions(),
    };
}
