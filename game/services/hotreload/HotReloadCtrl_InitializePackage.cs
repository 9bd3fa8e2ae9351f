/*
 * Gets the asset package ready for the play mode held by the controller, as the default state of
 * the machine. The operation registers the package and initialises it with options built for that
 * mode. On success a hosted package without a content host goes straight to the game start, and
 * the other cases go on to the version request. On failure an event is sent and no further state
 * is entered.
 */
using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.INITIALIZE_PACKAGE, true)]
public sealed class HotReloadCtrl_InitializePackage : HotReloadStep
{
    /// <summary>Files of at least this size continue a broken download where it stopped.</summary>
    public const long ResumeThresholdBytes = 1024 * 1024;

    protected override string Term => "U_Loading_Des_Step08";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => RunOperation(ctrl, "Initialize", () =>
    {
        // Init can run again in the same process, so the registry is initialised only once and a
        // package already registered under this name is reused.
        if (!PackageRegistry.IsInitialized) PackageRegistry.Initialize();
        var package = PackageRegistry.TryGet(ctrl.PackageName) ?? PackageRegistry.Create(ctrl.PackageName);
        return package.InitializeAsync(BuildOptions(ctrl));
    }, _ =>
    {
        if (ctrl.PlayMode == PackagePlayMode.Hosted && !HasContentHost())
        {
            // Until a content host is configured the package plays from what it has: no lookup at all.
            LogConsole.Info("[HotReload] No content host is configured; playing from the built-in assets.");
            ctrl.Enter(HotReloadStateName.START_GAME);
        }
        else ctrl.Enter(HotReloadStateName.REQUEST_PACKAGE_VERSION);
        return true;
    }, () => this.DispatchEvent(Witness<HotReloadEvents.InitializeFailed>._)));

    private static bool HasContentHost()
    {
        var setting = GameSettingData.Setting;
        // One address is enough: a blank main URL with a fallback set still counts as a host.
        return !string.IsNullOrWhiteSpace(setting.GetCdnUrl()) || !string.IsNullOrWhiteSpace(setting.GetCdnUrlFallback());
    }

    /// <summary>
    /// Runs before the host check, so the hosted options may carry blank addresses. A mode not
    /// listed gets the web options.
    /// </summary>
    private static PackageModeOptions BuildOptions(HotReloadCtrl ctrl) => ctrl.PlayMode switch
    {
        PackagePlayMode.Hosted => new HostedModeOptions
        {
            BuiltinQuery = new BuildinQueryServices(),
            Decryption = new DecryptoHTXOR(),
            RemoteUrls = new RemoteServices(GameSettingData.Setting.GetCdnUrl(), GameSettingData.Setting.GetCdnUrlFallback(), "0", ctrl.PackageName),
            ResumeThresholdBytes = ResumeThresholdBytes,
        },
        PackagePlayMode.Offline => new OfflineModeOptions { Decryption = new DecryptoHTXOR() },
        PackagePlayMode.EditorSimulation => new SimulationModeOptions { SimulationManifestPath = EditorSimulation.BuildManifest(ctrl.PackageName) },
        _ => new WebModeOptions(),
    };
}
