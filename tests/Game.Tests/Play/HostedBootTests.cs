/*
 * Boots the game with its default package in hosted mode, against a content server running on the
 * same machine. The constructor starts the server and switches the shared settings over, each test
 * picks a host with UseHost() before calling BootHosted(), and Dispose puts the settings back.
 * Whether a download happened is judged from the server's request record, the package version, the
 * cache folder and the warnings in the log.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.Play;
using Engine.Packages;
using Kestrolan.Fixtures;
using Game.ConfigModule;
using Kestrolan.Packer;
using Tiller;

namespace Game.Tests.Play;

/// <summary>
/// The boot's asset update in hosted mode against a loopback content server: a newer package is downloaded and
/// the game reads its content; an unreachable server and an unconfigured host both leave the built-in assets.
/// </summary>
public sealed class HostedBootTests : PlayTestBase
{
    private const string Package = "DefaultPackage";
    private readonly ContentServer _server;
    private readonly GameSetting _setting = GameSettingData.Setting;
    /// <summary>
    /// The hosts and play mode found before the test. The settings object is shared and changed in
    /// place, so Dispose needs these values to undo the change.
    /// </summary>
    private readonly (string Main, string Fallback, PackagePlayMode Mode) _saved;

    public HostedBootTests()
    {
        // A constructor cannot await, so the start is waited for by blocking; the server is up
        // before any test body runs.
        _server = ContentServer.StartAsync(Path.Combine(DataDir, "server")).GetAwaiter().GetResult();
        var element = _setting.GetDefaultPackageElement(Package)!;
        // Read before the next line overwrites the play mode.
        _saved = (_setting.cdnUrl, _setting.cdnUrlFallback, element.playMode);
        _setting.SetDefaultPackagePlayMode(Package, PackagePlayMode.Hosted, "0", "");
    }

    public override void Dispose()
    {
        _setting.cdnUrl = _saved.Main;
        _setting.cdnUrlFallback = _saved.Fallback;
        _setting.SetDefaultPackagePlayMode(Package, _saved.Mode, "0", "");
        base.Dispose();
        // The server is stopped last, so it is still there while the base class takes the game
        // down.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void A_newer_package_on_the_server_is_downloaded_and_its_tables_are_what_the_game_plays()
    {
        // The tables exist only in the served package, so a boot that reaches play has read the download.
        var source = Path.Combine(DataDir, "source");
        CopyFolder(Path.Combine(Resources.AssetsRoot, "Configs"), Path.Combine(source, "Configs"));
        // Packs the copied tables as version "2" straight into the folder the server serves. This
        // has to be finished before the boot asks for the version.
        var manifest = PackageBuilder.Build(new PackageBuildOptions
        {
            Definition = new PackageDefinition
            {
                Package = Package,
                LocationPrefix = "Assets/Game/",
                Bundles = { new PackageDefinition.BundleDefinition { Name = "configs", Folder = "Configs" } },
            },
            SourceRoot = source,
            Version = "2",
            OutputFolder = _server.PackageFolder(Package, PackagePaths.Platform),
        });
        UseHost(_server.Host);
        ConfigManager.Instance!.configRootPath = "Nowhere";

        var loader = BootHosted();

        // On failure the message carries the logged warnings and errors, since a boot that did not
        // finish says little by itself.
        Assert.True(loader.IsDone, string.Join("\n", LogMessages(LogLevel.Warning).Concat(LogMessages(LogLevel.Error))));
        Assert.Equal("2", PackageRegistry.Get(Package).GetPackageVersion());
        var bundle = manifest.Bundles.Single();
        // One request for the bundle: it was fetched, and not fetched again when the tables were
        // read.
        Assert.Equal(1, _server.RequestsFor(bundle.FileName));
        Assert.True(File.Exists(Path.Combine(PackagePaths.CacheRoot, Package, "bundles", bundle.FileName)));
        Assert.NotEmpty(ConfigManager.Instance.Tables!.TbLevelSort.DataList);
        // Each fallback to the built-in assets leaves a warning, so their absence shows that the
        // update itself went through.
        Assert.False(Logged(LogLevel.Warning, "[HotReload]"));
        Assert.False(Logged(LogLevel.Warning, "[LoadManager] Asset update"));
        Assert.True(Play.CheckState(Game.Play.GamePlayStateName.START));
    }

    [Fact]
    public void An_unreachable_server_leaves_the_built_in_assets_and_the_boot_says_so()
    {
        UseHost(DeadHost());
        var loader = BootHosted();
        Assert.True(loader.IsDone);
        // Setting the package up needs no server, so the first failure must come from the version
        // request and not from the initialization.
        Assert.False(Logged(LogLevel.Warning, "[HotReload] Initialize failed"));
        Assert.True(Logged(LogLevel.Warning, "[HotReload] Request package version failed"));
        Assert.True(Logged(LogLevel.Warning, "[LoadManager] Asset update failed; going on with the built-in assets."));
        Assert.True(Logged(LogLevel.Info, "[LoadManager] Config tables loaded successfully."));
    }

    [Fact]
    public void Without_a_content_host_the_boot_makes_no_lookup_and_shows_no_error()
    {
        UseHost("");
        var loader = BootHosted();
        Assert.True(loader.IsDone);
        // The server is running and records what reaches it, so an empty list is evidence that it
        // was not contacted.
        Assert.Empty(_server.Requests);
        Assert.True(Logged(LogLevel.Info, "[HotReload] No content host is configured; playing from the built-in assets."));
        Assert.False(Logged(LogLevel.Warning, "[HotReload]"));
        Assert.False(Logged(LogLevel.Warning, "[LoadManager] Asset update"));
    }

    [Fact]
    public void The_shipped_settings_name_no_content_host()
    {
        // Reads the file itself, because the settings object in memory has been altered by the
        // constructor.
        using var shipped = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.AssetsRoot, "GameSetting.json")));
        Assert.Equal("", shipped.RootElement.GetProperty("cdnUrl").GetString());
        Assert.Equal("", shipped.RootElement.GetProperty("cdnUrlFallback").GetString());
    }

    private void UseHost(string host)
    {
        _setting.cdnUrl = host;
        // The fallback gets the same host, so a dead main host cannot be rescued by it.
        _setting.cdnUrlFallback = host;
    }

    // The downloads need real time: frames are stepped with a short pause, bounded by the wall clock.
    private LoadManager BootHosted()
    {
        PlayPanels.Host = Panels;
        SceneManager.LoadScene("Boot");
        var loader = GameObject.FindFirstOfType<LoadManager>()!;
        var watch = Stopwatch.StartNew();
        // Ends when the main scene is active, when the loader has stopped on a failure, or after
        // 30 s. It returns the loader in all three cases, so callers must check IsDone.
        while (SceneManager.ActiveScene.Name != LoadManager.MainSceneName && !loader.IsStopped && watch.Elapsed.TotalSeconds < 30)
        {
            Step();
            Thread.Sleep(1);
        }
        return loader;
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. It is read while the listener is open, and closing
    /// the listener leaves an address where nothing answers.
    /// </summary>
    private static string DeadHost()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// Copies the files directly in the folder and no subfolders. File.Copy throws if a target
    /// already exists, so the destination must be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
