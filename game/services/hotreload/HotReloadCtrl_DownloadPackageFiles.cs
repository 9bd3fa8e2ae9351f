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

    protected override void Run(HotReloadCtrl ctrl) => Start(() => Download(ctrl));

    private async Task Download(HotReloadCtrl ctrl)
    {
        var downloader = ctrl.Downloader;
        if (downloader == null)
        {
            LogConsole.Warning("[HotReload] Download failed: no downloader");
            return;
        }
        downloader.DownloadError = (file, error) => this.DispatchEvent(Witness<HotReloadEvents.WebFileDownloadFailed>._, file, error);
        downloader.DownloadProgress = (total, current, totalBytes, currentBytes)
            => this.DispatchEvent(Witness<HotReloadEvents.DownloadUpdate>._, total, current, totalBytes, currentBytes);
        downloader.Begin();
        await downloader;
        if (downloader.Status == OperationStatus.Succeeded) ctrl.Enter(HotReloadStateName.DOWNLOAD_PACKAGE_OVER);
        else LogConsole.Warning("[HotReload] Download failed: " + downloader.Error);
    }
}
