namespace Tiller;

/// <summary>
/// What a download task asks of the package downloader: <see cref="PackageDownloadMgr"/> in the program,
/// a scripted one in tests of the queue's order.
/// </summary>
internal interface IPackageDownloadWorker
{
    bool IsCachedPackage(string packageName, string generation, string? version);

    Task DownLoadPackage(string packageName, string generation, string? version, Action? onSuccess, Action? onFail, Action<float>? onProgress);

    void AbortDownload(string packageName);
}
