/*
 * Drives four scripted levels by touch and walking, with a way to win each and a way that does
 * not. The constructor installs a recording audio output and switches sound effects on, so that
 * Played can count started clips; the tests use those counts to show that a script step ran, and
 * how often. xUnit creates a new instance for each test, so the counts start at zero. Dispose puts
 * a silent output back because AudioSystem.Output is static and outlives the test.
 */
using System.Numerics;
using Engine;
using Game.Play;
using Game.Tests.Mechanics;

namespace Game.Tests.Levels;

/// <summary>
/// Levels 7, 13, 15 and 23 each carry a short script: the box that drops and crashes, the false door that throws
/// the character up, the spike rows knocked away by taps, and the button that wins at once.
/// </summary>
public sealed class SmallScriptLevelsTests : LevelSolverTest
{
    private readonly TimedAudioOutput _audio = new();

    public SmallScriptLevelsTests()
    {
        // The recording output is in place and the sound setting is on before AudioManager.Init
        // runs, so the manager starts with both.
        AudioSystem.Output = _audio;
        var setting = Velk.SaveModule.DBManager.Instance.Get<Velk.SaveModule.GameSetting>();
        if (setting != null) setting.SfxOn = true;
        Game.Scripts.Common.AudioManager.Init();
    }

    public override void Dispose()
    {
        AudioSystem.Output = new SilentAudioOutput();
        base.Dispose();
    }

    /// <summary>
    /// Counts starts, not sounds still playing, so a clip that has ended remains in the count.
    /// </summary>
    private int Played(string clip) => _audio.Started.Count(s => s.Clip == clip);

    [Fact]
    public void Level_7_is_won_by_dropping_the_box_under_the_ledge_and_climbing_it()
    {
        Enter(7);
        var ctrl = Level.GetComponent<Level7Ctrl>()!;
        // Entering the level makes no crash, so the one counted later comes from the dropped box.
        Assert.Equal(0, Played("crash"));
        Drag("Box", new Vector2(3.7f, 1.2f), 0.6f);
        Wait(1f);
        Assert.Equal(1, Played("crash"));
        Assert.True(ctrl.isInGround);
        var box = Find("Box").Position;
        // The box has to rest in this range to serve as a step: the character stops at 2.4, left
        // of it, and jumps up from there.
        Assert.InRange(box.X, 3.2f, 4.4f);
        Assert.InRange(box.Y, -1.0f, -0.8f);
        RunRightTo(2.4f);
        PressRight();
        Jump();
        Wait(0.3f);
        // The second jump needs ground under the character, so the test waits for the landing on
        // the box first.
        StepUntil(() => Level.Actor!.IsGround, 120);
        Assert.True(ActorPosition.Y > -0.2f, "the character is not on the box: " + ActorPosition);
        Jump();
        Wait(0.8f);
        RunRightTo(6.6f);
        AssertWon(7);
    }

    [Fact]
    public void Level_7_box_crashes_on_its_first_landing_and_later_only_after_a_high_release()
    {
        Enter(7);
        var ctrl = Level.GetComponent<Level7Ctrl>()!;
        var box = Find("Box").GetComponent<Rigidbody2D>()!;
        // Let go at -0.6, below the height that later landings need for a crash, yet this one
        // crashes because it is the first.
        Drag("Box", new Vector2(-3.2f, -0.6f), 0.4f);
        Wait(1f);
        Assert.Equal(1, Played("crash"));
        Assert.Equal(2f, box.GravityScale);
        // Let go just over the floor (below -0.1): a landing without the crash.
        Drag("Box", new Vector2(-1.5f, -0.5f), 0.3f);
        Wait(0.8f);
        Assert.Equal(1, Played("crash"));
        Assert.True(ctrl.isInGround);
        // Let go high: the crash again.
        Drag("Box", new Vector2(-1.5f, 1.5f), 0.3f);
        Wait(1f);
        Assert.Equal(2, Played("crash"));
    }

    [Fact]
    public void Level_7_torn_down_mid_shake_leaves_the_game_camera_where_it_was()
    {
        Enter(7);
        var camera = Camera.main!.Transform;
        // The resting position is read before the drop, because the shake moves the camera itself.
        var rest = camera.Position;
        Drag("Box", new Vector2(-3.2f, -0.6f), 0.4f);
        StepUntil(() => Level.GetComponent<Engine.Feedback.FeedbackPlayer>()!.IsPlaying, 120);
        Step(3, Dt);
        // Without this check the last assertion would also pass if the shake had never moved the
        // camera.
        Assert.NotEqual(rest, camera.Position);
        // Destroying the level in the middle of the shake means that the shake cannot run to its
        // end, so the camera must be put back by the teardown.
        EngineObject.Destroy(Level.GameObject);
        Step(30, Dt);
        Assert.Equal(rest, camera.Position);
    }

    [Fact]
    public void Level_7_ledge_cannot_be_reached_without_the_box()
    {
        Enter(7);
        RunRightTo(3.8f);
        PressRight();
        Jump();
        // The second jump is pressed 0.4 seconds after the first, so a repeated press is shown not
        // to reach the ledge either.
        Wait(0.4f);
        Jump();
        Wait(1.2f);
        ReleaseRight();
        Assert.True(ActorPosition.Y < 0f, "the ledge was reached without the box");
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));
    }

    [Fact]
    public void Level_13_is_won_through_the_real_door_behind_the_start()
    {
        Enter(13);
        RunLeftTo(-7.4f);
        AssertWon(13);
        Assert.Equal(0, Played("trap"));
    }

    [Fact]
    public void Level_13_false_door_throws_the_character_up_once_and_the_level_is_lost_once()
    {
        Enter(13);
        var ctrl = Level.GetComponent<Level13Ctrl>()!;
        PressRight();
        StepUntil(() => ctrl.isDead, 300);
        // Height at the moment of the trap; a quarter of a second later the character must be more
        // than 0.3 above it.
        var y = ActorPosition.Y;
        Wait(0.25f);
        Assert.True(ActorPosition.Y > y + 0.3f, "the character was not thrown up");
        Assert.True(Level.Actor!.IsDied);
        // A second touch of the trap does nothing.
        ctrl.PlayKnock(null);
        Assert.Equal(1, Played("trap"));
        ReleaseRight();
        AssertLost(13);
        // The extra second gives a repeated loss time to show up before the two counts are read.
        Wait(1f);
        Assert.Equal(1, FailedResets);
        // Passes only when FailCount is exactly 1.
        Assert.Equal(0, Play.Level!.CurrentLevelState.FailCount - 1);
    }

    [Fact]
    public void Level_15_is_won_by_tapping_every_spike_row_flat()
    {
        Enter(15);
        for (var i = 0; i < 4; i++) Tap($"Spikes{i}/Touch");
        Wait(0.2f);
        // The tapped rows are gone from their places under the level, and Knocks holds four
        // children instead, one for each row.
        for (var i = 0; i < 4; i++) Assert.Null(Level.Transform.Find($"Spikes{i}"));
        Assert.Equal(4, Find("Knocks").ChildCount);
        Assert.Equal(4, Played("trap"));
        RunRightTo(6.4f, 8f);
        AssertWon(15);
    }

    [Fact]
    public void Level_15_is_lost_on_the_spike_bed()
    {
        Enter(15);
        // Only the first row is knocked away, so the run still meets the others.
        Tap("Spikes0/Touch");
        HoldRight(3f);
        AssertLost(15);
    }

    [Fact]
    public void Level_23_is_won_by_the_button_while_the_character_stands_far_from_the_door()
    {
        Enter(23);
        Tap("WinButton");
        Assert.Equal(1, Played("success"));
        // The win has to come from the button alone: the character is still left of -5.
        Assert.True(ActorPosition.X < -5f);
        AssertWon(23);
    }

    [Fact]
    public void Level_23_door_cannot_be_reached_and_the_drop_behind_the_start_ends_the_try()
    {
        Enter(23);
        HoldRight(3f);
        // Three seconds of running right and one more of waiting leave the character short of 3.4,
        // so the wall holds.
        Wait(1f);
        Assert.True(ActorPosition.X < 3.4f, "the character got through the wall");
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));
        HoldLeft(3f);
        AssertLost(23);
    }
}
