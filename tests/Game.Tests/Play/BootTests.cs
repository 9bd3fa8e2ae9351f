/*
 * Starts the real boot scene inside the test process and checks what its steps leave behind when
 * the SDK, the remote fetch, the tables or the data folder misbehave. Tests that only need the
 * outcome call Boot(); those that must look halfway set the panels' host and the built-in assets,
 * load the "Boot" scene themselves and step frames by hand. Faults are planted before the boot
 * reaches the step they concern, since a step meets whatever is in place when it runs. A second
 * run on the same data folder is made with EngineLoop.Reset() followed by another Boot().
 */
using Engine;
using Game.ConfigModule;
using Game.Play;
using Game.Services;
using Orvo.SDK.Framework.Core;
using Velk.SaveModule;

namespace Game.Tests.Play;

/// <summary>The boot's steps, its bounded waits and its failures.</summary>
public sealed class BootTests : PlayTestBase
{
    /// <summary>
    /// Throws from the call itself, before any task exists, so the caller gets an exception and not
    /// a faulted task.
    /// </summary>
    private sealed class ThrowingRoot : GameRoot
    {
        public override Task Initialize() => throw new InvalidOperationException("root broke");
    }

    /// <summary>
    /// The completion source is dropped without being completed, so its task stays pending for good
    /// and only the waiting side can end the wait.
    /// </summary>
    private sealed class StuckRoot : GameRoot
    {
        public override Task Initialize() => new TaskCompletionSource().Task;
    }

    /// <summary>
    /// Finishes after one second of unscaled time, so a changed time scale does not stretch it. Out
    /// of a budget of 3 s it leaves about 2 s for the waits that follow.
    /// </summary>
    private sealed class SlowRoot : GameRoot
    {
        public override Task Initialize() => FrameTask.Delay(1f, ignoreTimeScale: true);
    }

    /// <summary>
    /// The fetch stays pending for good, while reads still answer at once with the caller's own
    /// default.
    /// </summary>
    private sealed class HangingFetch : SDK.Remote.IRemoteConfigSource
    {
        public Task ForceFetch() => new TaskCompletionSource().Task;
        public string GetString(string key, string defaultValue = "") => defaultValue;
    }

    public override void Dispose()
    {
        // The factory sits on a service reached through a static instance, so a throwing or stuck
        // root left there could reach the boot of the next test.
        GameSDKService.Instance.CreateRoot = static () => new GameRoot();
        base.Dispose();
    }

    [Fact]
    public void A_failing_root_package_ends_the_sdk_start_up_and_the_boot_goes_on_without_it()
    {
        // Set before Boot(), because the start-up calls the factory while the boot runs.
        GameSDKService.Instance.CreateRoot = static () => new ThrowingRoot();
        var loader = Boot();
        Assert.True(loader.IsDone);
        // The same exception text is logged twice: first where the SDK dispatches the root's
        // start, then where the booster catches what came out of it. The pair shows that the SDK
        // passes the failure on instead of swallowing it.
        Assert.True(Logged(LogLevel.Error, "OrvoSdk.DispatchInitializeSync: _orvoRoot.DispatchSyncInitialize failed, start-up ends: root broke"));
        Assert.True(Logged(LogLevel.Error, "[Booster] SDK start-up failed, the game goes on without the SDK: root broke"));
        Assert.True(Booster.Instance!.SdkFailed);
        Assert.False(OrvoSdk.Instance!.IsInitialized);
        Assert.True(Play.CheckState(GamePlayStateName.START));
    }

    [Fact]
    public void An_sdk_start_up_that_throws_makes_the_boot_object_ready_without_the_sdk()
    {
        // Here the factory itself throws, so there is no root object at all; the failure comes
        // earlier than one raised inside Initialize and must still end in the same state.
        GameSDKService.Instance.CreateRoot = static () => throw new InvalidOperationException("no root");
        var loader = Boot();
        Assert.True(loader.IsDone);
        Assert.True(Logged(LogLevel.Error, "[Booster] SDK start-up failed, the game goes on without the SDK: no root"));
        Assert.True(Booster.Instance!.SdkFailed);
        Assert.True(Play.CheckState(GamePlayStateName.START));
    }

    [Fact]
    public void An_sdk_start_up_that_never_ends_is_waited_for_within_the_budget_and_the_start_panel_comes_without_it()
    {
        GameSDKService.Instance.CreateRoot = static () => new StuckRoot();
        PlayPanels.Host = Panels;
        UseBuiltinAssets();
        var start = Time.unscaledTime;
        // The scene is loaded directly so that the wait can be inspected while it is still going
        // on.
        SceneManager.LoadScene("Boot");
        var loader = GameObject.FindFirstOfType<LoadManager>()!;
        var fill = GameObject.Find("Boot/BootCanvas/BarFrame/Fill")!.GetComponent<Engine.UI.Image>()!;
        Assert.False(Booster.Instance!.IsReady);
        Step(100);
        // After 100 frames the wait is still on: the bar has passed half but must stay short of
        // full, because a full bar would announce an end that has not come.
        Assert.InRange(fill.FillAmount, 0.5f, 0.99f);
        Assert.False(loader.IsDone);
        StepUntil(() => Play.CheckState(GamePlayStateName.START));
        // The remote values get what the SDK's wait left of the budget: nothing, here; the tables take a few frames.
        Assert.InRange(Time.unscaledTime - start, LoadManager.ServiceWaitBudgetSeconds, LoadManager.ServiceWaitBudgetSeconds + 0.5f);
        Assert.True(Logged(LogLevel.Info, "[LoadManager] SDK start-up did not finish within 3 s; the game starts and the SDK goes on starting behind it."));
        // START was reached by running out of budget, not by the SDK finishing, so both readiness
        // flags must still be false.
        Assert.False(Booster.Instance.IsReady);
        Assert.False(OrvoSdk.Instance!.IsInitialized);
        StepUntil(() => SceneManager.ActiveScene.Name == "Main");
    }

    [Fact]
    public void A_slow_sdk_leaves_the_hanging_remote_fetch_only_the_rest_of_the_budget()
    {
        GameSDKService.Instance.CreateRoot = static () => new SlowRoot();
        PlayPanels.Host = Panels;
        UseBuiltinAssets();
        var start = Time.unscaledTime;
        SceneManager.LoadScene("Boot");
        // Put in before any frame is stepped. The boot spends its first second waiting for the
        // slow root, so this source is in place when the fetch begins.
        SDK.Remote.RemoteConfigService.Source = new HangingFetch();
        StepUntil(() => Play.CheckState(GamePlayStateName.START));
        // In contrast to the stuck root, this one ends inside the budget, so the boot goes on with
        // a working SDK.
        Assert.True(Booster.Instance!.IsReady);
        Assert.True(OrvoSdk.Instance!.IsInitialized);
        // The two waits share one budget. With separate ones the total would be about 1 s + 3 s =
        // 4 s, beyond the upper bound of 3.5 s.
        Assert.InRange(Time.unscaledTime - start, LoadManager.ServiceWaitBudgetSeconds, LoadManager.ServiceWaitBudgetSeconds + 0.5f);
        // The SDK's threads still log while the test reads: read a copy.
        string line;
        lock (Logs) line = Assert.Single(Logs, l => l.Message.StartsWith("[RemoteConfigService] ForceFetch timed out after ", StringComparison.Ordinal)).Message;
        // Split at spaces, the parts are the tag (0), "ForceFetch" (1), "timed" (2), "out" (3),
        // "after" (4) and the number (5). The number must therefore stand alone between spaces and
        // use a decimal point.
        var limit = float.Parse(line.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound is 3 - 1 = 2 s, what the slow root left over. The lower bound shows that
        // the fetch was still given some time.
        Assert.InRange(limit, 0.05f, LoadManager.ServiceWaitBudgetSeconds - 1f);
    }

    [Fact]
    public void The_start_up_timeline_holds_every_boot_step_and_the_sdk_steps_each_ended_after_it_began()
    {
        // Recording is switched on before the boot so that its first steps are caught too.
        BootTimeline.Enable();
        try
        {
            Boot();
            // The SDK goes on with its own steps behind the game, so the snapshot waits until it
            // is initialized; taken earlier, it could lack the last "SDK:" entries.
            StepUntil(() => OrvoSdk.Instance?.IsInitialized == true);
            var entries = BootTimeline.Snapshot();
            foreach (var name in new[]
                     {
                         "boot step EnterGame", "boot step HotReload", "boot step LoadConfigAsync", "boot step OnPostProcess",
                         "waiting for the SDK start-up", "remote configuration fetch", "config tables", "scene load Main",
                         "SDK: PrepareEnv", "SDK: database preparation", "SDK: synchronous phase", "SDK: RemoteConfigManager.Prepare",
                         "SDK: AccountManager.Prepare", "SDK: consent request",
                     })
            {
                // Single fails on a missing name and on a doubled one, so a step recorded twice is
                // caught as well.
                var e = Assert.Single(entries, e => e.Name == name);
                Assert.True(e.EndMs >= e.StartMs, name + " ends after it begins");
            }
            // Sorting by start time must change nothing, which means the snapshot is already in
            // start order. OrderBy is stable, so steps that began in the same millisecond keep
            // their places.
            Assert.Equal(entries.OrderBy(e => e.StartMs).Select(e => e.Name), entries.Select(e => e.Name));
            var text = BootTimeline.Format();
            Assert.Contains("boot step HotReload", text);
        }
        finally
        {
            // The timeline is static, so it is cleared even when an assertion fails; otherwise its
            // entries could show up in a later test.
            BootTimeline.Reset();
        }
    }

    [Fact]
    public void Missing_tables_stop_the_boot_on_its_screen_with_the_failure_shown()
    {
        PlayPanels.Host = Panels;
        UseBuiltinAssets();
        // Points the table lookup at a folder that does not exist, before the scene load starts
        // the boot.
        ConfigManager.Instance!.configRootPath = "Nowhere";
        SceneManager.LoadScene("Boot");
        var loader = GameObject.FindFirstOfType<LoadManager>()!;
        var label = GameObject.Find("Boot/BootCanvas/Label")!.GetComponent<Engine.UI.Text>()!;
        StepUntil(() => loader.IsStopped, 600);
        // The extra frames give a boot that only seemed to stop the chance to move on to "Main",
        // which the next assertion would notice.
        Step(30);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Assert.True(Logged(LogLevel.Error, "[ConfigManager] No config files loaded!"));
        Assert.True(Logged(LogLevel.Error, "[LoadManager] Failed to load config tables!"));
        Assert.True(Logged(LogLevel.Error, "[LoadManager] The level tables could not be loaded; the game cannot start."));
        // The player reads it in their language.
        Assert.Equal("The game data could not be loaded. Please reinstall the game.", label.Content);
        Assert.Equal(Color.Red, label.Color);
        Assert.False(PlayCtrl.IsInitialized);
    }

    [Fact]
    public void Every_step_restarts_the_bar_and_the_first_step_runs_inside_the_loader_creation()
    {
        PlayPanels.Host = Panels;
        UseBuiltinAssets();
        // No frame is stepped between this load and the assertions below, so they hold only if the
        // first step runs synchronously while the loader is being created.
        SceneManager.LoadScene("Boot");
        // Step 1 has run: records loaded, the run counted, the kits created.
        Assert.Equal(1, DB.GameData!.PlayCount);
        Assert.NotNull(Booster.Res);
        Assert.NotNull(Booster.LocalStorage);
        var fill = GameObject.Find("Boot/BootCanvas/BarFrame/Fill")!.GetComponent<Engine.UI.Image>()!;
        var restarts = 0;
        var last = fill.FillAmount;
        // The limit of 600 frames turns a boot that hangs into a failed assertion on the scene
        // name instead of an endless loop.
        for (var i = 0; i < 600 && SceneManager.ActiveScene.Name != "Main"; i++)
        {
            Step();
            // A fall of the bar counts as a restart: 0.8 to 0 adds one, 0.5 to 0.6 adds none. The
            // small margin keeps rounding noise from counting.
            if (fill.IsAlive() && fill.FillAmount < last - 0.0001f) restarts++;
            // The bar goes away with the boot scene, so it is read only while alive and the
            // variable keeps the last value the player saw.
            if (fill.IsAlive()) last = fill.FillAmount;
        }
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.True(restarts >= 1, "bar restarts: " + restarts);
        // The scene load reads full once the engine reports 90 %.
        Assert.Equal(1f, last);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_bar_reads_full_when_Main_comes_however_many_other_routines_wait_for_the_next_frame(int others)
    {
        // The scene load and the loop that shows its progress both wait frame by frame; other routines waiting too
        // (the SDK's answers, the game's own) must not change which of the two moves first.
        PlayPanels.Host = Panels;
        UseBuiltinAssets();
        SceneManager.LoadScene("Boot");
        var fill = GameObject.Find("Boot/BootCanvas/BarFrame/Fill")!.GetComponent<Engine.UI.Image>()!;
        // Each call waits for 50 frames one after the other, adding one waiter to the next-frame
        // queue for each of those frames.
        async Task Other()
        {
            for (var i = 0; i < 50; i++) await FrameTask.NextFrame();
        }
        var last = fill.FillAmount;
        var started = false;
        for (var i = 0; i < 600 && SceneManager.ActiveScene.Name != "Main"; i++)
        {
            // The extra routines start once, on the first pass that finds the booster ready. From
            // then on the queue holds 1, 5 or 7 more waiters.
            if (!started && Booster.Instance is { IsReady: true })
            {
                started = true;
                for (var k = 0; k < others; k++) Other().Forget();
            }
            Step();
            if (fill.IsAlive()) last = fill.FillAmount;
        }
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.Equal(1f, last);
    }

    /// <summary>
    /// The rows fix the edges of the mapping: upper case is folded, TW and HK lead to the
    /// traditional code, and "zh-Hant-TW" does not, so ending in TW is not enough. An empty
    /// language and "iv", which .NET gives for the invariant culture, both fall back to English.
    /// </summary>
    [Theory]
    [InlineData("en", "en-US", "en")]
    [InlineData("FR", "fr-FR", "fr")]
    [InlineData("zh", "zh-TW", "zh-TW")]
    [InlineData("zh", "zh-HK", "zh-TW")]
    [InlineData("zh", "zh-Hant-TW", "zh-CN")]
    [InlineData("zh", "zh-CN", "zh-CN")]
    [InlineData("", "", "en")]
    [InlineData("iv", "", "en")]
    public void The_language_code_follows_the_device(string language, string culture, string expected)
    {
        Application.systemLanguage = language;
        Application.systemCultureName = culture;
        Assert.Equal(expected, LocalizatioinUtils.GetCodeFromSystemCode());
    }

    [Fact]
    public void The_first_run_takes_the_device_language_and_later_runs_keep_the_saved_one()
    {
        Application.systemLanguage = "zh";
        Application.systemCultureName = "zh-HK";
        Boot();
        Assert.Equal("zh-TW", DB.GameSetting!.CurrentLanguageKeyCode);
        Assert.Equal(1, DB.GameData!.PlayCount);

        // A second start on the same data folder.
        EngineLoop.Reset();
        // The device now speaks French, which would give "fr" if the language were chosen again;
        // "zh-TW" can come only from the saved record.
        Application.systemLanguage = "fr";
        Boot();
        Assert.Equal("zh-TW", DB.GameSetting!.CurrentLanguageKeyCode);
        Assert.Equal(2, DB.GameData!.PlayCount);
    }

    [Fact]
    public void A_store_that_cannot_be_read_boots_with_defaults_and_is_left_byte_identical()
    {
        Boot();
        // A distinctive count: if the second boot could read the store it would show 42, while
        // defaults counted up once show 1.
        Data.PlayCount = 41;
        Assert.True(Data.Save());
        var prefs = Path.Combine(DataDir, Prefs.FileName);
        var before = File.ReadAllBytes(prefs);

        EngineLoop.Reset();
        // Holding the file open without sharing makes the boot's own attempt to open it fail. The
        // handle is released before the final comparison, which has to read the file.
        using (new FileStream(prefs, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var loader = Boot();
            Assert.True(loader.IsDone);
            Assert.Equal(1, Data.PlayCount);
            Assert.True(Logged(LogLevel.Error, "[Prefs] could not read " + prefs));
            Assert.True(Play.CheckState(GamePlayStateName.START));
        }
        // Had the boot written its defaults over the store, the saved 41 would be lost and the
        // bytes would differ.
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_never_stops_the_boot()
    {
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        // The parent of this path is an ordinary file, so creating the folder has to fail.
        var folder = Path.Combine(blocker, "kestrolan");
        Environment.SetEnvironmentVariable(Application.DataDirVariable, folder);
        var loader = Boot();
        Assert.True(loader.IsDone);
        Assert.True(Logged(LogLevel.Error, "[Application] the data folder " + folder + " cannot be created"));
        Assert.Equal(1, Data.PlayCount);
        Assert.True(Play.CheckState(GamePlayStateName.START));
        // The file in the way must still be there and empty: the boot may neither replace it with
        // a folder nor write into it.
        Assert.Equal("", File.ReadAllText(blocker));
    }

    [Fact]
    public void Saves_that_fail_from_the_boot_on_tell_the_player_once_when_the_toasts_come()
    {
        var blocker = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Environment.SetEnvironmentVariable(Application.DataDirVariable, Path.Combine(blocker, "kestrolan"));
        var toasts = new List<string>();
        try
        {
            Assert.True(Boot().IsDone);
            // The failure is logged once during the boot, before there is any way to show a toast.
            Assert.Single(LogMessages(LogLevel.Error), m => m.Contains("[SaveFailureNotice]", StringComparison.Ordinal)
                && m.Contains("could not be saved: progress is not being saved", StringComparison.Ordinal));
            Assert.Empty(toasts);

            // Nothing is saved between this assignment and the check, so setting the shower must
            // itself deliver the notice that was waiting.
            PlayToasts.Shower = toasts.Add; // the panels' toasts
            var notice = Engine.Localization.Localization.Translate(SaveFailureNotice.Term);
            // Compared with the literal text as well, because a term without a translation would
            // otherwise match itself in the next check.
            Assert.Equal("Progress is not being saved: the game cannot write its files.", notice);
            Assert.Equal([notice], toasts);

            // A later save still reports its failure through the return value, but adds no second
            // toast.
            Data.PlayCount++;
            Assert.False(Data.Save());
            Assert.Single(toasts);
        }
        finally
        {
            PlayToasts.Shower = null;
        }
    }

    [Fact]
    public void A_save_that_fails_in_play_tells_the_player_at_once_and_only_once()
    {
        var toasts = new List<string>();
        Boot();
        PlayToasts.Shower = toasts.Add;
        try
        {
            Assert.True(Data.Save());
            // A save that succeeds must not use up the single notice.
            Assert.False(SaveFailureNotice.Told);
            // The store's file cannot be replaced any more: a folder stands in its place.
            var prefs = Path.Combine(DataDir, Prefs.FileName);
            File.Delete(prefs);
            Directory.CreateDirectory(prefs);
            Data.PlayCount++;
            Assert.False(Data.Save());
            // A second failure, through a different record, shows that the notice is given once
            // for all of them and not once per record.
            Assert.False(DB.SaveGameSetting());
            Assert.Equal([Engine.Localization.Localization.Translate(SaveFailureNotice.Term)], toasts);
            Assert.Equal(1, LogMessages(LogLevel.Error).Count(m => m.Contains("[SaveFailureNotice]", StringComparison.Ordinal)));
        }
        finally
        {
            PlayToasts.Shower = null;
        }
    }

    [Fact]
    public void A_system_without_a_language_gives_english_and_a_stored_invariant_code_is_chosen_again()
    {
        // The UI culture outlives the test body, so it is kept here and put back in the finally
        // block.
        var ui = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
            Application.systemLanguage = null!;
            Application.systemCultureName = null!;
            // Under the invariant culture a language set to null reads back as an empty string,
            // neither null nor "iv".
            Assert.Equal("", Application.systemLanguage);
            Boot();
            Assert.Equal("en", DB.GameSetting!.CurrentLanguageKeyCode);
            Assert.Equal("en", Engine.Localization.Localization.CurrentLanguage);

            // A record saved by an earlier build with the invariant code.
            DB.GameSetting.CurrentLanguageKeyCode = "iv";
            DB.GameSetting.Save();
            EngineLoop.Reset();
            Application.systemLanguage = "zh";
            Application.systemCultureName = "zh-CN";
            Boot();
            Assert.Equal("zh-CN", DB.GameSetting!.CurrentLanguageKeyCode);
            // A count of 2 proves that the old record was read and only its language replaced; a
            // store started afresh would show 1.
            Assert.Equal(2, DB.GameData!.PlayCount);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = ui;
        }
    }
}
