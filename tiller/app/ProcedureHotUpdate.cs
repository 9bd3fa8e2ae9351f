/*
 * Runs a package update as a chain of awaited steps that OnEnter starts and does not wait for.
 * Each step answers a bool, and StartUp goes on only while the answers allow it. The steps share
 * fields: the version request fills the version that the manifest step passes on, and the
 * downloader step creates the object that the download step uses, so their order is fixed.
 */
using Engine;

namespace Tiller;

/// <summary>
/// Brings the package named by its one argument up to date: version, manifest, downloader, download, then
/// clears unused cache files and moves on to <see cref="ProcedureGame"/>. A failed step leaves the machine here.
/// </summary>
public class ProcedureHotUpdate : FsmState<App>
{
    private string _remotePackageVersion = "";
    private string _updatePackageName = "";
    private IPackageDownloader? _downloader;

    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        // A missing or null first argument gives an empty name; another value is turned into text
        // by ToString.
        _updatePackageName = args.Length > 0 ? args[0]?.ToString() ?? "" : "";
        StartUp().Forget();
    }

    private async Task StartUp()
    {
        if (!await UpdateVersion()) return;
        if (!await UpdateManifest()) return;
        // False here means that nothing is left to download, not a failure, so the game starts at
        // once and the cache clearing is skipped.
        if (!await CreateDownloader())
        {
            App.ChangeProcedure<ProcedureGame>();
            return;
        }
        if (!await BeginDownload()) return;
        await Package.ClearUnusedCacheFilesAsync();
        App.ChangeProcedure<ProcedureGame>();
    }

    /// <summary>
    /// Looked up again by name at each use, so _updatePackageName must be set before StartUp runs.
    /// </summary>
    private IResourcePackage Package => App.Require(App.Res, nameof(App.Res), nameof(ProcedureHotUpdate)).GetPackage(_updatePackageName);

    private async Task<bool> UpdateVersion()
    {
        LogKit.E("更新Package Version...");
        await FrameTask.DelayMs(1000);
        var result = await Package.RequestPackageVersionAsync(true, 60);
        if (!result.Succeed)
        {
            LogKit.E(result.Error);
            return false;
        }
        _remotePackageVersion = result.Value;
        return true;
    }

    private async Task<bool> UpdateManifest()
    {
        LogKit.E("更新资源清单...");
        await FrameTask.DelayMs(1000);
        var result = await Package.UpdatePackageManifestAsync(_remotePackageVersion, true, 60);
        if (result.Succeed) return true;
        LogKit.E(result.Error);
        return false;
    }

    private async Task<bool> CreateDownloader()
    {
        LogKit.E("创建补丁下载器...");
        await FrameTask.DelayMs(1000);
        // Created only after the manifest update, because the count covers what the active
        // manifest needs and the cache lacks.
        _downloader = Package.CreateResourceDownloader(10, 3, 60);
        if (_downloader.TotalDownloadCount == 0)
        {
            LogKit.E("没有下载文件");
            return false;
        }
        LogKit.E(string.Format("需要下载的文件数量：{0}", _downloader.TotalDownloadCount));
        return true;
    }

    private async Task<bool> BeginDownload()
    {
        LogKit.E("开始下载补丁文件...");
        await FrameTask.DelayMs(1000);
        // StartUp gets here only after CreateDownloader answered true, so the field is set;
        // progress reports are discarded.
        var result = await _downloader!.BeginDownloadAsync(static (_, _, _, _) => { });
        if (result.Succeed) return true;
        LogKit.E(result.Error);
        return false;
    }
}
