/*
 * Loads the test level, sends it the play events that input and hazards would send, and checks the
 * answers collected by the base class in States, Resets and FailAreaEvents. An outcome is decided
 * first and announced after a delay: about 2 s for a trap, 0.7 s for the fail area, 0.5 s for
 * another death and just under 3 s for the door's exit sequence. Delays are measured by counting
 * frames, so the count goes on even when the time scale is 0.
 */
using System.Numerics;
using Engine;
using Game.Events;
using Game.Level;

namespace Game.Tests.Play.Actor;

/// <summary>The level root on the test level: winning at the door, the three roads to failure and their delays, input rules.</summary>
public sealed class LevelRootTests : ActorTestBase
{
    /// <summary>
    /// The event goes out before each step, like a key held down, so every one of the frames runs
    /// with it already handled.
    /// </summary>
    private static void Hold<T>(int frames) where T : class, Velk.EventSystem.IEventBase, new()
    {
        for (var i = 0; i < frames; i++)
        {
            Send<T>();
            Step();
        }
    }

    /// <summary>Steps until a reset arrives; the seconds it took.</summary>
    private float SecondsUntilReset(float limit = 5f)
    {
        // Counting starts at the call, and a reset already recorded gives 0, so the lower bounds
        // used by the tests also catch a reset that came too early.
        var t = 0f;
        while (Resets.Count == 0 && t < limit)
        {
            Step();
            t += Dt;
        }
        Assert.True(Resets.Count > 0, "no reset within " + limit + " s");
        return t;
    }

    [Fact]
    public void Trap_kills_at_once_and_resets_two_seconds_later()
    {
        var level = LoadTestLevel();
        // Events are handled inside Send: death, the finished state and the animation are all
        // asserted before another frame runs.
        Send<OnTriggerTrapEvent>();
        Assert.True(level.Actor!.IsDied);
        Assert.True(level.IsFinished);
        Assert.Equal("die", level.Actor.SpineCtrl!.GetCurrentAnimationName());
        Assert.InRange(SecondsUntilReset(), 1.95f, 2.05f);
        Assert.Equal(new[] { GameResetType.Failed }, Resets);
        // Three seconds outlast the 2 s delay, so a repeated reset would have shown up by now.
        Wait(3f);
        Assert.Single(Resets);
        // A trap after the level was decided changes nothing.
        Send<OnTriggerTrapEvent>();
        Wait(3f);
        Assert.Single(Resets);
    }

    [Fact]
    public void Falling_into_the_fail_area_resets_after_seven_tenths_and_a_second_event_does_nothing()
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        // Walk right from the start into the pit.
        var t = 0f;
        // The level's own trigger must raise the event, so the character really walks there; the 5
        // s cap ends the loop if it never falls in.
        while (FailAreaEvents == 0 && t < 5f)
        {
            Send<PlayerRightMoveEvent>();
            Step();
            t += Dt;
        }
        Assert.Equal(1, FailAreaEvents);
        Assert.True(actor.Transform.Position.X is > 0.4f and < 2.0f, $"at {actor.Transform.Position}");
        Send<OnTriggerFailAreaEvent>(); // within the 0.2 s: ignored
        Assert.InRange(SecondsUntilReset(), 0.65f, 0.75f);
        Wait(2f);
        Assert.Single(Resets);
        Assert.Empty(States);
        // The last move event was never cancelled, so a value of 0 means the failure itself
        // cleared the input.
        Assert.Equal(0f, actor.xInput);
    }

    [Fact]
    public void A_dead_character_falling_into_the_fail_area_sounds_but_announces_nothing()
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        // The order matters: the character has to be dead before it reaches the area, or the area
        // would announce the fall.
        actor.Die();
        actor.Transform.Position = new Vector2(1.2f, -2.8f); // drop it into the pit
        Wait(1f);
        Assert.Equal(0, FailAreaEvents);
        Assert.Single(Resets); // the death itself restarts the level
    }

    /// <summary>
    /// Die is called on the character directly, with no event, so the level root learns of it when
    /// it next looks. The window allows for that extra frame.
    /// </summary>
    [Fact]
    public void A_death_from_elsewhere_resets_half_a_second_after_the_level_root_sees_it()
    {
        var level = LoadTestLevel();
        level.Actor!.Die();
        Assert.InRange(SecondsUntilReset(), 0.48f, 0.55f);
    }

    [Fact]
    public void The_waits_stand_still_while_the_game_is_paused()
    {
        LoadTestLevel();
        Send<OnTriggerTrapEvent>();
        // Scaled time stops in the same frame as the trap, so none of the 2 s has elapsed. After 5
        // s of stopped frames the full delay must still follow.
        Time.timeScale = 0f;
        Wait(5f);
        Assert.Empty(Resets);
        Time.timeScale = 1f;
        Assert.InRange(SecondsUntilReset(), 1.95f, 2.05f);
    }

    [Fact]
    public void Destroying_the_level_during_a_wait_cancels_the_restart()
    {
        var level = LoadTestLevel();
        Send<OnTriggerFailAreaEvent>();
        // The level is destroyed at 0.1 s, inside the fail area's first 0.2 s. The second half
        // does the same 0.2 s into the half-second wait after a death, with a fresh level.
        Wait(0.1f);
        level.DestroyLevel();
        Wait(2f);
        Assert.Empty(Resets);
        level = LoadTestLevel();
        level.Actor!.Die();
        Wait(0.2f);
        level.DestroyLevel();
        Wait(2f);
        Assert.Empty(Resets);
    }

    [Fact]
    public void Walking_into_the_door_plays_the_exit_and_then_asks_for_success()
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        actor.Transform.Position = new Vector2(4.8f, -1.55f);
        Wait(0.3f);
        var t = 0f;
        while (!level.IsActorEnterDoor && t < 3f)
        {
            Send<PlayerRightMoveEvent>();
            Step();
            t += Dt;
        }
        Assert.True(level.IsActorEnterDoor);
        // Entering the door only sets a flag; the level root acts on it in the following frame,
        // which is why one more step is needed.
        Step();
        Assert.True(level.IsFinished);
        Assert.False(actor.canMove);
        Assert.Empty(States); // the sequence runs first
        var door = level.Transform.Find("Door")!.GetComponent<ActorSpineCtrl>()!;
        Assert.Equal("door_open", door.GetCurrentAnimationName());
        // The two waits bracket the announcement: nothing after 2.7 s, success by 3.0 s.
        Wait(2.7f);
        Assert.Empty(States);
        Wait(0.3f);
        Assert.Equal(new[] { "SUCCESS" }, States);
        Assert.False(actor.IsAlive()); // vanished into the door
        Assert.Empty(Resets);
    }

    [Fact]
    public void Without_a_success_animation_success_is_announced_in_the_same_frame_and_wins_over_death()
    {
        var level = LoadTestLevel();
        level.successAnim = null;
        // Setting the flag by hand replaces the walk to the door, so that success and death are
        // both pending when the next frame starts.
        level.IsActorEnterDoor = true;
        level.Actor!.Die(); // both in one frame: success counts
        Step();
        Assert.Equal(new[] { "SUCCESS" }, States);
        // One second is longer than the half-second delay after a death, so a restart still
        // pending would appear.
        Wait(1f);
        Assert.Empty(Resets);
    }

    [Fact]
    public void A_level_script_declares_success_in_the_call_even_while_paused()
    {
        var level = LoadTestLevel();
        level.successAnim = null;
        Send<GamePauseEvent>();
        // No frame is stepped before the assertion, so success must be announced within this call
        // and cannot wait for an update that the pause holds back.
        level.SuccessStrightly();
        Assert.Equal(new[] { "SUCCESS" }, States);
    }

    [Fact]
    public void Only_the_character_layer_opens_the_door()
    {
        var level = LoadTestLevel();
        var crate = level.Transform.Find("Crate")!.GetComponent<Collider2D>();
        // The handler is called directly, without physics. A collider on another layer and a null
        // one both leave the flag unset.
        level.OnActorTrigger2D(crate);
        level.OnActorTrigger2D(null);
        Assert.False(level.IsActorEnterDoor);
        level.OnActorTrigger2D(level.Actor!.GetComponent<Collider2D>());
        Assert.True(level.IsActorEnterDoor);
    }

    [Fact]
    public void Moves_need_control_and_a_free_character_but_the_jump_needs_neither()
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        level.SetCtrlable(false);
        Hold<PlayerRightMoveEvent>(20);
        Assert.Equal(0f, actor.xInput);
        // The velocity equals the jump force of 15 straight after Send, although control is still
        // off.
        Send<PlayerJumpEvent>(); // not consulted for the jump
        Assert.Equal(15f, actor.RB!.Velocity.Y, 2);
        Wait(1f);

        level.SetCtrlable(true);
        // Control is back on here, so the refused move is due to canMove alone.
        actor.canMove = false;
        Send<PlayerRightMoveEvent>();
        Assert.Equal(0f, actor.xInput);
        actor.canMove = true;
        Send<PlayerLeftMoveEvent>();
        Assert.Equal(-1f, actor.xInput);
        Send<PlayerMoveCancelEvent>();
        Assert.Equal(0f, actor.xInput);
    }

    [Fact]
    public void Input_waits_while_paused_and_the_release_still_stops()
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        Hold<PlayerRightMoveEvent>(5);
        // The pause has two parts: the event tells the level root to ignore jumps and moves, and
        // the time scale of 0 stops motion. Input stays at 1 from the held move until the cancel
        // event, which is still obeyed.
        Send<GamePauseEvent>();
        Time.timeScale = 0f;
        var x = actor.Transform.Position.X;
        Send<PlayerJumpEvent>();
        Send<PlayerLeftMoveEvent>();
        Assert.Equal(1f, actor.xInput);
        Send<PlayerMoveCancelEvent>();
        Assert.Equal(0f, actor.xInput);
        Wait(1f);
        Assert.Equal(x, actor.Transform.Position.X);
        Time.timeScale = 1f;
        Send<GameResumeEvent>();
        Wait(0.5f);
        Assert.True(actor.IsGround);
        Assert.InRange(actor.Transform.Position.X, x - 0.15f, x + 0.15f);
        Assert.True(actor.Transform.Position.Y < -1.5f); // the jump pressed while paused did not happen
    }

    [Fact]
    public void Destroying_the_level_drops_its_subscriptions_and_clears_the_input()
    {
        var level = LoadTestLevel();
        var actor = level.Actor!;
        actor.xInput = 1f;
        // The character stays when only the root component goes.
        EngineObject.Destroy(level);
        // The destruction is carried out by the frame, so the cleared input and dropped
        // subscriptions can be checked only after this step.
        Step();
        Assert.Equal(0f, actor.xInput);
        Send<PlayerRightMoveEvent>();
        Send<OnTriggerTrapEvent>();
        Assert.Equal(0f, actor.xInput);
        Assert.False(actor.IsDied);
    }
}
