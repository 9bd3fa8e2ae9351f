namespace Tiller;

/// <summary>The operations of one asset package that the hot-update procedure runs.</summary>
public interface IResourcePackage
{
    string PackageName { get; }

    /// <summary>The content server's newest version; <see cref="PackageOperationResult.Value"/> holds it.</summary>
    Task<PackageOperationResult> RequestPackageVersionAsync(bool appendTimeTicks, int timeoutSeconds);

    Task<PackageOperationResult> UpdatePackageManifestAsync(string packageVersion, bool savePackageVersion, int timeoutSeconds);

    IPackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds);

    /// <summary>Removes cached files that the active manifest no longer uses.</summary>
    Task ClearUnusedCacheFilesAsync();
}

/// <summary>A download of everything the active manifest needs and the cache lacks.</summary>
public interface IPackageDownloader
{
    int TotalDownloadCount { get; }

    /// <summary>Starts the download; progress is (total count, current count, total bytes, current bytes).</summary>
    Task<PackageOperationResult> BeginDownloadAsync(Action<int, int, long, long>? onProgress);
}

/// <summary>The outcome of a package operation: success, the operation's own error text, and a value where it has one.</summary>
public readonly record struct PackageOperationResult(bool Succeed, string Error = "", string Value = "");
