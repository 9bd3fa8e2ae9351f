/*
 * Drives the whole application root through its procedures, with scripted kits recording their
 * calls instead of doing real work. A test first adds a package element to Setting, and a root
 * template if the game is to be reached, because CreateApp wakes the root at once and the launcher
 * reads them from there. Stepping frames then moves the procedures on, and the asserts compare the
 * state types seen with the ordered text in Res.Calls. The later tests look at the per-frame
 * order, pause and destroy, first with the scripted kits and then with the real panel and storage
 * kits.
 */
using Engine;

namespace Tiller.Tests.App;

public class AppProcedureTests : AppTestBase
{
    /// <summary>
    /// State types in the order seen, with consecutive repeats collapsed, so a state that lasts 50
    /// frames takes one entry while a return to it later adds another.
    /// </summary>
    private readonly List<Type?> _states = new();

    /// <summary>
    /// Samples the state once after each frame, so a state both entered and left inside a single
    /// frame would not show up in the list.
    /// </summary>
    private void StepTracking(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
            var s = Tiller.App.Procedure?.GetCurrState();
            if (_states.Count == 0 || _states[^1] != s) _states.Add(s);
        }
    }

    [Fact]
    public void Launcher_then_hot_update_then_game_with_a_scripted_package_layer()
    {
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 1, "g1", "v1"));
        Res.RootTemplate = new GameObject("RootTemplate");
        var app = CreateApp();
        // The launcher is recorded before the first step; sampling starts only after a frame, when
        // the procedure may already have moved on.
        _states.Add(Tiller.App.Procedure!.GetCurrState());
        var exits = 0;
        Tiller.App.Event!.AddEvent(Define.Event.ExitLauncherProcedure, () => exits++);

        StepTracking(10);
        Assert.Equal(new[] { typeof(ProcedureLauncher), typeof(ProcedureGame) }, _states);
        Assert.Equal(1, exits);
        Assert.Equal("DefaultPackage", Res.DefaultPackage?.PackageName);
        Assert.Contains("LoadAssetAsync Assets/VEDizi/Bundles/Root/Root.prefab ProcedureGame", Res.Calls);
        // The template is itself a root object of the scene, so a count of 2 means the template
        // plus one object made from it.
        Assert.Equal(2, SceneManager.ActiveScene.GetRootObjects().Count(g => g.Name.StartsWith("RootTemplate")));
        Assert.True(Logged(LogLevel.Info, "=========== ORVO UTILS INIT ============"));
        Assert.Contains(LogMessages(LogLevel.Info), m => m.StartsWith("初始化完成，耗时：") && m.EndsWith("ms"));
        Assert.Equal(60, Time.targetFrameRate);
        Assert.Same(app, Tiller.App.Instance);

        Tiller.App.ChangeProcedure<ProcedureHotUpdate>("DefaultPackage");
        StepTracking(60 * 6);
        Assert.Equal(new[] { typeof(ProcedureLauncher), typeof(ProcedureGame), typeof(ProcedureHotUpdate), typeof(ProcedureGame) }, _states);
        // Cuts away the calls of the launch, which come before the first Version entry, and the
        // UI.Update entry that the scripted panel kit adds to the same list in each frame.
        var update = Res.Calls.SkipWhile(c => !c.StartsWith("Version")).Where(c => !c.StartsWith("UI.")).ToArray();
        // entering the game procedure again loads the start-up content again
        Assert.Equal(new[] { "Version True 60", "Manifest v2 True", "Downloader 10 3 60", "Download", "ClearCache",
            "LoadAssetAsync Assets/VEDizi/Bundles/Root/Root.prefab ProcedureGame" }, update);
        Assert.True(Logged(LogLevel.Error, "需要下载的文件数量：3"));
    }

    /// <summary>
    /// Each row gives the outcome of the four steps, then the state and last call expected. With
    /// version false the chain ends at the Version call and stays in the hot update. Zero files is
    /// no failure of that kind: the downloader is created, nothing is downloaded, and the game is
    /// entered anyway. The last row succeeds throughout and ends with ClearCache.
    /// </summary>
    [Theory]
    [InlineData(false, true, 3, true, "HotUpdate", "Version")]
    [InlineData(true, false, 3, true, "HotUpdate", "Manifest")]
    [InlineData(true, true, 0, true, "Game", "Downloader")]
    [InlineData(true, true, 3, false, "HotUpdate", "Download")]
    [InlineData(true, true, 3, true, "Game", "ClearCache")]
    public void Hot_update_stops_at_the_first_failed_step(bool version, bool manifest, int files, bool download, string final, string lastCall)
    {
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 1, "g1", "v1"));
        Res.RootTemplate = new GameObject("RootTemplate");
        CreateApp();
        Step(10);
        // The package exists only once the launcher has initialised it, so the ten steps above
        // must come first or this lookup throws. Changing the flags here leaves the launch itself
        // untouched.
        var pkg = Res.Packages["DefaultPackage"];
        (pkg.VersionOk, pkg.ManifestOk, pkg.Files, pkg.DownloadOk) = (version, manifest, files, download);

        Tiller.App.ChangeProcedure(typeof(ProcedureHotUpdate), "DefaultPackage");
        Step(60 * 6);
        Assert.Equal("Procedure" + final, Tiller.App.Procedure!.GetCurrState()!.Name);
        // LoadAsset entries are dropped as well, because entering the game again loads the root
        // prefab and would otherwise be the last call in the rows that succeed.
        var update = Res.Calls.SkipWhile(c => !c.StartsWith("Version")).Where(c => !c.StartsWith("UI.") && !c.StartsWith("LoadAsset")).ToArray();
        Assert.StartsWith(lastCall, update[^1]);
        if (files == 0) Assert.True(Logged(LogLevel.Error, "没有下载文件"));
    }

    [Fact]
    public void Hosted_mode_starts_the_hosted_initialisation_with_the_generation()
    {
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 2, "gen-7", "v1"));
        Res.RootTemplate = new GameObject("RootTemplate");
        CreateApp();
        Step(10);
        Assert.Contains("InitHostPackage gen-7 DefaultPackage", Res.Calls);
        Assert.Equal(typeof(ProcedureGame), Tiller.App.Procedure!.GetCurrState());
    }

    [Fact]
    public void An_unsupported_play_mode_stays_in_the_launcher()
    {
        // No root template is set, since the game procedure that loads it is not reached with this
        // play mode.
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 3, "g", "v"));
        CreateApp();
        var exits = 0;
        Tiller.App.Event!.AddEvent(Define.Event.ExitLauncherProcedure, () => exits++);
        Step(10);
        Assert.Equal(typeof(ProcedureLauncher), Tiller.App.Procedure!.GetCurrState());
        Assert.True(Logged(LogLevel.Error, "暂不支持..."));
        Assert.Equal(0, exits);
    }

    [Fact]
    public void Kits_run_each_frame_and_queued_events_come_after_the_procedure()
    {
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 3, "g", "v"));
        var app = CreateApp();
        Step();
        // Emptied after the first frame so that the comparison below covers exactly one frame.
        Res.Calls.Clear();
        // The handler writes to the list that the scripted panel kit also uses, which makes the
        // order of the queued event and the panel update visible in one place.
        Tiller.App.Event!.AddEvent("queued", () => Res.Calls.Add("queued"));
        Tiller.App.Event.DispatchEvent("queued", async: true);
        Step();
        Assert.Equal(new[] { "queued", "UI.Update" }, Res.Calls);

        EngineLoop.SendApplicationPause(true);
        Assert.Contains("Pause True", Storage.Calls);
        EngineObject.Destroy(app.GameObject);
        Step();
        Assert.Contains("Destroy", Storage.Calls);
        Assert.Equal("Destroy", Res.Calls[^1]);
        Assert.NotNull(Tiller.App.Event);                      // entries stay set after the root is gone
    }

    [Fact]
    public void Over_the_real_panel_and_storage_kits_the_root_keeps_the_ui_root_runs_the_panels_and_saves_on_destroy()
    {
        // These replace the scripted bindings set by the base constructor, and must do so before
        // CreateApp, which builds the kits as the root wakes.
        KitBindings.CreateUI = static () => new UIKit();
        KitBindings.CreateLocalStorage = static () => new LocalStorageKit();
        var uiRoot = new GameObject("UIRoot");
        new GameObject("Root").Transform.SetParent(uiRoot.Transform, false);
        Setting.Elements.Add(new PackageElementInfo("DefaultPackage", 3, "g", "v"));
        var app = CreateApp();
        Assert.IsType<UIKit>(Tiller.App.UI);
        Assert.Same(SceneManager.KeepScene, uiRoot.Scene); // UI.Initialize keeps the UI root across scene loads

        InputDevice.TapKey(KeyCode.Escape);
        Step();
        Assert.True(Logged(LogLevel.Info, "返回键被点击")); // UI.Update, every frame

        Tiller.App.LocalStorage!.SetData("coins", 7);
        var prefs = Path.Combine(Application.persistentDataPath, Prefs.FileName);
        // Removes a file left from earlier saves, so its presence at the end can come only from
        // destroying the root.
        if (File.Exists(prefs)) File.Delete(prefs);
        EngineObject.Destroy(app.GameObject);
        Step();
        Assert.True(File.Exists(prefs)); // LocalStorage.Destroy saves the store
    }
}
