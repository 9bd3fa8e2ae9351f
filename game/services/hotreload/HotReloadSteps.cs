/*
 * Takes one asset package from initialisation to the start of the game as a chain of state nodes,
 * each choosing its successor through ctrl.Enter. The steps share data on HotReloadCtrl: the
 * version step writes PackageVersion for the manifest step, and CREATE_DOWNLOADER writes
 * Downloader for the download step, so their order matters. When nothing has to be fetched, the
 * chain jumps from CREATE_DOWNLOADER to START_GAME, passing over download and cache clearing. A
 * failed initialisation, version request or manifest update dispatches its own event and enters no
 * further state.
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
    protected override string Term => "U_Loading_Des_Step08";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Initialize(ctrl));

    /// <summary>
    /// A failed status and an exception both end up in the error text, so one warning and one
    /// InitializeFailed event serve both; success returns before reaching them.
    /// </summary>
    private async Task Initialize(HotReloadCtrl ctrl)
    {
        string error;
        try
        {
            // The registry is initialised only if it is not yet, and an existing package is
            // reused, so entering this step a second time does not create the package twice.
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

    /// <summary>
    /// Only hosted mode gets remote addresses and a query for built-in files; a play mode not named
    /// here falls through to the web options. Initialize calls this inside its try, so an exception
    /// while reading settings or building the simulation manifest is also reported as
    /// InitializeFailed. The resume threshold is 1024 * 1024 = 1,048,576 bytes.
    /// </summary>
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

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.REQUEST_PACKAGE_VERSION, false)]
public sealed class HotReloadCtrl_RequestPackageVersion : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step02";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Request(ctrl));

    private async Task Request(HotReloadCtrl ctrl)
    {
        // The package may be null here, and each branch handles that itself: the local one treats
        // it as an empty version, the remote one throws into its own catch.
        var package = PackageRegistry.TryGet(ctrl.PackageName);
        if (ctrl.PlayMode is PackagePlayMode.Offline or PackagePlayMode.EditorSimulation)
        {
            var local = package?.GetPackageVersion() ?? "";
            if (local.Length > 0)
            {
                // Stored before Enter, because the manifest step reads it from ctrl when it runs.
                ctrl.PackageVersion = local;
                LogConsole.Info("[HotReload] Use local package version : " + local);
                ctrl.Enter(HotReloadStateName.UPDATE_PACKAGE_MANIFEST);
                return;
            }
            LogConsole.Warning("[HotReload] Local package version is empty in offline/editor mode.");
            this.DispatchEvent(Witness<HotReloadEvents.PackageVersionRequestFailed>._);
            return;
        }
        // Success returns from inside the try. An empty version, a failed status and an exception
        // each log their own reason, then fall through to the single dispatch at the end.
        try
        {
            if (package == null) throw new InvalidOperationException("package " + ctrl.PackageName + " is not initialised");
            var operation = package.RequestPackageVersionAsync(true, 60);
            await operation;
            // A request can succeed and still bring no version; that counts as failure, since the
            // manifest step would have nothing to ask for.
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

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.UPDATE_PACKAGE_MANIFEST, false)]
public sealed class HotReloadCtrl_UpdatePackageManifest : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step03";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Update(ctrl));

    /// <summary>
    /// Relies on ctrl.PackageVersion from the version step. As in Initialize, both kinds of failure
    /// share one warning and one event.
    /// </summary>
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

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.CREATE_DOWNLOADER, false)]
public sealed class HotReloadCtrl_CreateDownloader : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step04";

    protected override void Run(HotReloadCtrl ctrl)
    {
        var downloader = PackageRegistry.Get(ctrl.PackageName).CreateDownloader(10, 3, 60);
        // Kept on ctrl because the download step takes it from there; it has to be set before
        // DOWNLOAD_PACKAGE_FILES is entered.
        ctrl.Downloader = downloader;
        // With zero files there is nothing to announce or confirm, so FoundUpdateFiles is not
        // dispatched and the game starts directly.
        if (downloader.TotalDownloadCount == 0)
        {
            LogConsole.Info("[HotReload] Not found any download files !");
            ctrl.Enter(HotReloadStateName.START_GAME);
            return;
        }
        LogConsole.Info(string.Format("[HotReload] Found update files: {0} files, {1} bytes", downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        this.DispatchEvent(Witness<HotReloadEvents.FoundUpdateFiles>._, downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
        ctrl.Enter(HotReloadStateName.DOWNLOAD_PACKAGE_FILES);
    }
}

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.DOWNLOAD_PACKAGE_FILES, false)]
public sealed class HotReloadCtrl_DownloadPackageFiles : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step05";

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Download(ctrl));

    private async Task Download(HotReloadCtrl ctrl)
    {
        var downloader = ctrl.Downloader;
        // Guards against entering this state without passing through CREATE_DOWNLOADER first.
        if (downloader == null)
        {
            LogConsole.Warning("[HotReload] Download failed: no downloader");
            return;
        }
        // Both callbacks are attached before Begin, so that reports made as soon as the download
        // starts are not missed. They only forward to events; the outcome of the whole download is
        // read from Status after the await.
        downloader.DownloadError = (file, error) => this.DispatchEvent(Witness<HotReloadEvents.WebFileDownloadFailed>._, file, error);
        downloader.DownloadProgress = (total, current, totalBytes, currentBytes)
            => this.DispatchEvent(Witness<HotReloadEvents.DownloadUpdate>._, total, current, totalBytes, currentBytes);
        downloader.Begin();
        await downloader;
        if (downloader.Status == OperationStatus.Succeeded) ctrl.Enter(HotReloadStateName.DOWNLOAD_PACKAGE_OVER);
        else LogConsole.Warning("[HotReload] Download failed: " + downloader.Error);
    }
}

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.DOWNLOAD_PACKAGE_OVER, false)]
public sealed class HotReloadCtrl_DownloadPackageOver : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step06";

    /// <summary>
    /// Does no work of its own: the state exists for the progress text that OnEnter announces, then
    /// passes straight on.
    /// </summary>
    protected override void Run(HotReloadCtrl ctrl) => ctrl.Enter(HotReloadStateName.CLEAR_CACHE_BUNDLE);
}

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
        // Stands after the catch and does not look at the operation's status, so every outcome of
        // the clean-up leads here.
        ctrl.Enter(HotReloadStateName.START_GAME);
    }
}

/// <summary>
/// Reached from CREATE_DOWNLOADER when there is nothing to download, otherwise from
/// CLEAR_CACHE_BUNDLE. It sets the finish flag and enters no other state.
/// </summary>
[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.START_GAME, false)]
public sealed class HotReloadCtrl_StartGame : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step01";

    protected override void Run(HotReloadCtrl ctrl) => ctrl.IsFinish = true;
}
