using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// The desktop host: a 1280×720 resizable raylib window titled "Kestrolan" that boots the game (or shows the demo scene with
/// --demo) and steps the engine once per drawn
/// frame at <see cref="Time.targetFrameRate"/>, feeds it the mouse and keys, plays its sound and draws its render
/// list. Headless, it steps the loop with no window and silent sound. SIGTERM and SIGINT end either loop like a
/// closed window (see <see cref="HostLifecycle"/>); the shutdown then sends the quit, writes the preferences and the
/// SDK database's queued statements, and releases the data folder.
/// </summary>
public static class Program
{
    public const string Title = "Kestrolan";

    /// <summary>While the game boots, a frame is shown at most once in this many seconds (its steps run in every frame).</summary>
    public const double BootShowSeconds = 1.0 / 30.0;

    public static int Main(string[] args)
    {
        StandIns.Install();
        UrlLauncher.Install();
        var options = HostOptions.Parse(args);
        if (options.Help != null)
        {
            Console.Out.Write(options.Help);
            return 0;
        }
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            return 2;
        }
        if (options.Timings) BootTimeline.Enable();
        // The game's boot: its first work starts on another thread while this one opens the window.
        if (IsGameBoot(options)) StartUpWarmUp.Start();
        // A quiet console: warnings and errors, every line with --verbose.
        LogConsole.EchoLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        if (options.DataDir != null) Environment.SetEnvironmentVariable(Application.DataDirVariable, options.DataDir);
        using var signals = HostLifecycle.ListenForQuitSignals();
        using var dataLock = DataFolderLock.TryAcquire(Application.persistentDataPath, out var lockError);
        if (dataLock == null)
        {
            Console.Error.WriteLine(lockError);
            return 5;
        }
        LocateAssets();
        if (MissingResource(options) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 2;
        }
        DemoScene.Register();
        VelkUiCheckScene.Register();
        OrvoUiCheckScene.Register();
        StoreCheckScene.Register();
        NotificationCheckScene.Register();
        AdsCheckScene.Register();
        TestLevelScene.Register();
        FontAtlasCheckScene.Register();
        if (options.Scene != null && !SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"unknown scene '{options.Scene}'");
            return 2;
        }

        HostPurchaseRun.Install();
        if (options.Headless) return RunHeadless(options);
        if (options.Bench is { } sprites) return HostBench.Run(sprites);
        return RunWindow(options);
    }

    /// <summary>A window run of the game itself, from its boot scene (no other scene, level, prefab, demo, gallery or bench).</summary>
    private static bool IsGameBoot(HostOptions options)
        => options is { Headless: false, Bench: null, Scene: null, Level: null, Prefab: null, Demo: false, Gallery: null };

    /// <summary>The message for a --level or --prefab that names no file of the assets folder, else null.</summary>
    private static string? MissingResource(HostOptions options)
    {
        if (options.Level != null && !Resources.Exists<GameObject>("Level/" + options.Level))
            return $"--level: no level '{options.Level}' (no file Level/{options.Level}.json in '{Resources.AssetsRoot}')";
        if (options.Prefab != null && !Resources.Exists<GameObject>(options.Prefab))
            return $"--prefab: no prefab '{options.Prefab}' in '{Resources.AssetsRoot}'";
        return null;
    }

    private static void LocateAssets()
    {
        if (!Resources.IsAssetsFolder(Resources.AssetsRoot))
            LogConsole.Warning($"[Program] no assets folder found at '{Resources.AssetsRoot}'; set {Resources.AssetsDirVariable}");
    }

    /// <summary>A registered scene named by --scene, the demo scene with --demo, a prefab with --prefab, else the game's boot scene.</summary>
    private static void StartScene(HostOptions options)
    {
        // The SDK's work that must run before any scene is loaded.
        Orvo.SDK.Framework.Core.OrvoSdk.InitializeOnLoad();
        if (options.Scene != null)
        {
            SceneManager.LoadScene(options.Scene);
            return;
        }
        if (options.Level != null)
        {
            LevelScene.Register(options.Level);
            SceneManager.LoadScene(LevelScene.SceneName);
            return;
        }
        if (options.Prefab != null)
        {
            PrefabScene.Register(options.Prefab);
            SceneManager.LoadScene(PrefabScene.SceneName);
            return;
        }
        if (options.Demo)
        {
            SceneManager.LoadScene(DemoScene.SceneName);
            return;
        }
        // The game's views behind the play flow; this also loads the game's assembly, so the boot scene's
        // components are found by name.
        var timed = BootTimeline.Begin("host: game views");
        Game.UI.GamePanels.Install();
        BootTimeline.End(timed);
        SceneManager.LoadScene(SceneManager.BootSceneName);
    }

    private static int RunHeadless(HostOptions options)
    {
        AudioSystem.Output = new SilentAudioOutput();
        Screen.SetSize(options.Width, options.Height);
        StartScene(options);
        var frames = options.Frames ?? 60;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames && !HostLifecycle.QuitRequested; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            EngineLoop.Step(1f / 60f);
            // Headless frames run far faster than a screen's. While the boot waits for the SDK, whose database and
            // cloud answers come from other threads, frames keep pace with the clock, so the wait the boot counts
            // in frames is the real time it promises. So do they while a test holds a purchase at a step for its
            // kill: else the purchase's time limits would run out and end the run before the signal comes.
            if ((Game.Booster.Instance is { IsReady: false } booster && booster.IsAlive()) || Orvo.SDK.Framework.Core.Financial.Iap.PurchaseSteps.IsHolding)
            {
                var left = 1000.0 / 60.0 - (clock.Elapsed.TotalMilliseconds - start);
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
        }
        ShutDown();
        return 0;
    }

    /// <summary>The end of a run, however the loop ended: the quit notice, then what is still to be written.</summary>
    private static void ShutDown()
    {
        EngineLoop.SendApplicationQuit();
        if (!Prefs.Save()) LogConsole.Error("[Program] the preferences could not be written at the quit");
        Platform.Sqlite.DesktopSqlitePlugin.ShutDownShared();
        // The collector writes its files on the thread pool: the events logged last reach them before the process ends.
        if (Platform.Plugins.DesktopJavaClasses.Collector is { } collector && !collector.WaitUntilStored(Platform.Plugins.DesktopCollector.StoreWait))
            LogConsole.Error("[Program] the analytics collector's last events were not written at the quit");
    }

    private static int RunWindow(HostOptions options)
    {
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var timed = BootTimeline.Begin("host: window");
        Raylib.InitWindow(options.Width, options.Height, Title);
        BootTimeline.End(timed);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("[Program] could not open a window (is there a display?)");
            return 3;
        }
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not quit
        timed = BootTimeline.Begin("host: audio device");
        var audio = RaylibAudioOutput.TryOpen();
        BootTimeline.End(timed);
        if (audio != null) AudioSystem.Output = audio;
        // The game's boot warms the effect shaders behind its start panel, not in the frames before it.
        var renderer = new RaylibRenderer { WarmUpHeld = IsGameBoot(options) };
        FrameCaptureServer.Install();
        var fps = int.MinValue;
        var loopClock = System.Diagnostics.Stopwatch.StartNew();
        double lastStepAt = 0, shownAt = double.NegativeInfinity;
        var shownFrames = 0;
        var startPanelDrawn = false;
        var frame = 0;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using var gallery = options.Gallery != null ? HostGallery.Create(options.Gallery) : null;
        timed = BootTimeline.Begin("host: first scene");
        if (gallery == null) StartScene(options);
        BootTimeline.End(timed);
        var script = options.Script != null ? HostScript.Load(options.Script) : null;
        var timings = options.Timings ? new HostTimings() : null;
        var lifecycle = new HostLifecycle();
        var exit = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !HostLifecycle.QuitRequested)
            {
                // The boot moves on a frame at a time (a step a frame; an answer from the SDK's threads in the next
                // frame's task phase). While it runs, frames are not held to the frame rate and only one in each
                // BootShowSeconds is drawn and shown, so the boot takes as long as its work and not as many frames as
                // it has steps and answers, each as long as showing a frame takes. Showing a frame holds this thread
                // (on a software-rendered display for several milliseconds), and with it every answer waiting for the
                // next frame: the loading screen is shown at 30 frames a second rather than 60.
                var booting = Game.LoadManager.IsBooting;
                var wanted = booting ? 0 : options.Fps ?? Time.targetFrameRate;
                if (fps != wanted)
                {
                    fps = wanted;
                    Raylib.SetTargetFPS(fps > 0 ? fps : 0);
                }
                // A starved machine may show too few frames in the panel's opening to warm an effect in each: what is
                // left is warmed in the frame the play button becomes usable, before it can be tapped.
                if (renderer.WarmUpPending && !renderer.WarmUpHeld && !renderer.WarmAllNow && HostTimings.StartPanelReady()) renderer.WarmAllNow = true;
                timings?.BeginFrame();
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                RaylibInput.Sample();
                // A scripted or gallery run keeps its window in front, whatever the desktop does with focus.
                if (script == null && gallery == null && frame > 0) lifecycle.Poll();
                script?.Tick();
                if (script?.LiftedTap is { } tap) timings?.Mark("tap " + tap);
                gallery?.BeforeStep();
                if (gallery?.Finished == true) break;
                KeyboardFingers.Update(code => RaylibInput.IsHeld(code) || script?.IsHeld(code) == true);
                // The first frames of a window can be long; the loop clips long frames itself. A scripted run plays
                // in its own time: a frame is never longer than the game lets one frame go (clock and physics alike),
                // so on a loaded machine the game runs slower instead of jumping ahead of the script's waits.
                var stepAt = loopClock.Elapsed.TotalSeconds;
                var dt = frame == 0 ? 1f / 60f : (float)(stepAt - lastStepAt);
                lastStepAt = stepAt;
                if (script != null) dt = MathF.Min(dt, script.LongestStep);
                // The gallery takes each level after a count of frames: as many as a fast machine plays in that time.
                if (gallery != null) dt = MathF.Min(dt, 1f / 60f);
                EngineLoop.Step(dt);
                timings?.EndStep();
                frame++;
                // The start panel comes up while the boot still runs (it warms the first level behind it): its
                // first frame is shown at once, not at the boot's pace.
                var panelFirstFrame = booting && !startPanelDrawn && HostTimings.StartPanelShown();
                var show = !booting || frame == 1 || script?.ShotPath != null || panelFirstFrame
                           || loopClock.Elapsed.TotalSeconds - shownAt >= BootShowSeconds;
                // --frames counts the frames shown.
                var last = show && options.Frames is { } max && shownFrames + 1 >= max;
                if (!show)
                {
                    timings?.EndWork();
                    Raylib.PollInputEvents();
                    continue;
                }
                if (renderer.WarmUpHeld && (startPanelDrawn || !booting)) renderer.WarmUpHeld = false;
                Raylib.BeginDrawing();
                renderer.Draw(RenderSystem.Current);
                FrameCaptureServer.Serve(renderer);
                if (last && options.Screenshot != null) SaveScreenshot(options.Screenshot);
                if (script?.ShotPath is { } shot)
                {
                    // Saving the picture is the script's work, not the game's (a tenth of a second at 1280×720, more
                    // on a loaded machine): the next frame does not play that time, or every shot would be followed
                    // by a frame as long as a hitch.
                    var saving = loopClock.Elapsed.TotalSeconds;
                    SaveScreenshot(shot);
                    lastStepAt += loopClock.Elapsed.TotalSeconds - saving;
                }
                gallery?.AfterDraw();
                timings?.EndWork();
                Raylib.EndDrawing();
                if (panelFirstFrame) startPanelDrawn = true;
                shownAt = loopClock.Elapsed.TotalSeconds;
                shownFrames++;
                if (frame == 1) BootTimeline.Mark("host: first frame shown");
                if (script?.Failure != null)
                {
                    exit = 4;
                    break;
                }
                if (script?.Finished == true || last) break;
            }
        }
        finally
        {
            timings?.Report();
            if (options.HeldAssets != null) WriteHeldAssets(renderer, options.HeldAssets);
            ShutDown();
            audio?.Dispose();
            renderer.Dispose(); // GPU objects go before the window's context
        }
        Raylib.CloseWindow();
        return exit;
    }

    private static void WriteHeldAssets(RaylibRenderer renderer, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var w = new StreamWriter(path);
            renderer.WriteHeld(w);
        }
        catch (IOException e)
        {
            LogConsole.Error($"[Program] could not write the held assets to '{path}': {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            LogConsole.Error($"[Program] could not write the held assets to '{path}': {e.Message}");
        }
    }

    /// <summary>Saves what has been drawn this frame (before it is shown) as PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) LogConsole.Error($"[Program] could not write the screenshot '{path}'");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
