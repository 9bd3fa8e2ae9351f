/*
 * Runs the downloader that the previous step left on the controller and turns its callbacks into
 * events for listeners. Success moves on to the download-over state; no failure callback is
 * passed, so nothing here leaves the state.
 */
using Engine;
using Engine.Packages;
using Tiller;
using Velk.EventSystem;
using Velk.Fsm;

namespace Game.HotReload;

[StateMachineNode(typeof(HotReloadCtrl), HotReloadStateName.DOWNLOAD_PACKAGE_FILES, false)]
public sealed class HotReloadCtrl_DownloadPackageFiles : HotReloadStep
{
    protected override string Term => "U_Loading_Des_Step05";

    // A failed download stays here; the file errors have been announced one by one.
    protected override void Run(HotReloadCtrl ctrl) => Start(() => RunOperation(ctrl, "Download", () =>
    {
        var downloader = ctrl.Downloader ?? throw new InvalidOperationException("no downloader");
        // Both callbacks are attached before Begin, so an error or progress report raised as soon
        // as the download starts still reaches the listeners.
        downloader.DownloadError = (file, error) => this.DispatchEvent(Witness<HotReloadEvents.WebFileDownloadFailed>._, file, error);
        downloader.DownloadProgress = (total, current, totalBytes, currentBytes)
            => this.DispatchEvent(Witness<HotReloadEvents.DownloadUpdate>._, total, current, totalBytes, currentBytes);
        downloader.Begin();
        return downloader;
    }, _ =>
    {
        ctrl.Enter(HotReloadStateName.DOWNLOAD_PACKAGE_OVER);
        return true;
    }, null));
}
