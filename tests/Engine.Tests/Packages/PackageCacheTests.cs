/*
 * Damages bundle files in the on-disk cache and checks when the package notices and how it
 * recovers. The tests start from Downloaded, which publishes v1 to the loopback server and fills
 * the cache through a downloader. They then alter the file of the levels bundle and either restart
 * the registry through NextStart or load an asset in the same run. The difference matters: altered
 * content of unchanged size still passes IsBundleCached in the run that checked it, and fails in
 * the next.
 */
using Engine.Packages;

namespace Engine.Tests.Packages;

/// <summary>A cached bundle counts only while its bytes are the manifest's; a bad one is evicted and fetched again.</summary>
public sealed class PackageCacheTests : PackageTestBase
{
    private AssetPackage Downloaded()
    {
        WriteDefaultAssets();
        Publish("v1");
        var package = HostedAtServerVersion();
        var downloader = package.CreateDownloader(10, 0, 30);
        downloader.Begin();
        AssertOk(Wait(downloader));
        return package;
    }

    private static BundleInfo Levels(AssetPackage package) => package.ActiveManifest!.Bundles.Single(b => b.Name == "levels");

    private string CachedFile(BundleInfo b) => Path.Combine(CacheBundles, b.FileName);

    /// <summary>
    /// Restarts the registry while the cache folder stays on disk. The package is only initialised,
    /// with no version request or manifest update, so what it knows of v1 comes from the previous
    /// run.
    /// </summary>
    private AssetPackage NextStart()
    {
        PackageRegistry.Shutdown();
        PackageRegistry.Initialize();
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(Hosted())));
        return package;
    }

    [Fact]
    public void A_cached_bundle_changed_on_disk_is_evicted_and_downloaded_again_at_the_next_update()
    {
        var levels = Levels(Downloaded());
        var bytes = File.ReadAllBytes(CachedFile(levels));
        bytes[bytes.Length / 2] ^= 0x41; // same size, other content
        File.WriteAllBytes(CachedFile(levels), bytes);

        var package = NextStart();
        Assert.False(package.IsBundleCached(levels));
        var again = package.CreateDownloader(10, 0, 30);
        Assert.Equal([levels.FileName], again.Files.Select(f => f.FileName).ToArray());
        again.Begin();
        AssertOk(Wait(again));
        // One request came from Downloaded and one from the repair, so 2 means the restart itself
        // fetched nothing.
        Assert.Equal(2, Server.RequestsFor(levels.FileName));
        Assert.Contains("\"level\":1", package.LoadAsset<TextAsset>("Assets/Level/L1.json").GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void A_cached_bundle_that_does_not_open_is_evicted_and_downloaded_again()
    {
        var package = Downloaded();
        var levels = Levels(package);
        Assert.True(package.IsBundleCached(levels));
        // Damaged after this run checked it: the load finds out.
        File.WriteAllBytes(CachedFile(levels), new byte[levels.Size]);

        // The status is read with no Wait, so the load has to fail before it returns, and that
        // failure is also what deletes the file.
        var load = package.LoadAsset<TextAsset>("Assets/Level/L1.json");
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains(levels.Name, load.Error);
        Assert.False(File.Exists(CachedFile(levels)));
        Assert.False(package.IsBundleCached(levels));

        var again = package.CreateDownloader(10, 0, 30);
        Assert.Equal([levels.FileName], again.Files.Select(f => f.FileName).ToArray());
        again.Begin();
        AssertOk(Wait(again));
        Assert.Equal(OperationStatus.Succeeded, package.LoadAsset<TextAsset>("Assets/Level/L1.json").Status);
    }

    [Fact]
    public void The_content_of_a_cached_bundle_is_checked_once_per_run()
    {
        var package = Downloaded();
        var levels = Levels(package);
        Assert.True(package.IsBundleCached(levels));
        // Within a run a checked file is trusted (only its size is looked at again).
        var bytes = File.ReadAllBytes(CachedFile(levels));
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(CachedFile(levels), bytes);
        Assert.True(package.IsBundleCached(levels));
        Assert.False(NextStart().IsBundleCached(levels));
    }
}
