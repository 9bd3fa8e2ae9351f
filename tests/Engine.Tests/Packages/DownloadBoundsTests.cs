/*
 * Checks that a download ends with a clear error when the server sends too slowly, redirects to
 * another host or sends too many bytes. The bundle tests get a package that is ready to download
 * from Published, set a fault on the test server by file name, then run a downloader to its end.
 * The minimum rate is static state that outlives a test, so the class saves it on construction and
 * puts it back in Dispose.
 */
using System.Diagnostics;
using Engine.Packages;
using Kestrolan.Fixtures;

namespace Engine.Tests.Packages;

/// <summary>What a download refuses: a server that drips, a redirect to another host, more bytes than named.</summary>
public sealed class DownloadBoundsTests : PackageTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this holds the rate from before the test
    /// body changes it.
    /// </summary>
    private readonly long _rate = DownloadLimits.MinimumBytesPerSecond;

    public override void Dispose()
    {
        DownloadLimits.MinimumBytesPerSecond = _rate;
        base.Dispose();
    }

    private (AssetPackage Package, BundleInfo Levels) Published()
    {
        WriteDefaultAssets();
        var manifest = Publish("v1");
        return (HostedAtServerVersion(), manifest.FindBundle("levels")!);
    }

    [Fact]
    public void A_dripping_server_fails_the_download_at_its_deadline()
    {
        var (package, levels) = Published();
        // The deadline is the inactivity limit plus the size at the minimum rate: 1 s + size / (size / 0.5 s).
        DownloadLimits.MinimumBytesPerSecond = levels.Size * 2;
        Server.SetFault(levels.FileName, ServerFault.Drip);
        var watch = Stopwatch.StartNew();

        // Zero retries and a 1 s inactivity limit, so the deadline of a single attempt decides the
        // result.
        var downloader = package.CreateDownloader(10, 0, 1);
        downloader.Begin();
        Wait(downloader, 30);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains($"timed out: {levels.Size} bytes not done within 1.5 s", downloader.Error);
        // The lower bound sits just under the 1.5 s deadline; an earlier end would mean that
        // something else stopped the download.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.4, 10);
        Assert.False(File.Exists(Path.Combine(CacheBundles, levels.FileName)));
    }

    [Fact]
    public void A_redirect_is_followed_on_the_same_host_and_refused_to_another()
    {
        var (package, levels) = Published();
        Server.RedirectHost = Server.Host;
        Server.SetFault(levels.FileName, ServerFault.Redirect, times: 1);
        var downloader = package.CreateDownloader(10, 0, 30);
        downloader.Begin();
        AssertOk(Wait(downloader));
        // One request got the redirect and a second followed it; times: 1 lets that second one be
        // served normally.
        Assert.Equal(2, Server.RequestsFor(levels.FileName));

        // The same server under another host name stands in for a foreign host.
        File.Delete(Path.Combine(CacheBundles, levels.FileName));
        Server.RedirectHost = Server.Host.Replace("127.0.0.1", "localhost");
        Server.SetFault(levels.FileName, ServerFault.Redirect);
        var refused = package.CreateDownloader(10, 0, 30);
        refused.Begin();
        Wait(refused);
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains("refused a redirect from http://127.0.0.1:", refused.Error);
        // Only one request is added to the earlier two, so the redirect was refused without being
        // followed.
        Assert.Equal(3, Server.RequestsFor(levels.FileName));
        Assert.False(File.Exists(Path.Combine(CacheBundles, levels.FileName)));
    }

    [Fact]
    public void A_file_that_does_not_stop_fails_at_the_manifest_size_and_leaves_nothing()
    {
        var (package, levels) = Published();
        Server.SetFault(levels.FileName, ServerFault.Oversized);
        var downloader = package.CreateDownloader(10, 0, 30);
        downloader.Begin();
        Wait(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains($"larger than the {levels.Size} bytes the manifest names", downloader.Error);
        // The trailing wildcard and the recursive search also catch partial files kept under a
        // longer name or in another cache folder.
        Assert.Empty(Directory.GetFiles(Path.Combine(PackagePaths.CacheRoot, Pkg), levels.FileName + "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_version_file_that_drips_fails_at_its_deadline()
    {
        WriteDefaultAssets();
        // The long version text matters: at 0.3 s a byte, a plain "v1" would arrive in about 0.6 s
        // and beat the deadline, while these 13 bytes need about 3.9 s.
        Publish("v1-0000000000");
        // 13 bytes, one each 0.3 s: always within the 1 s inactivity limit, never within the 1 s deadline.
        DownloadLimits.MinimumBytesPerSecond = 1024 * 1024;
        Server.SetFault(Pkg + ".version", ServerFault.Drip);
        Server.DripInterval = TimeSpan.FromMilliseconds(300);
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(Hosted())));
        var version = Wait(package.RequestPackageVersionAsync(true, 1), 30);
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("did not arrive within", version.Error);
    }
}
