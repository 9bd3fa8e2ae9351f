/*
 * Starts the wrapped PackageDownloader, awaits it and turns its final status and error into a
 * PackageOperationResult.
 */
using Engine.Packages;

namespace Tiller;

/// <summary>The package layer's downloader as the hot-update procedure sees it.</summary>
public sealed class ResourceDownloader : IPackageDownloader
{
    public ResourceDownloader(PackageDownloader downloader) => Downloader = downloader;

    public PackageDownloader Downloader { get; }

    public int TotalDownloadCount => Downloader.TotalDownloadCount;

    public async Task<PackageOperationResult> BeginDownloadAsync(Action<int, int, long, long>? onProgress)
    {
        // Set before Begin so that the first progress reports have a receiver.
        Downloader.DownloadProgress = onProgress;
        Downloader.Begin();
        await Downloader;
        return new PackageOperationResult(Downloader.Status == OperationStatus.Succeeded, Downloader.Error);
    }
}
