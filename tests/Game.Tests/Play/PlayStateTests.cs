/*
 * Runs the play controller through its states by sending the events the game sends, and checks
 * state, time scale, level counters, analytics and hint offers. Every test begins with StartPlay,
 * which leaves the controller in START; most then call EnterCurrentLevel, which turns the recorded
 * page and closes the transition to reach PLAYING. Time moves only when a test steps frames, at 60
 * per second, so the limits are checked by frame count.
 */
using Engine;
using Game.Events;
using Game.Play;

namespace Game.Tests.Play;

/// <summary>The play states, their transitions, the counters per reset kind and the hint offer.</summary>
public sealed class PlayStateTests : PlayTestBase
{
    [Fact]
    public void Start_is_entered_once_and_the_start_panel_opens_after_it()
    {
        StartPlay();
        Assert.True(Play.CheckState(GamePlayStateName.START));
        Assert.Equal(1, LogMessages(LogLevel.Info).Count(m => m == "PlayCtrl_Start Enter"));
        Assert.Equal(1, LogMessages(LogLevel.Info).Count(m => m == "PlayCtrl_Start Execute"));
        Assert.Equal("StartPanel", Panels.Opened.Last());
        // A second Init must not enter START again, so the panel count stays at one.
        Play.Init();
        Assert.Equal(1, Panels.Count("StartPanel"));
    }

    /// <summary>
    /// A request for the state already held, or for an unknown name, leaves the state as it is.
    /// Leaving PAUSE is covered towards PLAYING, SUCCESS and FAILED because each of them has to
    /// restore the time scale.
    /// </summary>
    public static TheoryData<string, string, string> Transitions => new()
    {
        // from, requested, result
        { GamePlayStateName.PLAYING, GamePlayStateName.PAUSE, GamePlayStateName.PAUSE },
        { GamePlayStateName.PAUSE, GamePlayStateName.PLAYING, GamePlayStateName.PLAYING },
        { GamePlayStateName.PLAYING, GamePlayStateName.PLAYING, GamePlayStateName.PLAYING },
        { GamePlayStateName.PLAYING, GamePlayStateName.SUCCESS, GamePlayStateName.SUCCESS },
        { GamePlayStateName.PAUSE, GamePlayStateName.SUCCESS, GamePlayStateName.SUCCESS },
        { GamePlayStateName.PAUSE, GamePlayStateName.FAILED, GamePlayStateName.FAILED },
        { GamePlayStateName.PLAYING, "NOWHERE", GamePlayStateName.PLAYING },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Requested_states_follow_the_table(string from, string requested, string expected)
    {
        StartPlay();
        EnterCurrentLevel();
        // EnterCurrentLevel ends in PLAYING, so the PAUSE rows need one more request to reach
        // their starting state.
        if (from == GamePlayStateName.PAUSE) Request(GamePlayStateName.PAUSE);
        Assert.True(Play.CheckState(from));
        Request(requested);
        Assert.True(Play.CheckState(expected));
        Assert.Equal(expected == GamePlayStateName.PAUSE ? 0f : 1f, Time.timeScale);
        if (expected == GamePlayStateName.FAILED)
        {
            // FAILED also drops the level controller, and the attempt is reported once, as an exit
            // and not as a fail.
            Assert.Null(Play.LevelCtrl);
            Assert.EndsWith("result=exit", Analytics("level_end").Single());
        }
    }

    [Fact]
    public void Pause_stops_time_and_sends_pause_and_resume()
    {
        StartPlay();
        EnterCurrentLevel();
        var events = new List<string>();
        // Subscribed after the level is entered, because the entry transition itself requests
        // PAUSE and PLAYING and could add events to the list.
        var sub = new Velk.EventSystem.EventSubscriber();
        sub.Subscribe<GamePauseEvent>(_ => events.Add("pause"));
        sub.Subscribe<GameResumeEvent>(_ => events.Add("resume"));
        Request(GamePlayStateName.PAUSE);
        var before = Play.Level!.CurrentLevelState.CurrentAttemptTimeSeconds;
        // 60 frames are stepped, yet the attempt time must be exactly equal, since a stopped clock
        // adds nothing.
        StepSeconds(1f);
        Assert.Equal(before, Play.Level.CurrentLevelState.CurrentAttemptTimeSeconds);
        Request(GamePlayStateName.PLAYING);
        Assert.Equal(new[] { "pause", "resume" }, events);
        Assert.True(Logged(LogLevel.Info, "PlayCtrl_Pause Exit, TimeScale: 1"));
        sub.Dispose();
    }

    /// <summary>
    /// The kind decides only between ResetCount and FailCount; both kinds add a revive, raise
    /// InterstitialFailCount and report result=fail. After 30 frames (0.5 s) the attempt time
    /// returns to 0 while the level time is kept. Entering was play 1, so the replay reports
    /// play_count=2.
    /// </summary>
    [Theory]
    [InlineData(GameResetType.Manually, 1, 0)]
    [InlineData(GameResetType.Failed, 0, 1)]
    public void A_reset_counts_its_kind_and_reports_a_failed_attempt(GameResetType kind, int resets, int fails)
    {
        StartPlay();
        EnterCurrentLevel();
        StepSeconds(0.5f);
        Send<GameResetEvent, GameResetType>(kind);
        var state = Play.Level!.CurrentLevelState;
        Assert.Equal(resets, state.ResetCount);
        Assert.Equal(fails, state.FailCount);
        Assert.Equal(0f, state.CurrentAttemptTimeSeconds);
        Assert.True(state.CurrentLevelTimeSeconds > 0.4f);
        Assert.Equal(1, Data.LevelReviveCount["10001"]);
        Assert.Equal(1, Data.InterstitialFailCount);
        Assert.EndsWith("revive=0 result=fail", Analytics("level_end").Single());
        Assert.Equal("level_start level=1 level_name=10001 item_category=main play_count=2 start_type=replay", Analytics("level_start").Last());
    }

    [Fact]
    public void Reset_then_leaving_within_half_a_second_rebuilds_nothing()
    {
        StartPlay();
        EnterCurrentLevel();
        Send<GameResetEvent, GameResetType>(GameResetType.Manually);
        // 12 frames leave the delayed rebuild still pending when the level is left; the full
        // second stepped afterwards runs past its due time, so a rebuild that was not dropped
        // would show up under "Scene".
        StepSeconds(0.2f);
        Request(GamePlayStateName.PAUSE);
        Request(GamePlayStateName.FAILED);
        StepSeconds(1f);
        Assert.True(Play.CheckState(GamePlayStateName.FAILED));
        Assert.Null(Play.LevelCtrl);
        // Objects waiting for destruction may still be listed as children, so they are not counted
        // as a rebuilt level.
        Assert.DoesNotContain(Engine.GameObject.Find("Scene")!.Transform.Children, c => !c.GameObject.IsDestroyPending && c.GameObject.Name.StartsWith("Level_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_file_gone_after_the_start_is_logged_and_the_start_panel_returns()
    {
        // The asset root must point at the temporary folder before StartPlay, so that the list is
        // built while "10001" exists. The file deleted below is a link, so the shipped level
        // stays.
        using var assets = new RoadAssets(new[] { "10001", "10999" });
        StartPlay();
        // The file goes after the road was laid (levels that are missing at the start are skipped).
        File.Delete(Path.Combine(assets.Root, "Level", "10001.json"));
        Send<EnterLevelEvent, global::Config.LevelSort>(Play.Level!.CurrentLevelSort!);
        // EnterCurrentLevel is not used, as it asserts PLAYING. The page turn tries to load the
        // level and fails; the PAUSE and PLAYING requests that the transition still sends must not
        // move the controller out of START.
        Panels.TurnPage();
        Panels.CloseLoading();
        Assert.True(Logged(LogLevel.Error, "[PlayCtrl] Level resource not found: Level/10001"));
        Assert.True(Play.CheckState(GamePlayStateName.START));
        Assert.Equal(2, Panels.Count("StartPanel"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(Play.LevelCtrl);
    }

    [Fact]
    public void The_hint_is_offered_after_the_time_limit_and_not_again_once_used()
    {
        StartPlay("""{"showTipsTimeLimit": 2, "showTipsFailCount": 3}""");
        var offers = 0;
        var sub = new Velk.EventSystem.EventSubscriber();
        sub.Subscribe<GamePlayPanelSwitchTipsEvent>(e => { if (e.IsShow) offers++; });
        EnterCurrentLevel();
        // 1.9 s is 114 frames, short of the 2 s limit; 12 more make 126 frames (2.1 s) and pass
        // it. A further second brings no second offer within the same attempt.
        StepSeconds(1.9f);
        Assert.Equal(0, offers);
        StepSeconds(0.2f);
        Assert.Equal(1, offers);
        StepSeconds(1f);
        Assert.Equal(1, offers);

        // Used: a reset clears the offer, but the used hint keeps it away.
        Send<UseTipsEvent>();
        Send<GameResetEvent, GameResetType>(GameResetType.Manually);
        // 3 s would pass the 2 s limit again, so the unchanged count shows that the used hint
        // blocks the offer.
        StepSeconds(3f);
        Assert.Equal(1, offers);
        sub.Dispose();
    }

    [Fact]
    public void The_hint_is_offered_again_right_after_a_reset_once_the_failure_limit_is_reached()
    {
        // The time limit of 100 s is out of reach, so the offers can come only from the count. One
        // failed reset gives 1 of 2; the manual reset brings it to 2, so both kinds count towards
        // the limit.
        StartPlay("""{"showTipsTimeLimit": 100, "showTipsFailCount": 2}""");
        var offers = 0;
        var sub = new Velk.EventSystem.EventSubscriber();
        sub.Subscribe<GamePlayPanelSwitchTipsEvent>(e => { if (e.IsShow) offers++; });
        EnterCurrentLevel();
        Send<GameResetEvent, GameResetType>(GameResetType.Failed);
        StepSeconds(0.6f);
        Assert.Equal(0, offers);
        Send<GameResetEvent, GameResetType>(GameResetType.Manually);
        Step();
        Assert.Equal(1, offers);
        // The offer made in the frame after the reset does not last: once the half-second rebuild
        // is over, the hint is offered a second time.
        StepSeconds(0.6f);
        Step();
        Assert.Equal(2, offers);
        sub.Dispose();
    }

    [Fact]
    public void Both_limits_at_zero_offer_the_hint_in_the_first_playing_frame()
    {
        // Zero means a limit already reached, not one switched off. The subscription precedes the
        // entry, so an extra offer during the transition would be counted too.
        StartPlay("""{"showTipsTimeLimit": 0, "showTipsFailCount": 0}""");
        var offers = 0;
        var sub = new Velk.EventSystem.EventSubscriber();
        sub.Subscribe<GamePlayPanelSwitchTipsEvent>(e => { if (e.IsShow) offers++; });
        EnterCurrentLevel();
        Step();
        Assert.Equal(1, offers);
        sub.Dispose();
    }
}
