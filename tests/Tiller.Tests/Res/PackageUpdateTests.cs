/*
 * Runs package updates against a loopback content server and checks the answers, progress, log
 * lines and stored state they leave. Most tests publish a package, call Request, which queues a
 * download whose callbacks fill _answers and _progress, and then pump frames until the queue is
 * idle. A few go past the queue and call PackageDownloadMgr directly to look at a single operation
 * or at the cached-version check. Sources must be written before Publish, because it packs what is
 * in the source folder at that moment.
 */
using Engine;
using Engine.Packages;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Res;

/// <summary>Package updates through the download queue against the loopback content server.</summary>
public class PackageUpdateTests : ResTestBase
{
    /// <summary>
    /// Final answers in the order they arrive, as "ok " or "fail " plus the package name. The
    /// number of entries matters too, since it shows whether a request was answered twice.
    /// </summary>
    private readonly List<string> _answers = new();
    private readonly List<float> _progress = new();

    /// <summary>
    /// The defaults describe an ordinary update of the main package for generation g1. The
    /// callbacks only record, so a test has to pump before it reads an answer that isn't given at
    /// once.
    /// </summary>
    private void Request(string package = Pkg, string generation = "g1", EDownloadTaskPriority priority = EDownloadTaskPriority.Normal, string version = "")
        => DownLoadTaskQueueMgr.Instance.StartDownload(package, generation, version, priority,
            p => _answers.Add("ok " + p), p => _answers.Add("fail " + p), (_, f) => _progress.Add(f));

    /// <summary>
    /// Waits for the queue and not for an answer, so follow-up work such as a retry is finished as
    /// well.
    /// </summary>
    private void PumpUntilIdle() => Pump(() => !DownLoadTaskQueueMgr.Instance.IsBusy);

    [Fact]
    public void An_update_runs_end_to_end_with_progress_and_stores_the_version_reached()
    {
        WriteDefaultSources();
        var manifest = Publish("v1", scramble: true);

        Request();
        PumpUntilIdle();

        Assert.Equal(new[] { "ok Main" }, _answers);
        Assert.NotEmpty(_progress);
        Assert.All(_progress, f => Assert.InRange(f, 0f, 1f));
        Assert.Equal(1f, _progress[^1]);
        // Equal to its own sorted copy means that progress never goes backwards. Repeated values
        // are allowed.
        Assert.Equal(_progress.OrderBy(f => f), _progress);
        // The version is stored under a key made of the prefix and the generation, here ending in
        // "g1". The cached check further down relies on this entry.
        Assert.Equal("v1", Storage.GetData(Define.LocalStorage.GENERATION_TO_VERSION + "g1", ""));
        foreach (var line in new[] { "更新Package Version...", "更新资源清单...", "创建补丁下载器...", "需要下载的文件数量：2", "开始下载补丁文件...", "下载完成", "设置版本号：v1, g1" })
            Assert.True(Logged(LogLevel.Info, line), line);

        // Scrambled bundles come back readable through the kit.
        var package = Kit.GetPackage(Pkg);
        Kit.SetDefaultPackage(package);
        Assert.Contains("\"v\":\"1\"", Kit.LoadAsset<TextAsset>(L1, "level")!.Text);
        Assert.True(Logged(LogLevel.Info, "解密耗时 = "));
        Assert.All(manifest.Bundles, b => Assert.True(b.Encrypted));

        // Asking again is answered at once from the cache: no task, no request.
        var requests = Server.Requests.Count;
        Request();
        // No pump comes before this check: the second answer must be given inside the
        // StartDownload call itself.
        Assert.Equal(new[] { "ok Main", "ok Main" }, _answers);
        Assert.False(DownLoadTaskQueueMgr.Instance.IsBusy);
        Assert.Equal(requests, Server.Requests.Count);
        Assert.True(Logged(LogLevel.Info, "[DownLoadTaskQueueMgr] DownLoadTaskMgr StartDownload: package(Main, g1) is allready cached!!!"));
    }

    [Fact]
    public void A_stalled_file_times_out_and_is_retried()
    {
        WriteDefaultSources();
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!.FileName;
        // The fault applies to one request only, so the retry can succeed. The file name comes
        // from the manifest, which is why publishing comes first.
        Server.SetFault(levels, ServerFault.Stall, times: 1);
        // Shortens the wait for the stalled request to keep the test inside the pump's time limit.
        PackageDownloadMgr.Instance.TimeoutSeconds = 1;

        Request();
        PumpUntilIdle();

        Assert.Equal(new[] { "ok Main" }, _answers);
        // One stalled request and one retry.
        Assert.Equal(2, Server.RequestsFor(levels));
        Assert.True(Logged(LogLevel.Warning, "retrying '" + levels + "'"));
    }

    [Fact]
    public void A_group_whose_requests_all_fail_completes_with_failures()
    {
        // Both hosts are dead, so switching to the fallback can't rescue a request.
        WriteSetting(LoopbackHost.DeadUrl(), LoopbackHost.DeadUrl());
        Request("A", priority: EDownloadTaskPriority.Low);
        Request("B", priority: EDownloadTaskPriority.Low);
        PumpUntilIdle();

        // Sorted first, because the two low-priority requests may fail in either order.
        Assert.Equal(new[] { "fail A", "fail B" }, _answers.OrderBy(a => a));
        // Passes both when the package doesn't exist and when it exists without a manifest.
        Assert.Null(Kit.TryGetPackage("A")?.ActiveManifest);

        // Nothing is left waiting: a later request runs at once.
        _answers.Clear();
        Request("C", priority: EDownloadTaskPriority.Low);
        PumpUntilIdle();
        Assert.Equal(new[] { "fail C" }, _answers);
    }

    [Fact]
    public void A_high_priority_failure_is_retried_once_at_normal_before_it_is_reported()
    {
        // No version file on the server: every version request fails.
        Request(priority: EDownloadTaskPriority.High);
        // Stops at the first answer, so the request count below covers exactly what happened
        // before the failure was reported: one version request at high priority and one at normal.
        Pump(() => _answers.Count > 0);
        Assert.Equal(new[] { "fail Main" }, _answers);
        Assert.Equal(2, Server.RequestsFor("Main.version"));
        PumpUntilIdle();
        // Checked again once the queue is idle, to show that the retry doesn't add a second
        // answer.
        Assert.Single(_answers);
    }

    [Fact]
    public void The_stored_host_override_must_be_https_and_survives_a_restart()
    {
        WriteDefaultSources();
        Publish("v1");
        WriteSetting(Server.Host, Server.Host);
        // The refused values are given to this loaded instance. Nothing may reach storage from
        // them, which the HasKey check below confirms.
        var setting = GameSettingData.Setting;

        setting.SetCdnUrl("ftp://files.example/");
        setting.SetCdnUrlFallback("not a url");
        setting.SetCdnUrl(LoopbackHost.DeadUrl());
        Assert.True(Logged(LogLevel.Warning, "[GameSetting] refused the content-host override STORAGE_CDN: 'ftp://files.example/'"));
        Assert.True(Logged(LogLevel.Warning, "[GameSetting] refused the content-host override STORAGE_CDN_FALLBACK: 'not a url'"));
        Assert.True(Logged(LogLevel.Warning, $"[GameSetting] refused the content-host override STORAGE_CDN: '{LoopbackHost.DeadUrl()[..7]}"));
        Assert.False(Storage.HasKey(Define.LocalStorage.STORAGE_CDN));

        // Refused overrides leave the asset's hosts, which still serve.
        Request();
        PumpUntilIdle();
        Assert.Equal(new[] { "ok Main" }, _answers);

        setting.SetCdnUrl("https://cdn.test");
        setting.SetCdnUrlFallback("https://cdn-fb.test");
        // The override survives a restart: a fresh asset reads it from local storage.
        GameSettingData.Reset();
        Assert.Equal("https://cdn.test", GameSettingData.Setting.GetCdnUrl());
        Assert.Equal("https://cdn-fb.test", GameSettingData.Setting.GetCdnUrlFallback());

        // A stored value that is not https (written by other means) is passed over for the asset's host.
        foreach (var stored in new[] { "javascript:alert(1)", "http://plain.test" })
        {
            // Writes to storage directly and so skips the setter's check. The getter has to check
            // the value again on reading.
            Storage.SetData(Define.LocalStorage.STORAGE_CDN, stored);
            Assert.Equal(GameSettingData.Setting.cdnUrl, GameSettingData.Setting.GetCdnUrl());
            Assert.True(Logged(LogLevel.Warning, $"'{stored}' is not an https URL with a host"));
        }
    }

    [Fact]
    public void A_package_that_is_not_hosted_answers_its_update_with_a_failure()
    {
        WriteDefaultSources();
        Publish("v1", outputFolder: BuiltinFolder());
        // Initialises the package from the built-in folder first, so the update meets an existing
        // package in Offline mode. The server has nothing published here.
        AssertOk(Wait(Kit.InitOfflinePackage(Pkg)!));

        Request();
        PumpUntilIdle();

        Assert.Equal(new[] { "fail Main" }, _answers);
        Assert.True(Logged(LogLevel.Error, "[PackageDownloadMgr] package 'Main' is not in hosted mode (Offline)"));
    }

    [Fact]
    public void A_corrupt_download_is_never_cached_or_loaded()
    {
        WriteDefaultSources();
        var manifest = Publish("v1");
        var levels = manifest.FindBundle("levels")!.FileName;
        Server.SetFault(levels, ServerFault.Corrupt);

        Request();
        PumpUntilIdle();

        Assert.Equal(new[] { "fail Main" }, _answers);
        // The empty default comes back, so no version was recorded for g1 and a later request
        // won't be taken as cached.
        Assert.Equal("", Storage.GetData(Define.LocalStorage.GENERATION_TO_VERSION + "g1", ""));
        var package = Kit.GetPackage(Pkg);
        Assert.False(package.IsBundleCached(manifest.FindBundle("levels")!));
        // The load reports the problem through the status of its handle and doesn't throw.
        Assert.Equal(OperationStatus.Failed, package.LoadAsset<TextAsset>(L1).Status);
    }

    [Fact]
    public void Requests_without_a_package_or_generation_are_refused_at_once()
    {
        // Both cases are answered without a pump. The second answer ends in a bare space because
        // the package name itself is empty.
        Request(generation: "");
        Request(package: "");
        Assert.Equal(new[] { "fail Main", "fail " }, _answers);
        Assert.Equal(2, LogCount(LogLevel.Error, "[DownLoadTaskQueueMgr] DownLoadTaskMgr StartDownload: Invalid Task packageName or generation!!"));
        Assert.False(DownLoadTaskQueueMgr.Instance.IsBusy);
    }

    [Fact]
    public void A_package_update_with_nothing_to_download_succeeds_without_clearing_the_cache()
    {
        WriteDefaultSources();
        Publish("v1");
        var first = Wait(Run());
        AssertOk(first);
        Assert.Equal(PackageDownloadOperation.ESteps.Done, first.Step);

        // A stray file in the bundle cache would go in a clean-up; with nothing to download there is none.
        var stray = Path.Combine(PackagePaths.CacheRoot, Pkg, "bundles", "stray.bundle");
        File.WriteAllText(stray, "x");
        // The second run finds both bundles in the cache, so it has nothing to download and ends
        // before any clean-up.
        AssertOk(Wait(Run()));
        Assert.True(File.Exists(stray));
        Assert.True(Logged(LogLevel.Info, "没有下载文件"));

        // Calls the manager directly, because the queue would answer a repeated request from its
        // cached check and no operation would run. It returns once the callback has handed over
        // the operation, and the callers then wait for it to be done.
        PackageDownloadOperation Run()
        {
            PackageDownloadOperation? op = null;
            PackageDownloadMgr.Instance.DownLoadPackage(Pkg, "g1", o => op = o, null);
            Pump(() => op != null);
            return op!;
        }
    }

    [Fact]
    public void IsCachedPackage_compares_with_the_version_stored_for_the_generation()
    {
        WriteDefaultSources();
        Publish("v1");
        Request();
        PumpUntilIdle();

        // An empty or null version means that the one stored for the generation is used: "v1" for
        // g1, which matches the package.
        Assert.True(PackageDownloadMgr.Instance.IsCachedPackage(Pkg, "g1", ""));
        Assert.True(PackageDownloadMgr.Instance.IsCachedPackage(Pkg, "g1", null));
        // Nothing stored for g2: the package's version is compared with an empty text.
        Assert.False(PackageDownloadMgr.Instance.IsCachedPackage(Pkg, "g2", ""));
        Assert.True(Logged(LogLevel.Error, "版本号不同"));
        // An unknown package counts as not cached and doesn't raise an error.
        Assert.False(PackageDownloadMgr.Instance.IsCachedPackage("Nope", "g1", ""));
    }
}
