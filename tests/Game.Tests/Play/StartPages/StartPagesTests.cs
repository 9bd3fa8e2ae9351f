/*
 * Plays the launch and main pages by pressing their buttons and stepping frames by hand. The
 * constructor builds the canvas tree, brings up the asset kit with its simulated package and then
 * hands the kits to App, where the button handling looks for the panel kit. Each test opens a page
 * with Open and waits with StepUntil, because pages open over several frames. Dispose takes the
 * kits back out of App before the asset kit is destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Packages;
using Engine.UI;
using Kestrolan.Fixtures;
using Tiller;
using VEDizi;

namespace Game.Tests.Play.StartPages;

/// <summary>
/// The start-up application as the framework root would run it: the shipped templates served by the asset-package
/// kit from a simulated "VEDizi" package, the panel kit under "UIRoot/Root", and the event kit.
/// </summary>
public sealed class StartPagesTests : EngineTest
{
    private readonly ResKit _res = new();
    private readonly UIKit _kit = new();

    /// <summary>
    /// The test runner makes a new instance for each test, so the canvas tree and both kits are
    /// built afresh each time.
    /// </summary>
    public StartPagesTests()
    {
        var root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        new GameObject("Root", typeof(RectTransform)).Transform.SetParent(root.Transform, false);
        Step(); // the main-thread context is in place before any routine starts

        _res.Init(new DefaultLogger());
        var init = _res.InitSimulatePackage("VEDizi");
        Assert.NotNull(init);
        // Initialisation finishes over several frames, and its status is checked right after, so a
        // bad package fails here rather than in a later page load.
        StepUntil(() => init!.IsDone);
        Assert.Equal(OperationStatus.Succeeded, init!.Status);
        _res.SetDefaultPackage(_res.TryGetPackage("VEDizi"));
        App.Res = _res;
        App.Event = new EventKit();
        App.UI = _kit;
    }

    public override void Dispose()
    {
        // Panels are closed while App and the asset kit are still in place; App is emptied before
        // the asset kit goes, so nothing can reach a destroyed kit through it.
        _kit.CloseAll();
        App.Res = null;
        App.Event = null;
        App.UI = null;
        _res.Destroy();
        base.Dispose();
    }

    private static void StepUntil(Func<bool> done, int maxFrames = 300)
    {
        // The condition is asked before each step, so one that already holds costs no frame. It is
        // asked once more after the loop, so it must be repeatable.
        for (var i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "not done within " + maxFrames + " frames");
    }

    private T Open<T>() where T : UIBase
    {
        var open = _kit.OpenAsync<T>();
        // The result is read only after completion: waiting for it earlier could block the very
        // thread that has to step the frames.
        StepUntil(() => open.IsCompleted);
        Assert.NotNull(open.Result);
        Step(); // its start step
        return open.Result!;
    }

    [Fact]
    public void Start_and_back_alternate_the_pages_through_the_panel_stack()
    {
        var launch = Open<LaunchPageView>();
        Assert.Equal("Kestrolan", launch.TitleText);
        Assert.Equal("BaseLayer", launch.GetComponent<Canvas>()!.SortingLayerName);

        MainPageView? main = null;
        // The first round opens the main page for the first time and the second brings it back, so
        // each click line is expected once, then twice.
        for (var round = 0; round < 2; round++)
        {
            launch.btn_start!.Press();
            Assert.Equal(round + 1, LogMessages(LogLevel.Info).Count(m => m == "Click Start Button !"));
            // In the second round the main page is already active beneath the launch page, so
            // being active proves nothing; it must also be on top of the stack.
            StepUntil(() => _kit.GetUI<MainPageView>() is { IsActive: true } && _kit.Stack[^1] == typeof(MainPageView));
            Step();
            // The lower-layer main page opened above the launch page hides it; the same main page comes back each round.
            if (main == null) main = _kit.GetUI<MainPageView>()!;
            Assert.Same(main, _kit.GetUI<MainPageView>());
            Assert.Equal("Game Scene", main.TitleText);
            Assert.Equal("SceneLayer", main.GetComponent<Canvas>()!.SortingLayerName);
            Assert.False(launch.GameObject.ActiveSelf);
            Assert.Equal(new[] { typeof(LaunchPageView), typeof(MainPageView) }, _kit.Stack);

            main.btn_back!.Press();
            Assert.Equal(round + 1, LogMessages(LogLevel.Info).Count(m => m == "Click Back Button !"));
            StepUntil(() => launch.GameObject.ActiveSelf);
            // The open launch page is refreshed at the top; on its higher layer it leaves the main page shown beneath.
            Assert.Same(launch, _kit.GetUI<LaunchPageView>());
            // The stack swaps its two entries instead of growing, so a page occurs in it once
            // however often the player goes back and forth.
            Assert.Equal(new[] { typeof(MainPageView), typeof(LaunchPageView) }, _kit.Stack);
            Assert.True(main.GameObject.ActiveSelf);
            Assert.Equal("Kestrolan", launch.TitleText);
        }

        // Two children after two rounds: reopening made no second copy of either page.
        Assert.Equal(2, _kit.GetUIRoot()!.ChildCount);
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    [Fact]
    public void The_root_loaded_where_the_game_procedure_looks_logs_its_two_lines()
    {
        var template = _res.LoadAsset<GameObject>("Assets/VEDizi/Bundles/Root/Root.prefab", "ProcedureGame");
        Assert.True(template != null, string.Join("\n", LogMessages(LogLevel.Error)));
        var root = EngineObject.Instantiate(template!);
        Assert.NotNull(root.GetComponent<Root>());
        // The message is looked for after one frame, which gives the new object its start step.
        // Both lines are expected in a single log entry.
        Step();
        Assert.Contains("<color=#88ff00>=== [VEDizi] Root Start Success! ===</color>\n<color=yellow>开始编写项目代码吧！</color>", LogMessages(LogLevel.Info));
    }

    [Fact]
    public void Start_without_a_panel_kit_says_so_and_opens_nothing()
    {
        var launch = Open<LaunchPageView>();
        // The kit is removed only after the page has opened, so the press itself has to notice
        // that it is missing. The test still asks its own kit for the page.
        App.UI = null;
        launch.btn_start!.Press();
        Step(2);
        Assert.True(Logged(LogLevel.Error, "[LaunchPageLogic] no panel kit in App.UI; MainPageView is not opened"));
        Assert.Null(_kit.GetUI<MainPageView>());
    }
}
