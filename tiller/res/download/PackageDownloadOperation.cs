/*
 * Drives a package update as a state machine whose position is `_step`. OnStart sets the first
 * step, and each OnUpdate call then runs as many steps as it can, returning as soon as a child
 * operation is still unfinished. Child operations are kept in fields so that the next call polls
 * the one already started instead of starting another. Each step relies on what earlier ones
 * stored: the package comes first, then the remote version, the manifest and the downloader. A
 * failed step ends the whole operation, except for the cache clean-up, which is only logged.
 */
using Engine.Packages;

namespace Tiller;

/// <summary>
/// One package update over frames: initialise the package in hosted mode when needed, request the remote
/// version, update the manifest, download what is missing (10 files at once, 3 retries, time-outs),
/// clear cache files the manifest no longer uses. The clean-up never fails the operation. Runs in the
/// package layer's operation system on the main thread.
/// </summary>
public class PackageDownloadOperation : PackageOperation
{
    /// <summary>
    /// Values follow the running order, with two shortcuts: TryInitPackage goes straight to
    /// UpdateVersion when the package exists, and CreateLoader goes to Done when nothing is to be
    /// downloaded.
    /// </summary>
    public enum ESteps
    {
        None = 0,
        TryInitPackage = 1,
        PackageInitializing = 2,
        UpdateVersion = 3,
        UpdateManifest = 4,
        CreateLoader = 5,
        BeginDownload = 6,
        Downloading = 7,
        ClearCache = 8,
        Done = 9,
    }

    private readonly string _packageName;
    private readonly string _downloadGeneration;
    private readonly ResKit _res;
    /// <summary>
    /// Passed to the version request, the manifest update and the downloader; initialisation and
    /// cache clean-up are started without it.
    /// </summary>
    private readonly int _timeoutSeconds;
    private AssetPackage? _resourcePackage;
    private ESteps _step = ESteps.None;
    private string _remotePackageVersion = "";
    private PackageOperation? _initializationOperation;
    private VersionRequestOperation? _updatePackageVersionOperation;
    private PackageOperation? _updatePackageManifestOperation;
    private PackageDownloader? _downloaderOperation;
    private PackageOperation? _clearUnusedCacheFilesOperation;
    /// <summary>
    /// Arguments are total file count, current file count, total bytes, current bytes, so the total
    /// comes before the current value in both pairs.
    /// </summary>
    private Action<int, int, long, long>? _onProgress;

    public PackageDownloadOperation(string packageName, string generation, ResKit res, int timeoutSeconds = 60)
    {
        _packageName = packageName;
        _downloadGeneration = generation;
        _res = res;
        _timeoutSeconds = timeoutSeconds;
        _resourcePackage = res.TryGetPackage(packageName);
    }

    public Action<int, int, long, long>? OnProgress
    {
        get => _onProgress;
        set => _onProgress = value;
    }

    /// <summary>
    /// Returns the generation given to the constructor, not the package version obtained from the
    /// server.
    /// </summary>
    public string GetVersion() => _downloadGeneration;

    public ESteps Step => _step;

    protected override void OnStart()
    {
        _step = ESteps.TryInitPackage;
        _remotePackageVersion = "";
        _downloaderOperation = null;
    }

    protected override void OnUpdate()
    {
        // A `break` below leaves only the switch, so the next step runs in the same frame; a
        // `return` gives the frame back and resumes at `_step` on the next update.
        while (!IsDone)
        {
            switch (_step)
            {
                case ESteps.TryInitPackage:
                    _resourcePackage = _res.TryGetPackage(_packageName);
                    if (_resourcePackage != null)
                    {
                        _step = ESteps.UpdateVersion;
                        break;
                    }
                    _initializationOperation = _res.InitHostPackage(_packageName, _downloadGeneration);
                    _step = ESteps.PackageInitializing;
                    break;

                case ESteps.PackageInitializing:
                    // A null operation does not match this pattern, so it falls through to the
                    // failure path and ends with an empty error text.
                    if (_initializationOperation is { IsDone: false }) return;
                    if (_initializationOperation?.Status == OperationStatus.Succeeded)
                    {
                        _resourcePackage = _res.TryGetPackage(_packageName);
                        _step = ESteps.UpdateVersion;
                        break;
                    }
                    // TryInitPackage treats any package it finds as ready, so one whose
                    // initialisation failed must not stay behind for a later run to pick up.
                    _res.DestroyPackage(_packageName);
                    _step = ESteps.Done;
                    Fail(_initializationOperation?.Error ?? "");
                    return;

                case ESteps.UpdateVersion:
                    if (_updatePackageVersionOperation == null)
                    {
                        LogKit.I("更新Package Version...");
                        _updatePackageVersionOperation = _resourcePackage!.RequestPackageVersionAsync(false, _timeoutSeconds);
                    }
                    if (!_updatePackageVersionOperation.IsDone) return;
                    if (_updatePackageVersionOperation.Status != OperationStatus.Succeeded)
                    {
                        Stop(_updatePackageVersionOperation.Error);
                        return;
                    }
                    _remotePackageVersion = _updatePackageVersionOperation.PackageVersion;
                    _step = ESteps.UpdateManifest;
                    break;

                case ESteps.UpdateManifest:
                    if (_updatePackageManifestOperation == null)
                    {
                        LogKit.I("更新资源清单...");
                        _updatePackageManifestOperation = _resourcePackage!.UpdatePackageManifestAsync(_remotePackageVersion, true, _timeoutSeconds);
                    }
                    if (!_updatePackageManifestOperation.IsDone) return;
                    if (_updatePackageManifestOperation.Status != OperationStatus.Succeeded)
                    {
                        Stop(_updatePackageManifestOperation.Error);
                        return;
                    }
                    _step = ESteps.CreateLoader;
                    break;

                case ESteps.CreateLoader:
                    LogKit.I("创建补丁下载器...");
                    _downloaderOperation = _resourcePackage!.CreateDownloader(PackageDownloadMgr.DownloadingMaxNumber, PackageDownloadMgr.FailedTryAgain, _timeoutSeconds);
                    // With a count of 0 the operation succeeds at once, so neither the progress
                    // callback nor the cache clean-up runs.
                    if (_downloaderOperation.TotalDownloadCount == 0)
                    {
                        LogKit.I("没有下载文件");
                        _step = ESteps.Done;
                        Succeed();
                        return;
                    }
                    LogKit.I(string.Format("需要下载的文件数量：{0}", _downloaderOperation.TotalDownloadCount));
                    _step = ESteps.BeginDownload;
                    break;

                case ESteps.BeginDownload:
                    LogKit.I("开始下载补丁文件...");
                    // Attached before Begin so early reports are not lost. The lambda reads
                    // `_onProgress` on each report, so a callback set or replaced during the
                    // download still takes effect.
                    _downloaderOperation!.DownloadProgress = (totalCount, count, totalBytes, bytes) => _onProgress?.Invoke(totalCount, count, totalBytes, bytes);
                    _downloaderOperation.Begin();
                    _step = ESteps.Downloading;
                    break;

                case ESteps.Downloading:
                    if (!_downloaderOperation!.IsDone) return;
                    if (_downloaderOperation.Status != OperationStatus.Succeeded)
                    {
                        Stop(_downloaderOperation.Error);
                        return;
                    }
                    LogKit.I("下载完成");
                    // Clean-up waits until the download has succeeded; a failed download leaves
                    // through Stop and clears nothing.
                    _step = ESteps.ClearCache;
                    break;

                case ESteps.ClearCache:
                    _clearUnusedCacheFilesOperation ??= _resourcePackage!.ClearUnusedCacheFilesAsync();
                    if (!_clearUnusedCacheFilesOperation.IsDone) return;
                    // The new files are already in place here, so a failed clean-up is logged and
                    // the step still goes on to Succeed.
                    if (_clearUnusedCacheFilesOperation.Status != OperationStatus.Succeeded) LogKit.E(_clearUnusedCacheFilesOperation.Error);
                    _step = ESteps.Done;
                    Succeed();
                    return;

                // Reached for None and Done. Returning matters because a `break` would loop
                // forever while IsDone is false.
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Shared failure exit for the version, manifest and download steps. Done is set before Fail,
    /// so code reacting to the failure already reads the final step.
    /// </summary>
    private void Stop(string error)
    {
        LogKit.E(error);
        _step = ESteps.Done;
        Fail(error);
    }

    /// <summary>
    /// Only an unfinished downloader is cancelled; before CreateLoader the field is null and the
    /// pattern does not match. Setting Done makes any further update return without starting a
    /// step.
    /// </summary>
    protected override void OnAbort()
    {
        if (_step != ESteps.Done && _downloaderOperation is { IsDone: false }) _downloaderOperation.Cancel();
        _step = ESteps.Done;
    }
}
