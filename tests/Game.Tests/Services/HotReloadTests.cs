/*
 * Runs the asset update against a loopback server whose folders and faults each test prepares,
 * either alone through RunUpdate or within a scene boot through BootHosted. The constructor points
 * the shared game setting at that server and turns the update's events into short strings in
 * _seen; tests compare these with the log, the state machine and the server's record of requests.
 * Packages, faults and the time-out must be in place before the update starts. Dispose puts the
 * setting back, since it outlives the test.
 */
using System.Diagnostics;
using Engine;
using Engine.Packages;
using Game.HotReload;
using Game.Play;
using Game.Tests.Play;
using Kestrolan.Fixtures;
using Kestrolan.Packer;
using Tiller;
using Velk.EventSystem;

namespace Game.Tests.Services;

/// <summary>
/// The asset-package update at boot against the loopback content server: its steps, events and logs, the
/// downloader's limits, each step's failure (the update stays where it failed, the boot goes on with the built-in
/// assets), offline mode and entering the running step again.
/// </summary>
public sealed class HotReloadTests : PlayTestBase
{
    /// <summary>
    /// The game setting must already have an element of this name: the constructor reads its play
    /// mode without a null check.
    /// </summary>
    private const string Package = "DefaultPackage";

    /// <summary>
    /// The tips of a run that downloads something, in running order and as translated text. A run
    /// with nothing to download shows only five of them.
    /// </summary>
    private static readonly string[] AllSteps =
    {
        "Loading resources...", "Checking for updates...", "Updating the resource list...", "Preparing the download...",
        "Downloading resources...", "Download complete", "Cleaning up old files...", "Starting the game...",
    };

    private readonly ContentServer _server;
    private readonly GameSetting _setting = GameSettingData.Setting;
    /// <summary>
    /// Must be filled before the constructor changes the setting, or Dispose would put the test's
    /// own values back.
    /// </summary>
    private readonly (string Main, string Fallback, PackagePlayMode Mode) _saved;
    private readonly EventSubscriber _events = new();
    /// <summary>
    /// Holds one string per event, with fields separated by colons. The word "failed" matters:
    /// RunUpdate stops at any entry containing it, and entries ending with it are step failures,
    /// which leaves out "file-failed:" entries.
    /// </summary>
    private readonly List<string> _seen = new();

    public HotReloadTests()
    {
        // A constructor cannot await, so it blocks until the server is up; its host address is
        // needed a few lines further down.
        _server = ContentServer.StartAsync(Path.Combine(DataDir, "server")).GetAwaiter().GetResult();
        var element = _setting.GetDefaultPackageElement(Package)!;
        _saved = (_setting.cdnUrl, _setting.cdnUrlFallback, element.playMode);
        UseMode(PackagePlayMode.Hosted);
        _setting.cdnUrl = _server.Host;
        _setting.cdnUrlFallback = _server.Host;
        // Events are pooled per type: keep what they carry, not the objects.
        _events.Subscribe<HotReloadEvents.PatchStepsChange>(e => _seen.Add("step:" + e.Tips));
        _events.Subscribe<HotReloadEvents.InitializeFailed>(_ => _seen.Add("init-failed"));
        _events.Subscribe<HotReloadEvents.PackageVersionRequestFailed>(_ => _seen.Add("version-failed"));
        _events.Subscribe<HotReloadEvents.PackageManifestUpdateFailed>(_ => _seen.Add("manifest-failed"));
        _events.Subscribe<HotReloadEvents.FoundUpdateFiles>(e => _seen.Add($"found:{e.TotalCount}:{e.TotalSizeBytes}"));
        // The fields are total count, current count, total bytes and current bytes, so
        // "progress:2:1:..." means one of two files is done.
        _events.Subscribe<HotReloadEvents.DownloadUpdate>(e => _seen.Add(
            $"progress:{e.TotalDownloadCount}:{e.CurrentDownloadCount}:{e.TotalDownloadSizeBytes}:{e.CurrentDownloadSizeBytes}"));
        // Only the presence of an error text is kept, not its wording, so tests can compare the
        // whole entry.
        _events.Subscribe<HotReloadEvents.WebFileDownloadFailed>(e => _seen.Add("file-failed:" + e.FileName + (e.Error.Length > 0 ? ":error" : ":")));
    }

    public override void Dispose()
    {
        // The subscriptions end first, so nothing is recorded during teardown. The server stops
        // last, after the base teardown, so requests still ending there keep a server to talk to.
        _events.Dispose();
        _setting.cdnUrl = _saved.Main;
        _setting.cdnUrlFallback = _saved.Fallback;
        UseMode(_saved.Mode);
        base.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static HotReloadCtrl Ctrl => HotReloadCtrl.Instance!;

    /// <summary>
    /// A file here under a published bundle's file name counts as already downloaded; the
    /// up-to-date test relies on that.
    /// </summary>
    private string CacheBundles => Path.Combine(PackagePaths.CacheRoot, Package, "bundles");

    /// <summary>
    /// Evaluated anew at each use, so it reflects the events seen so far; the slice drops the five
    /// characters of "step:".
    /// </summary>
    private IEnumerable<string> Steps => _seen.Where(s => s.StartsWith("step:", StringComparison.Ordinal)).Select(s => s[5..]);

    [Fact]
    public void A_newer_package_is_fetched_step_by_step_and_the_old_cache_files_are_cleared()
    {
        // A null size copies the shipped Configs folder, and 2000 makes a file of random bytes:
        // two bundles, hence the 2 in the expected entries below.
        var manifest = Publish("2", ("configs", "Configs", null), ("extra", "Extra", 2000));
        var stale = WriteStaleCacheFile();

        var loader = BootHosted();

        Assert.True(loader.IsDone, Problems());
        Assert.True(Ctrl.IsFinish);
        Assert.True(Ctrl.Machine!.IsRunning(HotReloadStateName.START_GAME));
        Assert.Equal("2", Ctrl.PackageVersion);
        Assert.Equal(AllSteps, Steps);
        var total = manifest.Bundles.Sum(b => b.Size);
        var found = _seen.IndexOf("found:2:" + total);
        // The found event must come directly after its step. If it is missing, IndexOf gives -1,
        // which cannot equal the left side, as that is at least 0.
        Assert.Equal(_seen.IndexOf("step:Preparing the download...") + 1, found);
        Assert.Equal("step:Downloading resources...", _seen[found + 1]);
        // Progress comes between the download's start and its end, counts never going back, and ends complete.
        var progress = _seen.Skip(found + 2).TakeWhile(s => s.StartsWith("progress:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        Assert.Equal("step:Download complete", _seen[found + 2 + progress.Count]);
        // Splitting "progress:2:1:..." at the colons puts the current count at index 2.
        var counts = progress.Select(p => int.Parse(p.Split(':')[2])).ToList();
        // Equal to its own sorted copy means the counts never fall, though they may repeat.
        Assert.Equal(counts.Order(), counts);
        Assert.Equal($"progress:2:2:{total}:{total}", progress[^1]);
        Assert.DoesNotContain(_seen, s => s.Contains("failed", StringComparison.Ordinal));

        // Each step leaves before the next one enters. StartGame has no exit line because the
        // machine stays in it.
        Assert.Equal(new[]
        {
            "InitializePackage Enter", "InitializePackage Exit", "RequestPackageVersion Enter", "RequestPackageVersion Exit",
            "UpdatePackageManifest Enter", "UpdatePackageManifest Exit", "CreateDownloader Enter", "CreateDownloader Exit",
            "DownloadPackageFiles Enter", "DownloadPackageFiles Exit", "DownloadPackageOver Enter", "DownloadPackageOver Exit",
            "ClearCacheBundle Enter", "ClearCacheBundle Exit", "StartGame Enter",
        }, StepLogs());
        Assert.True(Logged(LogLevel.Info, "[HotReload] Request package version : 2"));
        Assert.True(Logged(LogLevel.Info, $"[HotReload] Found update files: 2 files, {total} bytes"));
        // One request for each bundle: nothing was fetched twice or tried again.
        Assert.All(manifest.Bundles, b => Assert.Equal(1, _server.RequestsFor(b.FileName)));
        Assert.False(File.Exists(stale));
        Assert.False(Logged(LogLevel.Warning, "[HotReload]"));
    }

    [Fact]
    public void An_up_to_date_package_downloads_nothing_and_leaves_the_cache_alone()
    {
        var manifest = Publish("2", ("configs", "Configs", null));
        Directory.CreateDirectory(CacheBundles);
        // Copying the published files into the cache under their own names leaves nothing for the
        // downloader to find.
        foreach (var b in manifest.Bundles) File.Copy(Path.Combine(_server.PackageFolder(Package, PackagePaths.Platform), b.FileName), Path.Combine(CacheBundles, b.FileName));
        var stale = WriteStaleCacheFile();

        RunUpdate(PackagePlayMode.Hosted);

        Assert.True(Ctrl.IsFinish);
        Assert.True(Logged(LogLevel.Info, "[HotReload] Not found any download files !"));
        Assert.DoesNotContain(_seen, s => s.StartsWith("found:", StringComparison.Ordinal) || s.StartsWith("progress:", StringComparison.Ordinal));
        // With nothing to download, the run goes from preparing the download straight to starting
        // the game. Cache clearing is among the skipped steps, which is why the stale file
        // survives. The term numbers do not follow the running order.
        Assert.Equal(new[] { "U_Loading_Des_Step08", "U_Loading_Des_Step02", "U_Loading_Des_Step03", "U_Loading_Des_Step04", "U_Loading_Des_Step01" }.Select(Term), Steps);
        Assert.True(File.Exists(stale));
        Assert.All(manifest.Bundles, b => Assert.Equal(0, _server.RequestsFor(b.FileName)));
    }

    /// <summary>
    /// The first column is the key of the switch in the test below. That switch has no default, so
    /// a new row without a matching case would run with no fault at all.
    /// </summary>
    public static TheoryData<string, string, string, string> StepFailures => new()
    {
        // case, the failure event, the step the update stays in, the warning
        { "web mode", "init-failed", HotReloadStateName.INITIALIZE_PACKAGE, "[HotReload] Initialize failed: " },
        { "offline without a built-in package", "init-failed", HotReloadStateName.INITIALIZE_PACKAGE, "[HotReload] Initialize failed: " },
        { "version request answered 500", "version-failed", HotReloadStateName.REQUEST_PACKAGE_VERSION, "[HotReload] Request package version failed: " },
        { "version request stalls", "version-failed", HotReloadStateName.REQUEST_PACKAGE_VERSION, "[HotReload] Request package version failed: " },
        { "version file empty", "version-failed", HotReloadStateName.REQUEST_PACKAGE_VERSION, "[HotReload] Request package version failed: " },
        { "manifest missing", "manifest-failed", HotReloadStateName.UPDATE_PACKAGE_MANIFEST, "[HotReload] Update package manifest failed: " },
    };

    [Theory]
    [MemberData(nameof(StepFailures))]
    public void A_failed_step_keeps_the_update_there_and_the_boot_goes_on_with_the_built_in_assets(string failure, string expectedEvent, string state, string warning)
    {
        // A sound package is published for every case, so the one change made in the switch is
        // what makes the step fail.
        Publish("2", ("extra", "Extra", 500));
        var versionFile = PackagePaths.VersionFileName(Package);
        switch (failure)
        {
            case "web mode": UseMode(PackagePlayMode.Web); break;
            case "offline without a built-in package": UseMode(PackagePlayMode.Offline); break;
            case "version request answered 500": _server.SetFault(versionFile, ServerFault.Fail); break;
            case "version request stalls": _server.SetFault(versionFile, ServerFault.Stall); break;
            case "version file empty": File.WriteAllText(Path.Combine(_server.PackageFolder(Package, PackagePaths.Platform), versionFile), ""); break;
            // The version file still answers "2", so the update gets past the version request and
            // fails only when it asks for the manifest.
            case "manifest missing": File.Delete(Path.Combine(_server.PackageFolder(Package, PackagePaths.Platform), PackagePaths.ManifestFileName(Package, "2"))); break;
        }

        // One second keeps the stalled case short, as that request ends only by its time-out.
        var loader = BootHosted(timeoutSeconds: 1);
        // A stalled request ends with its time-out, which may come after the boot has stopped waiting.
        Pump(() => _seen.Contains(expectedEvent), what: "the " + expectedEvent + " event");
        Step(5);

        Assert.True(loader.IsDone, Problems());
        Assert.Equal(LoadManager.MainSceneName, SceneManager.ActiveScene.Name);
        Assert.True(Logged(LogLevel.Warning, "going on with the built-in assets."));
        Assert.True(Logged(LogLevel.Info, "[LoadManager] Config tables loaded successfully."));
        // Exactly one step failure: a failed step neither reports twice nor lets a later step run
        // and fail as well.
        Assert.Single(_seen, s => s.EndsWith("failed", StringComparison.Ordinal));
        Assert.Contains(expectedEvent, _seen);
        Assert.True(Ctrl.Machine!.IsRunning(state), failure + ": the update left " + state);
        Assert.False(Ctrl.IsFinish);
        Assert.True(Logged(LogLevel.Warning, warning), failure + ": no warning " + warning);
    }

    [Fact]
    public void A_file_the_server_cuts_off_fails_the_download_after_three_more_tries_and_the_boot_goes_on_after_its_quiet_limit()
    {
        var manifest = Publish("2", ("extra", "Extra", 4000));
        var file = manifest.Bundles.Single().FileName;
        // Without a count the fault holds for every request, so the retries are cut off too.
        _server.SetFault(file, ServerFault.Drop);

        var loader = BootHosted();

        Assert.True(loader.IsDone, Problems());
        Assert.Equal(LoadManager.MainSceneName, SceneManager.ActiveScene.Name);
        Assert.True(Logged(LogLevel.Warning, "[HotReload] Download failed: "));
        Assert.Equal(new[] { "file-failed:" + file + ":error" }, _seen.Where(s => s.StartsWith("file-failed:", StringComparison.Ordinal)));
        // The first request and three more tries. The failure event above still comes only once,
        // after the last of them.
        Assert.Equal(4, _server.RequestsFor(file));
        Assert.True(Ctrl.Machine!.IsRunning(HotReloadStateName.DOWNLOAD_PACKAGE_FILES));
        Assert.False(Ctrl.IsFinish);
        Assert.DoesNotContain("step:Download complete", _seen);
        // The loader gives up after this long without news. BootHosted's own bound of 30 seconds
        // must leave room for it, or the loader would not be done when checked.
        Assert.True(Logged(LogLevel.Warning, $"[LoadManager] Asset update gave no news for {LoadManager.WaitLimitSeconds} s; going on with the built-in assets."));
    }

    [Fact]
    public void A_broken_download_of_a_file_of_a_mebibyte_or_more_goes_on_where_it_stopped_and_a_smaller_one_starts_again()
    {
        // 1100 KiB is 1,126,400 bytes, just above the mebibyte of 1,048,576; 64 KiB is well below
        // it.
        var manifest = Publish("2", ("large", "Large", 1100 * 1024), ("small", "Small", 64 * 1024));
        var large = manifest.Bundles.Single(b => b.Size >= 1024 * 1024).FileName;
        var small = manifest.Bundles.Single(b => b.Size < 1024 * 1024).FileName;
        // Only the first request for each file is cut off, so the second one shows how the
        // downloader picks up again.
        _server.SetFault(large, ServerFault.Drop, times: 1);
        _server.SetFault(small, ServerFault.Drop, times: 1);

        RunUpdate(PackagePlayMode.Hosted);

        Assert.True(Ctrl.IsFinish, Problems());
        Assert.Equal(2, _server.RequestsFor(large));
        // The second request asks for a byte range, so the large file goes on from the part
        // already received. The small file's two requests have no range and each ask for the whole
        // file.
        Assert.StartsWith("bytes=", _server.Requests.Where(r => r.File == large).Last().Range);
        Assert.Equal(new string?[] { null, null }, _server.Requests.Where(r => r.File == small).Select(r => r.Range));
        Assert.DoesNotContain(_seen, s => s.StartsWith("file-failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_files_download_at_a_time()
    {
        // Every file's first request stalls until the time-out, so a file beyond the first ten can only be asked
        // for once one of those has been tried again and finished.
        var manifest = Publish("2", Enumerable.Range(1, 12).Select(i => ("b" + i, "B" + i, (int?)(100 + i))).ToArray());
        // Each of the twelve files stalls once and is then served, so a complete run makes 12 x 2
        // = 24 requests.
        foreach (var b in manifest.Bundles) _server.SetFault(b.FileName, ServerFault.Stall, times: 1);

        RunUpdate(PackagePlayMode.Hosted, timeoutSeconds: 5);

        Assert.True(Ctrl.IsFinish, Problems());
        var order = _server.Requests.Select(r => r.File).Where(f => manifest.Bundles.Any(b => b.FileName == f)).ToList();
        var seen = new HashSet<string>();
        // Add returns false at the first file seen before, so this counts the different files
        // asked for before any retry. With ten slots the eleventh request is a repeat and the
        // count is 10; without a limit it would be 12.
        var distinctBeforeRepeat = order.TakeWhile(seen.Add).Count();
        Assert.Equal(10, distinctBeforeRepeat);
        Assert.Equal(24, order.Count);
    }

    [Fact]
    public void A_failed_cache_clearing_still_starts_the_game()
    {
        Publish("2", ("extra", "Extra", 500));
        var stale = WriteStaleCacheFile();
        // The package goes away just as the clearing begins: there is nothing left to clear it with.
        _events.Subscribe<HotReloadEvents.PatchStepsChange>(e =>
        {
            // Destroying the package inside the handler, when the clearing step announces itself,
            // lets all the earlier steps run normally.
            if (e.Tips == Term("U_Loading_Des_Step07")) PackageRegistry.Destroy(Package);
        });

        RunUpdate(PackagePlayMode.Hosted);

        Assert.True(Ctrl.IsFinish);
        Assert.True(Ctrl.Machine!.IsRunning(HotReloadStateName.START_GAME));
        Assert.Equal(Term("U_Loading_Des_Step01"), Steps.Last());
        // The surviving stale file proves that the clearing did not happen, although the game was
        // started.
        Assert.True(File.Exists(stale));
        Assert.False(Logged(LogLevel.Warning, "[HotReload]"));
    }

    [Theory]
    [InlineData(PackagePlayMode.Offline, "1")]
    [InlineData(PackagePlayMode.EditorSimulation, "Simulate")]
    public void The_local_modes_take_the_local_version_and_ask_no_server(PackagePlayMode mode, string version)
    {
        // An assets tree of its own: a built-in package of version 1, and the definition the simulation reads.
        var assets = Path.Combine(DataDir, "assets");
        // The root is shared by the whole process, so it is kept here and put back in the finally
        // block even when an assertion fails.
        var previous = Resources.AssetsRoot;
        Resources.AssetsRoot = assets;
        try
        {
            WriteSource(assets, "Extra", 300);
            // Builds straight into the built-in folder rather than the server's, so the offline
            // case has a version "1" to find.
            Build("1", assets, Path.Combine(PackagePaths.BuiltinRoot, Package), ("extra", "Extra"));
            Directory.CreateDirectory(Path.Combine(assets, "Packages"));
            File.WriteAllText(Path.Combine(assets, "Packages", Package + ".json"),
                "{\"package\":\"" + Package + "\",\"locationPrefix\":\"Assets/Game/\",\"bundles\":[{\"name\":\"extra\",\"folder\":\"Extra\"}]}");

            RunUpdate(mode);

            Assert.True(Ctrl.IsFinish, Problems());
            Assert.Equal(version, Ctrl.PackageVersion);
            Assert.True(Logged(LogLevel.Info, "[HotReload] Use local package version : " + version));
            Assert.True(Logged(LogLevel.Info, "[HotReload] Not found any download files !"));
            // The location is the prefix, the bundle's folder and the file name: "Assets/Game/" +
            // "Extra" + "/data.bin".
            Assert.True(PackageRegistry.Get(Package).HasAsset("Assets/Game/Extra/data.bin"));
            // The setting still names the running server as its host, so an empty record shows
            // that these modes do not ask it.
            Assert.Empty(_server.Requests);
            Assert.False(Logged(LogLevel.Warning, "[HotReload]"));
        }
        finally
        {
            Resources.AssetsRoot = previous;
        }
    }

    [Fact]
    public void Entering_the_running_step_again_does_not_start_it_again()
    {
        Publish("2", ("extra", "Extra", 500));
        // The stall holds the version step open long enough to enter it again while it is running.
        _server.SetFault(PackagePaths.VersionFileName(Package), ServerFault.Stall);
        UseEngineContext();
        Ctrl.TimeoutSeconds = 1;

        Ctrl.Init(Package, PackagePlayMode.Hosted);
        Assert.True(Ctrl.Machine!.IsRunning(HotReloadStateName.INITIALIZE_PACKAGE));
        Pump(() => _server.RequestsFor(PackagePaths.VersionFileName(Package)) == 1, what: "the version request");
        var running = Ctrl.Machine.GetCurrent();
        // Entering the step afresh would show up as a second request, a second tip and another
        // Enter line; the checks below look for each of these.
        Ctrl.Machine.Enter(HotReloadStateName.REQUEST_PACKAGE_VERSION);
        Pump(() => _seen.Contains("version-failed"), what: "the version request's time-out");
        Step(5);

        Assert.Same(running, Ctrl.Machine.GetCurrent());
        Assert.Equal(1, _server.RequestsFor(PackagePaths.VersionFileName(Package)));
        Assert.Single(_seen, "version-failed");
        Assert.Equal(new[] { Term("U_Loading_Des_Step08"), Term("U_Loading_Des_Step02") }, Steps);
        // Init entered the initialisation a second time too: still one initialisation.
        Assert.Equal(new[] { "InitializePackage Enter", "InitializePackage Exit", "RequestPackageVersion Enter" }, StepLogs());
    }

    // ---- fixture ----

    private void UseMode(PackagePlayMode mode) => _setting.SetDefaultPackagePlayMode(Package, mode, "0", "");

    private static string Term(string term)
    {
        // A term without a translation stands for itself, so a missing text gives a readable
        // comparison instead of an empty one.
        var text = Engine.Localization.Localization.Translate(term);
        return string.IsNullOrEmpty(text) ? term : text;
    }

    /// <summary>Publishes a package on the server; a bundle is a copy of an assets folder, or one file of random bytes of the given size.</summary>
    private PackageManifest Publish(string version, params (string Bundle, string Folder, int? RandomBytes)[] bundles)
    {
        // The sources are gathered in the test's own data folder, so the shipped assets are only
        // read.
        var source = Path.Combine(DataDir, "source");
        foreach (var b in bundles)
        {
            // Only null means copying a shipped folder; a size of 0 would still match and write an
            // empty file.
            if (b.RandomBytes is { } size) WriteSource(source, b.Folder, size);
            else CopyFolder(Path.Combine(Resources.AssetsRoot, b.Folder), Path.Combine(source, b.Folder));
        }
        return Build(version, source, _server.PackageFolder(Package, PackagePaths.Platform), bundles.Select(b => (b.Bundle, b.Folder)).ToArray());
    }

    /// <summary>
    /// Serves both the server's folder and the built-in one: only the output folder decides where a
    /// package counts as published.
    /// </summary>
    private static PackageManifest Build(string version, string source, string output, params (string Bundle, string Folder)[] bundles) => PackageBuilder.Build(new PackageBuildOptions
    {
        Definition = new PackageDefinition
        {
            Package = Package,
            LocationPrefix = "Assets/Game/",
            Bundles = bundles.Select(b => new PackageDefinition.BundleDefinition { Name = b.Bundle, Folder = b.Folder }).ToList(),
        },
        SourceRoot = source,
        Version = version,
        OutputFolder = output,
    });

    private static void WriteSource(string source, string folder, int size)
    {
        var bytes = new byte[size];
        // The size is also the seed, so a size gives the same bytes in every run, and two files of
        // one size would be identical. The twelve files downloaded ten at a time have 101 to 112
        // bytes and so differ.
        new Random(size).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(source, folder));
        File.WriteAllBytes(Path.Combine(source, folder, "data.bin"), bytes);
    }

    /// <summary>
    /// No manifest in these tests names this file, so whether it still exists after a run tells
    /// whether the cache was cleared.
    /// </summary>
    private string WriteStaleCacheFile()
    {
        Directory.CreateDirectory(CacheBundles);
        var stale = Path.Combine(CacheBundles, "old.bundle");
        File.WriteAllText(stale, "from an earlier version");
        return stale;
    }

    /// <summary>Runs the update alone (no boot) until it finishes or stops changing for good.</summary>
    private void RunUpdate(PackagePlayMode mode, int timeoutSeconds = 5)
    {
        UseEngineContext();
        Ctrl.TimeoutSeconds = timeoutSeconds;
        Ctrl.Init(Package, mode);
        // Any entry containing "failed" ends the wait, including that of a single file, so callers
        // must check IsFinish themselves. The extra frames let late events arrive before the
        // checks.
        Pump(() => Ctrl.IsFinish || _seen.Any(s => s.Contains("failed", StringComparison.Ordinal)), what: "the update");
        Step(5);
    }

    // The downloads need real time: frames are stepped with a short pause, bounded by the wall clock.
    private LoadManager BootHosted(int timeoutSeconds = 60)
    {
        // The panel host and the time-out are set before the scene is loaded, because the boot may
        // use them from its first frame.
        PlayPanels.Host = Panels;
        Ctrl.TimeoutSeconds = timeoutSeconds;
        SceneManager.LoadScene("Boot");
        var loader = GameObject.FindFirstOfType<LoadManager>()!;
        var watch = Stopwatch.StartNew();
        // Ends at the main scene, when the loader stops, or after 30 seconds of real time. Running
        // out of time throws nothing, so callers have to assert IsDone.
        while (SceneManager.ActiveScene.Name != LoadManager.MainSceneName && !loader.IsStopped && watch.Elapsed.TotalSeconds < 30)
        {
            Step();
            Thread.Sleep(1);
        }
        return loader;
    }

    /// <summary>
    /// Cuts the common prefix, so "[HotReload] HotReloadCtrl_StartGame Enter" becomes "StartGame
    /// Enter"; other update messages are left out.
    /// </summary>
    private List<string> StepLogs() => LogMessages(LogLevel.Info)
        .Where(m => m.StartsWith("[HotReload] HotReloadCtrl_", StringComparison.Ordinal))
        .Select(m => m["[HotReload] HotReloadCtrl_".Length..]).ToList();

    /// <summary>
    /// Text for assertion messages: warnings come first and errors after them, so the order is not
    /// that of time.
    /// </summary>
    private string Problems() => string.Join("\n", LogMessages(LogLevel.Warning).Concat(LogMessages(LogLevel.Error)));

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders. Overwriting allows the
    /// same folder to be published again.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
