/*
 * Drives the panels through their factories, simulated time and taps, and checks what the player
 * would see along with logs, events and pool counts. Most waits stop just short of a limit and
 * then step just past it, so a timer that is too early fails as surely as one that is too late.
 * Setting the time scale to 0 separates real-time behaviour from game time. Tests that need the
 * toast pool or the registered popups call PlayPanelsInit first.
 */
using System.Numerics;
using Config;
using Engine;
using Engine.UI;
using Game.Common;
using Game.Events;
using Game.UI;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>The victory panel, the banner, the toasts, the waiting popup, the start panel and the view fade.</summary>
public sealed class PanelTests : GameUITest
{
    /// <summary>
    /// The tips key is pasted into the JSON text as it is, so it must not hold a quote or a
    /// backslash.
    /// </summary>
    private static LevelData Level(string tips) => new(System.Text.Json.JsonDocument.Parse(
        $$"""{"id": "10001", "path": "10001", "congraktTips": "{{tips}}", "answerTips": "", "levelType": 0, "lockType": 0}""").RootElement);

    [Fact]
    public void The_victory_next_button_works_only_after_the_typing_and_asks_for_the_next_level_once()
    {
        Record<EnterNextLevelEvent>("next");
        var panel = GameVictoryPanel.Create(Level("S_Congrakt_level_01"))!;
        var next = panel.NextBtn!;
        Assert.False(next.Interactable);
        Assert.Equal(0f, panel.nextBtn!.Alpha);
        Step(5);
        // A tap on the hidden button must be swallowed, so no event is recorded.
        Tap(next);
        Assert.Empty(Events);
        // "in" lasts 1 s with its "NextLevel" event at 0.6 s; then 1 s of typing.
        Seconds(1.05f);
        Assert.True(panel.nextBtn.Alpha > 0.9f);
        Assert.Contains("Text ----------- ", LogMessages(LogLevel.Info));
        Assert.Contains("[GameVictoryPanel] RefreshTips: key=S_Congrakt_level_01, text=\"Well done!\"", LogMessages(LogLevel.Info));
        Assert.False(next.Interactable);
        // Now at about 2.1 s: the 1 s animation and the 1 s of typing are both over.
        Seconds(1.05f);
        Assert.Equal("Well done!", panel.TipsTxt!.Content);
        Assert.True(next.Interactable);
        Tap(next);
        // The first tap has closed the panel, so the second must not ask for another level.
        Tap(next);
        Assert.Equal(["next"], Events);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Reopening_the_victory_panel_hides_the_button_retypes_and_keeps_one_set_of_listeners()
    {
        var panel = GameVictoryPanel.Create(Level("S_Congrakt_level_01"))!;
        // Lets the first showing run to its end, so the button is visible and the text complete;
        // reopening then has something to undo.
        Seconds(2.2f);
        Manager.CloseUI(panel);
        Step();
        var again = GameVictoryPanel.Create(Level("S_Congrakt_level_03"))!;
        // The same object comes back, which is why leftover listeners or text would show up here.
        Assert.Same(panel, again);
        Assert.False(again.NextBtn!.Interactable);
        Assert.Equal(0f, again.nextBtn!.Alpha);
        Assert.Equal("", again.TipsTxt!.Content);
        // Drops the first showing's messages, so the counts below cover the second showing alone.
        Logs.Clear();
        Seconds(1.05f);
        // One listener: the event and the end of "in" are seen once.
        Assert.Single(LogMessages(LogLevel.Info), m => m == "Text ----------- ");
        Assert.Single(LogMessages(LogLevel.Info), m => m.StartsWith("[GameVictoryPanel] RefreshTips", StringComparison.Ordinal));
        Seconds(1.05f);
        Assert.Equal("Brilliant!", again.TipsTxt.Content);
    }

    [Fact]
    public void The_banner_shows_the_level_and_closes_after_its_duration_of_real_time()
    {
        // With game time stopped, only a timer on real time can close the banner.
        Time.timeScale = 0f;
        // A duration of -1 leaves the banner's own setting in force, here about 2 s: open at 1.9
        // s, closed by 2.05 s.
        var banner = Announce.Create(5, -1f)!;
        Assert.Equal("Level 5", banner.LevelTxt!.Content);
        Seconds(1.9f);
        Assert.True(banner.IsOpen);
        Seconds(0.15f);
        Assert.False(banner.IsOpen);
        // A given duration holds for the showing it is given for, and for later ones.
        Announce.Create(6, 4f);
        Seconds(3.9f);
        Assert.True(banner.IsOpen);
        Seconds(0.15f);
        Assert.False(banner.IsOpen);
        // Passing -1 keeps the 4 s given just before; with the first 2 s the banner would be gone
        // at 3.9 s.
        Announce.Create(7, -1f);
        Seconds(3.9f);
        Assert.True(banner.IsOpen);
        Announce.CloseStraightly();
        Assert.False(banner.IsOpen);
    }

    [Theory]
    [InlineData("setting")]
    [InlineData("hint")]
    [InlineData("shop")]
    public void A_popup_opened_while_the_banner_shows_draws_over_it(string popup)
    {
        PlayPanelsInit();
        var banner = Announce.Create(1, -1f)!;
        Step();
        // The last arm also takes any name that is not listed, so a new case needs its own arm or
        // it opens the shop.
        BaseUIView? view = popup switch
        {
            "setting" => GameSettingPopup.Create(true),
            "hint" => GameTipsPopup.Create(),
            _ => ShopPanel.Create(true, nameof(GamePlayPanel)),
        };
        Assert.NotNull(view);
        Step(3);
        Assert.True(banner.IsOpen && banner.IsVisible);
        var list = RenderSystem.Current;
        int lastBanner = -1, firstPopup = -1;
        // World items come first in the list, so the scan starts behind them. The banner's index
        // is overwritten until its last item, while the popup's is set once at its first. With the
        // banner at 40 to 45 and the popup from 46 on, 45 < 46 proves that no banner item covers
        // the popup.
        for (var i = list.WorldCount; i < list.Count; i++)
        {
            if (list[i].Source is not Component c) continue;
            if (c.Transform.IsChildOf(banner.Transform)) lastBanner = i;
            else if (firstPopup < 0 && c.Transform.IsChildOf(view!.Transform)) firstPopup = i;
        }
        // An index still at -1 means that view drew nothing, which would make the order check
        // below meaningless.
        Assert.True(lastBanner >= 0 && firstPopup >= 0, $"banner item {lastBanner}, popup item {firstPopup}");
        Assert.True(lastBanner < firstPopup, $"the banner's last item ({lastBanner}) is drawn after the {popup} popup's first ({firstPopup})");
    }

    [Fact]
    public void Toasts_come_from_a_pool_of_five_run_two_seconds_even_when_paused_and_go_back()
    {
        PlayPanelsInit();
        var pool = ObjectPoolManager.Instance!;
        // Two toasts are ready at the start; the pool grows to five as more are shown.
        Assert.Equal(2, pool.GetAvailableCount<SystemTips>());
        Time.timeScale = 0f;
        var shown = new List<SystemTips?>();
        // Six requests against a limit of five: the sixth gets null instead of taking a toast
        // still on show.
        for (var i = 0; i < 6; i++) shown.Add(SystemTips.Show("toast " + i));
        Assert.Null(shown[5]);
        Assert.All(shown.Take(5), t => Assert.True(t!.isSpawn));
        var first = shown[0]!;
        var h = first.Rt!.SizeDelta.Y;
        Assert.Equal(new Vector2(0, 100), first.Rt.AnchoredPosition);
        // The moving part starts half its height above its resting place. A toast 60 high starts
        // at 130 and slides down to 100.
        Assert.Equal(100 + h / 2, first.Target!.AnchoredPosition.Y);
        Assert.Equal("toast 0", first.Content!.Content);
        Seconds(0.4f);
        Assert.Equal(100f, first.Target.AnchoredPosition.Y, 1);
        // 0.4 s and 1.65 s make 2.05 s, just past the two seconds a toast lives.
        Seconds(1.65f);
        Assert.All(shown.Take(5), t => Assert.False(t!.isSpawn));
        Assert.Equal(5, pool.GetAvailableCount<SystemTips>());
        // Back in the pool: the next show reuses one of them.
        var reused = SystemTips.Show("again");
        Assert.Contains(reused, shown);
        // A toast destroyed with its parent is not handed back.
        var parent = new GameObject("parent", typeof(RectTransform));
        parent.Transform.SetParent(Manager.GetLayerRoot(UILayer.Top), false);
        var doomed = SystemTips.Show(parent.Transform, "bye")!;
        // Destroys the toast while its timer is still running, so the timer's end must cope with a
        // dead object.
        EngineObject.Destroy(parent);
        Seconds(2.1f);
        Assert.False(doomed.IsAlive());
        // The reused toast is back; the destroyed one is gone from the pool for good.
        Assert.Equal(4, pool.GetAvailableCount<SystemTips>());
    }

    /// <summary>
    /// Among other things this stocks the toast pool, which holds two available toasts right after
    /// it.
    /// </summary>
    private static void PlayPanelsInit() => new GamePanels().InitUIManager();

    [Fact]
    public void The_waiting_popup_gives_up_after_ten_real_seconds_with_a_toast_and_runs_its_cancel_once()
    {
        PlayPanelsInit();
        Time.timeScale = 0f;
        var cancels = 0;
        var popup = WaitingPopup.Create(true)!;
        WaitingPopup.SetOnCancel(() => cancels++);
        // The steps reach 9.9 s and then 10.05 s, one on each side of the ten-second limit.
        Seconds(9.9f);
        Assert.True(popup.IsOpen);
        Seconds(0.15f);
        Assert.False(popup.IsOpen);
        Assert.Equal(1, cancels);
        // The pool started with two available toasts, so one left means that exactly one is on
        // show.
        Assert.Equal(1, ObjectPoolManager.Instance!.GetAvailableCount<SystemTips>());
        // Closing a popup that has already given up must not run the cancel callback a second
        // time.
        WaitingPopup.CloseStraightly();
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void The_waiting_spinner_turns_on_every_opening_the_first_one_included()
    {
        var popup = WaitingPopup.Create(false)!;
        var spinner = popup.rotateHandle!.Transform;
        // The second pass covers a reopened popup, where an animation started only on first
        // creation would stand still.
        for (var opening = 0; opening < 2; opening++)
        {
            // Read anew for each opening, so rotation left from the one before does not count as
            // movement.
            var before = spinner.LocalRotation;
            Seconds(0.25f);
            Assert.True(MathF.Abs(spinner.LocalRotation - before) > 30f, $"opening {opening}: the spinner stands still");
            WaitingPopup.CloseStraightly();
            Step();
            WaitingPopup.Create(false);
        }
    }

    [Fact]
    public void The_waiting_popup_without_a_limit_stays_until_cancelled()
    {
        var cancels = 0;
        var popup = WaitingPopup.Create(false)!;
        WaitingPopup.SetOnCancel(() => cancels++);
        // Longer than the ten-second limit of the other mode, so a limit applied by mistake would
        // show.
        Seconds(12f);
        Assert.True(popup.IsOpen);
        Tap(popup.cancelBtn!);
        Assert.False(popup.IsOpen);
        Assert.Equal(1, cancels);
        popup = WaitingPopup.Create(true)!;
        // A limit of zero means no limit, even for a popup created with one: it is still open
        // after 12 s.
        popup.maxWaitingSeconds = 0f;
        Seconds(12f);
        Assert.True(popup.IsOpen);
    }

    /// <summary>
    /// Toasts returned to the pool still exist as objects, so only active, spawned ones count as on
    /// show.
    /// </summary>
    private static string[] Toasts() => GameObject.FindAllOfType<SystemTips>()
        .Where(t => t.GameObject.ActiveInHierarchy && t.isSpawn).Select(t => t.Content!.Content).ToArray();

    // How the wait for the ad ends: loaded, failed, the cancel tapped, the time limit, an error in the wait.
    [Theory]
    [InlineData("loaded", "Success", "")]
    [InlineData("failed", "LoadFailed", "The video is not ready yet. Please try again later.")]
    [InlineData("tapped", "Canceled", "")]
    [InlineData("timed out", "Canceled", "No hint right now. Please try again later.")]
    [InlineData("threw", "error", "")]
    public void The_ad_wait_hands_back_the_cause_toasts_a_failure_once_and_always_closes(string ending, string result, string toast)
    {
        PlayPanelsInit();
        UseEngineContext();
        var source = new TaskCompletionSource<Orvo.SDK.Framework.Utils.Ads.Data.AdCause>();
        // Set before the popup opens, so the opening must keep it. TrySetResult does nothing when
        // the source has already been completed.
        WaitingPopup.SetOnCancel(() => source.TrySetResult(Orvo.SDK.Framework.Utils.Ads.Data.AdCause.Canceled));
        string? got = null;
        // Turns an error into the word "error", so every ending can be compared as one string.
        async Task Wait()
        {
            try { got = (await WaitingPopup.WaitingAdLoad(source)).ToString(); }
            catch (InvalidOperationException) { got = "error"; }
        }
        // Runs at once up to its first wait, so the popup can be looked up on the next line
        // without stepping a frame.
        var wait = Wait();
        var popup = Manager.GetUI<WaitingPopup>();
        Assert.True(popup is { IsOpen: true });
        Seconds(1f);
        Assert.False(wait.IsCompleted);
        switch (ending)
        {
            case "loaded": source.SetResult(Orvo.SDK.Framework.Utils.Ads.Data.AdCause.Success); break;
            case "failed": source.SetResult(Orvo.SDK.Framework.Utils.Ads.Data.AdCause.LoadFailed); break;
            case "tapped": Tap(popup!.cancelBtn!); break;
            // With the second already spent this makes 10.2 s, past the limit. The popup then runs
            // the cancel callback, which completes the source as Canceled.
            case "timed out": Seconds(9.2f); break;
            default: source.SetException(new InvalidOperationException("lost")); break;
        }
        // Gives the continuation after the await frames to run in.
        Step(2);
        Assert.True(wait.IsCompleted, ending + ": the wait goes on");
        Assert.Equal(result, got);
        Assert.False(popup!.IsOpen, ending + ": the popup stays open");
        // Compares the whole list, so a toast shown twice fails as well as a missing one.
        Assert.Equal(toast.Length == 0 ? [] : new[] { toast }, Toasts());
    }

    [Fact]
    public void The_start_panel_pops_play_in_at_one_second_and_slides_level_select_in_from_1_4_to_1_7()
    {
        var panel = StartPanel.Create()!;
        var play = panel.PlayBtn!.Transform;
        var select = (RectTransform)panel.ChoiceLevelBtn!.Transform;
        Assert.Equal(Vector2.Zero, play.LocalScale);
        Assert.Equal(300f, select.AnchoredPosition.X);
        Assert.Equal("loading", panel.spineCtrl!.GetCurrentAnimationName());
        Seconds(1.0f);
        Assert.Equal(0f, play.LocalScale.X, 2);
        // At 1.2 s the scale has passed 1, which only an overshooting ease does; by 1.4 s it has
        // settled at 1.
        Seconds(0.2f);
        Assert.True(play.LocalScale.X > 1f, "out-back overshoots");
        Seconds(0.2f);
        Assert.Equal(1f, play.LocalScale.X, 3);
        Assert.Equal(300f, select.AnchoredPosition.X, 1);
        // At 1.55 s, halfway through the slide, the button must be strictly between its start at
        // 300 and its end at 0.
        Seconds(0.15f);
        Assert.InRange(select.AnchoredPosition.X, 1f, 299f);
        Seconds(0.15f);
        Assert.Equal(0f, select.AnchoredPosition.X, 1);
        Assert.Equal("loading01", panel.spineCtrl.GetCurrentAnimationName());
    }

    [Fact]
    public void The_view_fade_runs_on_real_time_to_the_laid_out_alpha()
    {
        var go = new GameObject("view", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        // A laid-out alpha other than 1 exposes a fade that simply runs to full opacity.
        group.Alpha = 0.8f;
        var fade = go.AddComponent<UIFadeAnimation>();
        Time.timeScale = 0f;
        var done = 0;
        Assert.False(fade.PlayOpenAnimation(() => done++));
        Assert.Equal(0f, group.Alpha);
        Seconds(0.32f);
        Assert.Equal(0.8f, group.Alpha, 3);
        Assert.Equal(1, done);
        // Adds 10 where the opening adds 1, so a stray close completion would leave 11 instead of
        // 1.
        Assert.False(fade.PlayCloseAnimation(() => done += 10));
        Seconds(0.1f);
        // Showing again during the close kills it: its completion never runs.
        fade.ResetAnim();
        fade.PlayOpenAnimation();
        Seconds(0.4f);
        Assert.Equal(1, done);
        // The target is still 0.8, although the fade was reset while the alpha was partway down.
        Assert.Equal(0.8f, group.Alpha, 3);
    }

    [Fact]
    public void The_skeleton_control_restarts_only_when_asked_and_reports_bad_names()
    {
        var panel = StartPanel.Create()!;
        var spine = panel.spineCtrl!;
        var entry = spine.PlayAnimation("loading01", true, false);
        // With the last argument true, a name that matches the running animation, whatever its
        // case, returns the running entry; with false the animation starts again as a new entry.
        Assert.Same(entry, spine.PlayAnimation("LOADING01", true, true));
        Assert.NotSame(entry, spine.PlayAnimation("loading01", true, false));
        Assert.Null(spine.PlayAnimation("", true, true));
        Assert.Contains("[UISpineCtrl] Animation name is empty.", LogMessages(LogLevel.Warning));
        // An unknown skin is refused with false and a warning, not an exception.
        Assert.False(spine.SetSkin("gold", false));
        Assert.Contains("[UISpineCtrl] Skin not found: gold", LogMessages(LogLevel.Warning));
        Assert.True(spine.SetSkin("default", true));
    }
}
