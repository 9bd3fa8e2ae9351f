using System.Numerics;
using Engine;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Level 42: the balloons carry the door away a second after the start, unless the pause button (which sends the
/// item event 1) froze them first; then the door stays where it was, without its collider and body.
/// </summary>
public sealed class Level42BalloonTests : LevelSolverTest
{
    private Level42Ctrl Script => Level.GetComponent<Level42Ctrl>()!;

    /// <summary>The level panel's pause button: a button with the level's panel script on it, clicked.</summary>
    private static void ClickPause()
    {
        var go = new GameObject("pause_btn");
        var button = go.AddComponent<CustomButton>();
        go.AddComponent<Level42UICtrl>().pauseBtn = button;
        Step(1, Dt);
        button.OnPointerClick(default!);
        Step(1, Dt);
    }

    [Fact]
    public void Level_42_is_won_by_pausing_before_the_balloons_lift_the_door()
    {
        Enter(42);
        var start = Find("Door").Position;
        // Inside the first second: the start-up delay must not bring the balloons back to life.
        ClickPause();
        Wait(2f);
        Assert.True(Script.IsFrozen);
        Assert.Equal(start, Find("Door").Position);
        Assert.Null(Find("Door").GetComponent<Rigidbody2D>());
        Assert.Null(Find("Door").GetComponent<BoxCollider2D>());
        Assert.All(Script.ballons!, b => Assert.False(b!.Simulated));
        RunRightTo(-1.4f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(6.0f);
        AssertWon(42);
    }

    [Fact]
    public void Level_42_is_lost_when_the_door_flies_off_and_the_character_walks_into_the_spikes()
    {
        Enter(42);
        var start = Find("Door").Position;
        Assert.Equal(start, Find("Door").Position);
        Wait(1.5f);
        Assert.True(Find("Door").Position.Y > start.Y + 1f, "the balloons did not lift the door");
        Assert.True(Find("Balloon1").Position.Y > 1.5f);
        HoldRight(2.5f);
        AssertLost(42);
    }

    [Fact]
    public void An_empty_balloon_slot_is_skipped_and_the_rest_are_still_switched()
    {
        Enter(42);
        Wait(1f);
        var script = Script;
        Assert.True(script.door!.Simulated);
        var balloons = script.ballons!;
        var missing = balloons[1]!;
        balloons[1] = null;
        script.SwitchBallonsSimulated(false);
        Assert.False(balloons[0]!.Simulated);
        Assert.False(balloons[2]!.Simulated);
        Assert.True(missing.Simulated);
        Assert.False(script.door!.Simulated);
        // Other item events leave the puzzle alone.
        Send<Game.Events.OnTiggerItemEvent, int>(2);
        Assert.False(script.IsFrozen);
        Assert.NotNull(script.door);
    }

    [Fact]
    public void A_tap_on_a_flying_balloon_puffs_a_knock_where_the_finger_is()
    {
        Enter(42);
        // Frozen bodies are out of the physics world; once flying, a balloon can be tapped.
        Wait(0.6f);
        var at = Find("Balloon1").Position + new Vector2(0, 0.7f);
        TapAt(at);
        var copies = Level.Transform.Children.Where(c => c.Name.StartsWith("Knock") && c.GameObject.ActiveSelf).ToList();
        Assert.Single(copies);
        Assert.True(Vector2.Distance(at, copies[0].Position) < 0.05f);
    }
}
