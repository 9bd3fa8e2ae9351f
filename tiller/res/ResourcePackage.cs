using Engine.Packages;

namespace Tiller;

/// <summary>
/// A package of the package layer as the hot-update procedure sees it: version request, manifest update,
/// downloader and cache clean-up as awaitable results. Completions arrive on the main thread.
/// </summary>
public sealed class ResourcePackage : IResourcePackage
{
    public ResourcePackage(AssetPackage package) => Package = package ?? throw new ArgumentNullException(nameof(package));

    public AssetPackage Package { get; }

    public string PackageName => Package.Name;

    public async Task<PackageOperationResult> RequestPackageVersionAsync(bool appendTimeTicks, int timeoutSeconds)
    {
        var op = Package.RequestPackageVersionAsync(appendTimeTicks, timeoutSeconds);
        await op;
        return new PackageOperationResult(op.Status == OperationStatus.Succeeded, op.Error, op.PackageVersion);
    }

    public async Task<PackageOperationResult> UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion, int timeoutSeconds)
    {
        var op = Package.UpdatePackageManifestAsync(packageVersion, savePackageVersion, timeoutSeconds);
        await op;
        return new PackageOperationResult(op.Status == OperationStatus.Succeeded, op.Error);
    }

    public IPackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds)
        => new ResourceDownloader(Package.CreateDownloader(downloadingMaxNumber, failedTryAgain, timeoutSeconds));

    public async Task ClearUnusedCacheFilesAsync() => await Package.ClearUnusedCacheFilesAsync();

    public override string ToString() => Package.ToString();
}
