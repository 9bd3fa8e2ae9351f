/*
 * Plays one continuous session and checks, after each event, the game state, the saved data, the
 * recorded panels and the analytics lines. Events stand in for the player's buttons, and the
 * loading screen is driven by hand: TurnPage() lets the level be built behind it and
 * CloseLoading() lets play begin. The order matters throughout, because the counts are running
 * totals and the second level exists only after the first is won.
 */
using Engine;
using Game.Events;
using Game.Play;

namespace Game.Tests.Play;

/// <summary>The real boot into the start panel, one level won, the next entered, failed and rebuilt.</summary>
public sealed class BootToLevelFlowTests : PlayTestBase
{
    [Fact]
    public void Boot_win_next_level_fail_and_rebuild()
    {
        var loader = Boot();
        Assert.True(loader.IsDone);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.True(Play.CheckState(GamePlayStateName.START));
        Assert.Equal(1, Panels.Count("StartPanel"));
        Assert.Equal(1, Data.PlayCount);
        Assert.Contains(1, Data.UnlockLevels);
        Assert.Contains("b_play=0", Hub.Properties);
        Assert.Contains("b_level=0", Hub.Properties);
        // Kept for the whole test: each level built later must hang under this same object.
        var scene = GameObject.Find("Scene");
        Assert.NotNull(scene);

        // Play: the start panel's button.
        Send<EnterLevelEvent, global::Config.LevelSort>(Play.Level!.CurrentLevelSort!);
        Assert.Equal(1, Panels.Count("EnterLevelLoading"));
        Assert.Equal("level_start level=1 level_name=10001 item_category=main play_count=1 start_type=play", Analytics("level_start").Single());
        // The start is already reported, but no level exists until the loading screen's page
        // turns.
        Assert.Null(Play.LevelCtrl);

        Panels.TurnPage();
        // The level is built behind the loading screen and held with a time scale of 0, so no
        // attempt time passes before the screen closes.
        Assert.True(Play.CheckState(GamePlayStateName.PAUSE));
        Assert.Equal(0f, Time.timeScale);
        var first = Play.LevelCtrl!;
        Assert.Same(scene!.Transform, first.Transform.Parent);
        Assert.Equal(1, Panels.Count("GamePlayPanel_000"));
        Assert.Equal(1, ((RecordingPanels.Panel)Play.CurrentGamePlayPanel!).Level);

        Panels.CloseLoading();
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        Assert.Equal(1f, Time.timeScale);
        StepSeconds(1f);
        // One second was stepped since play began; the margin of 0.05 s allows for whole frames.
        Assert.InRange(Play.Level.CurrentLevelState.CurrentAttemptTimeSeconds, 0.95f, 1.05f);

        // The level is won: the level root declares success; the door's exit sequence then requests "SUCCESS".
        Play.LevelCtrl!.SuccessStrightly();
        StepUntil(() => Play.CheckState(GamePlayStateName.SUCCESS), 300);
        Assert.Equal(1, Data.LevelSuccessCount["10001"]);
        Assert.Equal(1, Data.InterstitialLevelSuccessCount);
        Assert.Equal(new[] { 1 }, Data.PassedLevels);
        Assert.Contains(2, Data.UnlockLevels);
        Assert.Equal(2, Data.MaxLevel);
        Assert.Equal(2, Data.CurrentLevel);
        // The stored duration is in milliseconds: the second played above must give at least 950.
        // There is no upper bound, since the exit sequence takes time too.
        Assert.True(Data.LevelPlayDuration["10001"] >= 950);
        Assert.Equal(1, Panels.Count("GameVictoryPanel"));
        Assert.StartsWith("level_end level=1 level_name=10001 item_category=main duration=", Analytics("level_end").Single());
        Assert.EndsWith("revive=0 result=success", Analytics("level_end").Single());
        Assert.Equal("level_end_success_1 level=1", Analytics("level_end_success_1").Single());

        // The victory panel's next button.
        Send<EnterNextLevelEvent>();
        Assert.Equal(2, Panels.Count("EnterLevelLoading"));
        // Asking for the next level only opens the loading screen; the won level stays until the
        // page turns.
        Assert.Same(first, Play.LevelCtrl);
        Panels.TurnPage();
        Panels.CloseLoading();
        Step();
        Assert.False(first.IsAlive());
        var second = Play.LevelCtrl!;
        Assert.Equal("Level_10002", second.GameObject.Name.Replace("(Clone)", ""));
        Assert.Same(scene.Transform, second.Transform.Parent);
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        Assert.Equal(1, Data.LevelPlayCount["10002"]);

        // A failure: a fail area, then the level root announces the restart 0.2 s + 0.5 s later.
        var resumes = 0;
        var resets = 0;
        var sub = new Velk.EventSystem.EventSubscriber();
        sub.Subscribe<GameResumeEvent>(_ => resumes++);
        sub.Subscribe<GameResetEvent>(_ => resets++);
        Send<OnTriggerFailAreaEvent>();
        // The restart is due 0.2 + 0.5 = 0.7 s after the fail area is touched, so at 0.6 s nothing
        // may have been announced. The next line then allows 12 more frames for it.
        StepSeconds(0.6f);
        Assert.Equal(0, resets);
        StepUntil(() => resets > 0, 12);
        Assert.Equal(1, resets);
        var state = Play.Level.CurrentLevelState;
        Assert.Equal(1, state.FailCount);
        // A failure raises the fail count but not the reset count, although a reset event is sent;
        // the attempt clock starts again near zero.
        Assert.Equal(0, state.ResetCount);
        Assert.InRange(state.CurrentAttemptTimeSeconds, 0f, 0.02f);
        Assert.Equal(1, Data.LevelReviveCount["10002"]);
        Assert.Equal(1, Data.InterstitialFailCount);
        Assert.EndsWith("result=fail", Analytics("level_end").Last());
        Assert.EndsWith("start_type=replay", Analytics("level_start").Last());

        // The old level outlives the announcement: it is still the current one 0.4 s later and has
        // been replaced by 0.6 s, so the rebuild falls between the two.
        StepSeconds(0.4f);
        Assert.Same(second, Play.LevelCtrl);
        StepSeconds(0.2f);
        Step();
        Assert.NotSame(second, Play.LevelCtrl);
        Assert.False(second.IsAlive());
        Assert.Same(scene.Transform, Play.LevelCtrl!.Transform.Parent);
        Assert.True(Play.CheckState(GamePlayStateName.PLAYING));
        Assert.Equal(1, resumes);
        // The panel has been opened three times by now, for the first level, the second and the
        // rebuilt second, hence 3 - 1 = 2.
        Assert.Equal(2, Panels.Count("GamePlayPanel_000") - 1);
        sub.Dispose();
    }
}
