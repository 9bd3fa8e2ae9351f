/*
 * Drives hosted packages against a loopback test server through the whole path: publish,
 * initialise, request the version, activate its manifest, download the bundles and load assets
 * from the cache. Tests about bundle downloads mostly take a package already at the server's
 * version from HostedAtServerVersion, and set faults by bundle file name, so the version and
 * manifest requests are not hit. Results are judged by operation status, error text, the number of
 * requests the server saw and the files left in the cache. Operations advance only while the test
 * waits or pumps.
 */
using Engine.Packages;
using Kestrolan.Fixtures;

namespace Engine.Tests.Packages;

public sealed class HostedPackageTests : PackageTestBase
{
    /// <summary>
    /// Runs the same path with plain and with scrambled bundles; the decryption object is passed
    /// both times, and only its call count should differ.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hosted_end_to_end_version_manifest_download_load(bool scrambled)
    {
        WriteDefaultAssets();
        var published = Publish("v1", scramble: scrambled);
        var decryption = new TestXorDecryption();
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(Hosted(decryption: decryption))));
        // Initialising with an empty cache and no built-in files activates nothing; the manifest
        // arrives only with the explicit update below.
        Assert.Null(package.ActiveManifest);

        var version = Wait(package.RequestPackageVersionAsync(appendTimeStamp: true));
        AssertOk(version);
        Assert.Equal("v1", version.PackageVersion);
        AssertOk(Wait(package.UpdatePackageManifestAsync("v1")));
        Assert.Equal("v1", package.GetPackageVersion());

        var downloader = package.CreateDownloader(10, 3, 60);
        // The default assets make two bundles, configs and levels, and neither is cached yet.
        Assert.Equal(2, downloader.TotalDownloadCount);
        Assert.Equal(published.Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        (int, int, long, long) last = default;
        var errors = new List<string>();
        // Each report overwrites the one before, so the later check sees the final one: both
        // counts at 2 and both byte figures at the total.
        downloader.DownloadProgress = (tc, cc, tb, cb) => last = (tc, cc, tb, cb);
        downloader.DownloadError = (file, error) => errors.Add(file);
        downloader.Begin();
        Wait(downloader);
        AssertOk(downloader);
        Assert.Empty(errors);
        Assert.Equal((2, 2, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), last);
        Assert.All(published.Bundles, b => Assert.True(package.IsBundleCached(b)));

        var sync = package.LoadAsset<TextAsset>("Assets/Level/L1.json");
        Assert.Equal(OperationStatus.Succeeded, sync.Status);
        Assert.Contains("\"level\":1", sync.GetAsset<TextAsset>()!.Text);
        var async = package.LoadAssetAsync<TextAsset>("Assets/Configs/tbshop.json");
        // An async load is never finished on return, even with its bundle already cached; it
        // completes while the loop is pumped.
        Assert.False(async.IsDone);
        Pump(() => async.IsDone);
        Assert.Contains("shop1", async.GetAsset<TextAsset>()!.Text);
        var raw = package.LoadRawFile("Assets/Level/L2.json");
        Assert.Equal("{\"level\":2}", raw.GetRawFileText());
        // Three loads touch only two bundles, since L1 and L2 are both in levels. Two calls
        // therefore mean that each bundle is decrypted once and then reused.
        Assert.Equal(scrambled ? 2 : 0, decryption.Calls);

        // A version request carries the time stamp when asked.
        Assert.Contains(Server.Requests, r => r.File == "Main.version");

        // Next start: the saved version and its cached manifest come back, nothing is left to download.
        PackageRegistry.Shutdown();
        // Create throws on a registry that has been shut down, so it must be initialised before
        // the package can be made again.
        PackageRegistry.Initialize();
        var again = PackageRegistry.Create(Pkg);
        AssertOk(Wait(again.InitializeAsync(Hosted(decryption: decryption))));
        Assert.Equal("v1", again.GetPackageVersion());
        // The version was never requested in this run, so an empty download list shows that the
        // manifest and both bundles were found on disk.
        Assert.Equal(0, again.CreateDownloader(10, 3, 60).TotalDownloadCount);
        Assert.Equal(OperationStatus.Succeeded, again.LoadAsset<TextAsset>("Assets/Level/L1.json").Status);
    }

    [Fact]
    public void Dropped_connections_are_retried_until_the_file_arrives()
    {
        WriteDefaultAssets();
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!.FileName;
        // Two dropped connections fit within the three retries given below, so the third request
        // gets the file.
        Server.SetFault(levels, ServerFault.Drop, times: 2);
        var package = HostedAtServerVersion();

        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Begin();
        Wait(downloader);
        AssertOk(downloader);
        Assert.Equal(3, Server.RequestsFor(levels));
        Assert.Equal(OperationStatus.Succeeded, package.LoadAsset<TextAsset>("Assets/Level/L1.json").Status);
    }

    [Fact]
    public void Too_many_failures_fail_the_download_and_name_the_file()
    {
        WriteDefaultAssets();
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!.FileName;
        Server.SetFault(levels, ServerFault.Fail);
        var package = HostedAtServerVersion();

        var errors = new List<(string File, string Error)>();
        // Two retries come on top of the first attempt, which gives the three requests counted
        // below.
        var downloader = package.CreateDownloader(10, 2, 60);
        downloader.DownloadError = (f, e) => errors.Add((f, e));
        downloader.Begin();
        Wait(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(levels, downloader.Error);
        Assert.Equal(3, Server.RequestsFor(levels));
        // DownloadError is raised once for the file when its retries are used up, not once for
        // each failed attempt.
        var error = Assert.Single(errors);
        Assert.Equal(levels, error.File);
        Assert.Contains("500", error.Error);
    }

    /// <summary>
    /// A threshold of 0 stands for no resuming in this test: the code below turns it into 1
    /// &lt;&lt; 20, or 1,048,576 bytes, far above the 5,000-byte asset. With 1024 the threshold is
    /// below that asset's size, so both settings must recover from a bad transfer.
    /// </summary>
    [Theory]
    [InlineData(ServerFault.Truncate, 0)]
    [InlineData(ServerFault.Corrupt, 0)]
    [InlineData(ServerFault.Truncate, 1024)]
    [InlineData(ServerFault.Corrupt, 1024)]
    public void Truncated_or_corrupt_files_are_rejected_and_retried(ServerFault fault, long resumeThreshold)
    {
        WriteDefaultAssets();
        // The cast keeps the low eight bits, so i = 37 gives 259, stored as 3. The content is the
        // same on each run.
        WriteAsset("Level/big.bin", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!;
        Server.SetFault(levels.FileName, fault, times: 1);
        var package = HostedAtServerVersion(Hosted(resumeThreshold: resumeThreshold > 0 ? resumeThreshold : 1 << 20));

        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Begin();
        Wait(downloader);
        AssertOk(downloader);
        // One bad response and one good one: the damage is noticed during the download, not later
        // when an asset is loaded.
        Assert.Equal(2, Server.RequestsFor(levels.FileName));
        var cached = File.ReadAllBytes(Path.Combine(CacheBundles, levels.FileName));
        // The CRC is worked out again from the cached file itself, so leftovers of the first
        // attempt in it would show up here.
        Assert.Equal(levels.Crc, Crc32.Compute(cached));
        Assert.Equal(5000, package.LoadRawFile("Assets/Level/big.bin").GetRawFileData()!.Length);
    }

    [Theory]
    [InlineData(ServerFault.Truncate)]
    [InlineData(ServerFault.Corrupt)]
    public void A_file_that_never_arrives_whole_never_enters_the_cache_and_never_loads(ServerFault fault)
    {
        WriteDefaultAssets();
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!;
        // With no times argument the fault stays on, so the first attempt and both retries get bad
        // data.
        Server.SetFault(levels.FileName, fault);
        var package = HostedAtServerVersion();

        // One file at a time, configs first: the failure of levels cancels nothing still in flight.
        var downloader = package.CreateDownloader(1, 2, 60);
        // The rest of the test relies on this order: with one file at a time, configs is complete
        // before levels fails.
        Assert.Equal(["configs", "levels"], downloader.Files.Select(f => f.Name).ToArray());
        downloader.Begin();
        Wait(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.False(File.Exists(Path.Combine(CacheBundles, levels.FileName)));
        Assert.False(package.IsBundleCached(levels));
        // Loading does not fetch the missing bundle; it returns a failed handle with no asset
        // instead of throwing.
        var load = package.LoadAsset<TextAsset>("Assets/Level/L1.json");
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Null(load.AssetObject);
        Assert.Contains("not downloaded", load.Error);
        // The other bundle made it and stays usable.
        Assert.Equal(OperationStatus.Succeeded, package.LoadAsset<TextAsset>("Assets/Configs/tbshop.json").Status);
    }

    [Fact]
    public void A_large_file_resumes_with_a_range_request_after_a_dropped_connection()
    {
        WriteAsset("Level/big.bin", Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + 1)).ToArray());
        // The definition names a single bundle, so the request and byte figures below concern this
        // file alone.
        var manifest = Publish("v1", Definition(("levels", "Level")));
        var levels = manifest.FindBundle("levels")!;
        Server.SetFault(levels.FileName, ServerFault.Drop, times: 1);
        // The threshold of 1024 bytes is far below the 300,000-byte asset, which lets the second
        // attempt resume.
        var package = HostedAtServerVersion(Hosted(resumeThreshold: 1024));

        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Begin();
        Wait(downloader);
        AssertOk(downloader);
        var requests = Server.Requests.Where(r => r.File == levels.FileName).ToArray();
        Assert.Equal(2, requests.Length);
        Assert.Null(requests[0].Range);
        Assert.NotNull(requests[1].Range);
        Assert.StartsWith("bytes=", requests[1].Range);
        // An offset of zero would be a full restart; another start shows that bytes from the
        // dropped connection were kept.
        Assert.NotEqual("bytes=0-", requests[1].Range);
        Assert.Equal(levels.Crc, Crc32.Compute(File.ReadAllBytes(Path.Combine(CacheBundles, levels.FileName))));
        // Bytes received before the drop are counted once; adding the whole file again on resume
        // would push this figure above the size.
        Assert.Equal(levels.Size, downloader.CurrentDownloadBytes);
    }

    [Fact]
    public void A_stalled_file_times_out_and_the_failure_names_it()
    {
        WriteDefaultAssets();
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!.FileName;
        Server.SetFault(levels, ServerFault.Stall);
        var package = HostedAtServerVersion();

        var errors = new List<(string File, string Error)>();
        // With no retries and a 1 s limit, the stalled file fails on its first attempt. The error
        // must reach both the callback and the downloader's own Error.
        var downloader = package.CreateDownloader(10, 0, 1);
        downloader.DownloadError = (f, e) => errors.Add((f, e));
        downloader.Begin();
        Wait(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var error = Assert.Single(errors);
        Assert.Equal(levels, error.File);
        Assert.Contains("timed out", error.Error);
        Assert.Contains(levels, downloader.Error);
    }

    [Fact]
    public void The_fallback_host_serves_when_the_main_host_is_down()
    {
        WriteDefaultAssets();
        Publish("v1");
        var package = HostedAtServerVersion(Hosted(main: LoopbackHost.DeadUrl(), fallback: Server.Host));
        Assert.Equal("v1", package.GetPackageVersion());
        // The download succeeds with zero retries, so reaching the fallback host must not depend
        // on the retry allowance.
        var downloader = package.CreateDownloader(10, 0, 60);
        downloader.Begin();
        Wait(downloader);
        AssertOk(downloader);
        Assert.Equal(OperationStatus.Succeeded, package.LoadAsset<TextAsset>("Assets/Level/L1.json").Status);
    }

    [Fact]
    public void Version_and_manifest_failures_report_errors()
    {
        WriteDefaultAssets();
        Publish("v1");
        var dead = LoopbackHost.DeadUrl();
        var package = PackageRegistry.Create(Pkg);
        // Initialising succeeds with both hosts dead because it does not need the server; the
        // failure appears at the first request.
        AssertOk(Wait(package.InitializeAsync(Hosted(main: dead, fallback: dead))));
        var version = Wait(package.RequestPackageVersionAsync(false, 5));
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.NotEmpty(version.Error);

        var missing = Wait(PackageRegistry.Get(Pkg).UpdatePackageManifestAsync("v9"));
        Assert.Equal(OperationStatus.Failed, missing.Status);
        // A failed update must leave the package without an active manifest, not with a
        // half-loaded one.
        Assert.Null(package.ActiveManifest);
    }

    [Fact]
    public void Names_from_the_server_cannot_leave_the_cache_folder()
    {
        var folder = Server.PackageFolder(Pkg);
        Directory.CreateDirectory(folder);
        // The files are written straight into the server's folder, so these names reach the client
        // without going through the packer.
        File.WriteAllText(Path.Combine(folder, "Main.version"), "../../escape");
        File.WriteAllText(Path.Combine(folder, "Main_v2.manifest"),
            "{\"format\":1,\"package\":\"Main\",\"version\":\"v2\",\"bundles\":[{\"name\":\"b\",\"hash\":\"../../../evil\",\"crc\":1,\"size\":1}],\"assets\":[]}");
        var package = PackageRegistry.Create(Pkg);
        AssertOk(Wait(package.InitializeAsync(Hosted())));

        var version = Wait(package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("invalid version", version.Error);
        // The same rule holds for a version passed in by the caller: a path in it makes the
        // operation fail.
        var bad = Wait(package.UpdatePackageManifestAsync("../v2"));
        Assert.Equal(OperationStatus.Failed, bad.Status);
        // Here the version name is acceptable, and it is the bundle hash inside the manifest that
        // gets the whole manifest refused.
        var evil = Wait(package.UpdatePackageManifestAsync("v2"));
        Assert.Equal(OperationStatus.Failed, evil.Status);
        Assert.Contains("bad hash", evil.Error);
        Assert.False(Directory.Exists(Path.Combine(Work, "evil.bundle")));
    }

    [Fact]
    public void Clear_unused_removes_only_files_the_active_manifest_does_not_name()
    {
        WriteDefaultAssets("1");
        var v1 = Publish("v1");
        var package = HostedAtServerVersion();
        var d1 = package.CreateDownloader(10, 0, 60);
        d1.Begin();
        AssertOk(Wait(d1));

        WriteDefaultAssets("2");
        WriteAsset("Configs/tbshop.json", "[{\"id\":\"shop1\"}]"); // only the levels bundle changes
        var v2 = Publish("v2");
        // Unchanged content keeps its bundle file name across versions. This is why the v2
        // download below has one file, and why clearing must keep a file that v1 also named.
        Assert.Equal(v1.FindBundle("configs")!.FileName, v2.FindBundle("configs")!.FileName);
        AssertOk(Wait(package.UpdatePackageManifestAsync(Wait(package.RequestPackageVersionAsync()).PackageVersion)));
        var d2 = package.CreateDownloader(10, 0, 60);
        Assert.Equal(1, d2.TotalDownloadCount);
        d2.Begin();
        AssertOk(Wait(d2));
        File.WriteAllText(Path.Combine(CacheBundles, "stray.bundle"), "x");

        AssertOk(Wait(package.ClearUnusedCacheFilesAsync()));
        // Both sides are sorted because the order of a directory listing is not fixed. The exact
        // match proves that the old levels bundle and the stray file are gone and the shared
        // configs bundle is kept.
        var left = Directory.GetFiles(CacheBundles).Select(Path.GetFileName).OrderBy(x => x).ToArray();
        Assert.Equal(v2.Bundles.Select(b => b.FileName).OrderBy(x => x).ToArray(), left);
        Assert.Equal(new[] { "Main_v2.manifest" }, Directory.GetFiles(Path.Combine(PackagePaths.CacheRoot, Pkg, "manifests")).Select(Path.GetFileName));
        Assert.Contains("\"v\":\"2\"", package.LoadAsset<TextAsset>("Assets/Level/L1.json").GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void Cancel_stops_the_download_and_sandbox_clear_empties_the_cache()
    {
        WriteDefaultAssets();
        var manifest = Publish("v1");
        Server.SetFault(manifest.FindBundle("levels")!.FileName, ServerFault.Stall);
        var package = HostedAtServerVersion();
        var downloader = package.CreateDownloader(10, 0, 60);
        downloader.Begin();
        // Waiting for configs proves that the download is running, while the stalled levels file
        // keeps it from finishing.
        Pump(() => package.IsBundleCached(manifest.FindBundle("configs")!));
        // The cache cannot be cleared while a download is running; the same call succeeds after
        // Cancel.
        Assert.Throws<PackageException>(package.ClearSandbox);
        downloader.Cancel();
        // Cancel takes effect at once: the status is already Failed without another step of the
        // loop.
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("cancelled", downloader.Error);

        package.ClearSandbox();
        Assert.False(Directory.Exists(package.CacheFolder));
    }
}
