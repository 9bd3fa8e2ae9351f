/*
 * Asks the package for a downloader of what is missing and picks the next state from its file
 * count. Zero files lead straight to the game start, past the download and the cache clean-up;
 * otherwise the totals are announced and the download state is entered.
 */
using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.CREATE_DOWNLOADER, false)]
public sealed class HotReloadCtrl_CreateDownloader : HotReloadStep
{
    /// <summary>Downloads running at a time.</summary>
    public const int MaxParallelDownloads = 10;

    /// <summary>Tries of a failed file after its first one.</summary>
    public const int FurtherTries = 3;

    protected override string Term => "U_Loading_Des_Step04";

    protected override void Run(HotReloadCtrl ctrl)
    {
        var downloader = PackageRegistry.Get(ctrl.PackageName).CreateDownloader(MaxParallelDownloads, FurtherTries, ctrl.TimeoutSeconds);
        // Stored on the controller because the download step takes it from there and throws when
        // it is null.
        ctrl.Downloader = downloader;
        if (downloader.TotalDownloadCount == 0)
        {
            LogConsole.Info("[HotReload] Not found any download files !");
            ctrl.Enter(HotReloadStateName.START_GAME);
            return;
        }
        LogConsole.Info(string.Format("[HotReload] Found update files: {0} files, {1} bytes", downloader.TotalDownloadCount, downloader.TotalDownloadBytes));
        // Dispatched before the state changes, so listeners have the totals before the download
        // step sends progress.
        this.DispatchEvent(Witness<HotReloadEvents.FoundUpdateFiles>._, downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
        ctrl.Enter(HotReloadStateName.DOWNLOAD_PACKAGE_FILES);
    }
}
