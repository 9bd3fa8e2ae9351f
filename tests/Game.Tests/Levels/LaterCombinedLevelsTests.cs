/*
 * Plays levels 33 and 36 to 41, where the character must get past two obstacles or use one object
 * to beat another. Each level has a winning run and a losing run, and the losing run usually
 * repeats part of the winning one so that a single missing action decides the result.
 * HoldStamperAndWalkTo serves the levels won by holding the stamper; their losing runs wait for
 * the same height but put no finger on it. Positions and waits follow the level layouts and the
 * movers' timing, so they must change together with those.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// The later levels that join mechanics the road has taught: plank and stamper (33), glass and knocks (36), the door
/// that hops over a stamper (37), the crate as a step (38).
/// </summary>
public sealed class LaterCombinedLevelsTests : LevelSolverTest
{
    /// <summary>Waits for the stamper at its top and holds a finger on it while walking to <paramref name="door"/>.</summary>
    private void HoldStamperAndWalkTo(float door)
    {
        // Above 2.1 the stamper is near its top, which leaves room to walk under it once it is
        // held there.
        StepUntil(() => Find("Stamper").Position.Y > 2.1f, 180);
        // The screen point is worked out once, at the moment of the touch; the short wait then
        // lets the hold take effect before the character walks under.
        InputDevice.SetTouch(0, ScreenOf(Find("Stamper").Position));
        Wait(0.1f);
        RunRightTo(door);
        InputDevice.ReleaseTouch(0);
    }

    [Fact]
    public void Level_33_is_won_by_bridging_the_pit_and_holding_the_stamper()
    {
        Enter(33);
        Drag("Plank", new Vector2(-1.8f, -1.55f));
        Wait(0.2f);
        Assert.Equal(-1.8f, Find("Plank").Position.X, 1);
        // Stops beyond the bridged pit but short of the stamper, so the wait for its top happens
        // out of its reach.
        RunRightTo(1.0f);
        HoldStamperAndWalkTo(6.4f);
        AssertWon(33);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_33_is_lost_in_the_pit_or_under_the_stamper(bool bridged)
    {
        // Without the plank the walk ends in the pit; with it the character crosses and is caught
        // by the stamper that nobody holds.
        Enter(33);
        if (bridged)
        {
            Drag("Plank", new Vector2(-1.8f, -1.55f));
            RunRightTo(1.0f);
            StepUntil(() => Find("Stamper").Position.Y > 2.1f, 180);
            Wait(0.5f);
        }
        // Long enough to reach the trap, too short to run on into another once the level is rebuilt.
        HoldRight(bridged ? 1.2f : 3f);
        AssertLost(33);
    }

    [Fact]
    public void Level_36_is_won_by_breaking_the_glass_and_knocking()
    {
        Enter(36);
        Drag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
        Wait(1f);
        // The glass must be gone before the walk, since it stands between the character and the
        // door.
        Assert.Null(Level.Transform.Find("Glass"));
        for (var i = 0; i < 3; i++) Tap("Door/Touch");
        // Three knocks enable the entry from a distance, so the character need not be near the
        // door.
        Assert.True(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        RunRightTo(-0.1f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(6.2f);
        AssertWon(36);
    }

    [Fact]
    public void Level_36_keeps_the_glass_without_the_crate_and_is_lost_on_the_spike()
    {
        Enter(36);
        // The door is knocked just as in the winning run, which leaves the unbroken glass as the
        // only thing in the way.
        for (var i = 0; i < 3; i++) Tap("Door/Touch");
        RunRightTo(-0.1f);
        PressRight();
        Jump();
        Wait(0.8f);
        HoldRight(1.5f);
        // The limit of 4.3 lies short of the door that the winning run reaches at 6.2, so staying
        // below it shows that the glass held.
        Assert.True(ActorPosition.X < 4.3f, "the character got through the glass: " + ActorPosition);
        HoldLeft(2f);
        AssertLost(36);
    }

    [Fact]
    public void Level_37_is_won_by_tapping_the_door_over_the_stamper()
    {
        Enter(37);
        Tap("Door/Touch");
        Wait(1.4f);
        Assert.InRange(Find("Door").Position.X, -1.7f, -1.5f);
        // Checking the height as well as the place tells a door that has landed from one still in
        // the air.
        Assert.True(Find("Door").Position.Y < -1.3f, "the door did not come down: " + Find("Door").Position);
        RunRightTo(-1.6f);
        AssertWon(37);
    }

    [Fact]
    public void Level_37_is_lost_under_the_stamper()
    {
        Enter(37);
        RunRightTo(-0.6f);
        StepUntil(() => Find("Stamper").Position.Y > 2.1f, 180);
        // Lets the stamper move on from its top, so that the walk under it is caught.
        Wait(0.4f);
        HoldRight(1.5f);
        AssertLost(37);
    }

    [Fact]
    public void Level_38_is_won_by_stepping_up_on_the_crate()
    {
        Enter(38);
        Drag("Crate", new Vector2(4.0f, -0.9f), 0.5f);
        Wait(0.3f);
        // Let go where it is: a still finger throws nothing.
        Wait(1f);
        // The crate has to stay within 0.4 of its target, because the jump from 3.0 below relies
        // on it as a step.
        Assert.InRange(Find("Crate").Position.X, 3.6f, 4.4f);
        RunRightTo(-0.6f);
        PressRight();
        Jump();
        Wait(0.8f);
        ReleaseRight();
        RunRightTo(3.0f);
        PressRight();
        Jump();
        Wait(0.9f);
        ReleaseRight();
        Wait(0.2f);
        // Standing above -0.5 shows that the second jump ended on the crate and not on the ground
        // beside it.
        Assert.True(ActorPosition.Y > -0.5f, "the character is not on the crate: " + ActorPosition);
        Jump();
        // The character rises for a moment before right is pressed, so that it is already high
        // when it moves towards the ledge.
        Wait(0.2f);
        PressRight();
        Wait(0.8f);
        RunRightTo(6.8f);
        AssertWon(38);
    }

    [Fact]
    public void Level_38_the_ledge_is_out_of_a_jump_and_the_spikes_lose_it()
    {
        Enter(38);
        RunRightTo(-0.6f);
        PressRight();
        Jump();
        Wait(0.8f);
        ReleaseRight();
        // Goes up to the ledge with no crate moved there; staying below 4.6 after the jump shows
        // that the ledge cannot be reached from the ground.
        RunRightTo(4.0f);
        PressRight();
        Jump();
        Wait(1f);
        ReleaseRight();
        Assert.True(ActorPosition.X < 4.6f, "the character jumped onto the ledge: " + ActorPosition);
        HoldLeft(1.5f);
        AssertLost(38);
    }

    [Fact]
    public void Level_39_is_won_by_bridging_the_pit_and_throwing_the_crate_through_the_glass()
    {
        Enter(39);
        Drag("Plank", new Vector2(-0.8f, -1.55f));
        Wait(0.2f);
        Drag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
        Wait(1f);
        Assert.Null(Level.Transform.Find("Glass"));
        // With the pit bridged and the glass gone, one walk without a jump reaches the door.
        RunRightTo(6.2f, 8f);
        AssertWon(39);
    }

    [Fact]
    public void Level_39_is_lost_in_the_pit_without_the_plank()
    {
        Enter(39);
        // The crate is thrown as in the winning run, so the missing plank is the difference that
        // loses the level.
        Drag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
        Wait(1f);
        HoldRight(3f);
        AssertLost(39);
    }

    [Fact]
    public void Level_40_is_won_by_knocking_then_holding_the_stamper()
    {
        Enter(40);
        for (var i = 0; i < 3; i++) Tap("Door/Touch");
        Assert.True(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        RunRightTo(-3.2f);
        PressRight();
        Jump();
        Wait(0.8f);
        // Right is released after the landing, so that the next walk starts from rest and can stop
        // at 0.4, before the stamper.
        ReleaseRight();
        RunRightTo(0.4f);
        HoldStamperAndWalkTo(6.2f);
        AssertWon(40);
    }

    [Fact]
    public void Level_40_is_lost_under_the_stamper()
    {
        Enter(40);
        RunRightTo(-3.2f);
        PressRight();
        Jump();
        Wait(0.8f);
        ReleaseRight();
        RunRightTo(0.4f);
        StepUntil(() => Find("Stamper").Position.Y > 2.1f, 180);
        // The stamper is left free and has moved on from its top when the character walks under
        // it.
        Wait(0.4f);
        HoldRight(1.2f);
        AssertLost(40);
    }

    [Fact]
    public void Level_41_is_won_by_bringing_the_door_down_and_breaking_the_glass()
    {
        Enter(41);
        Tap("Door/Touch");
        Wait(1.4f);
        // The tapped door must have come to about 2.4, which is also where the final walk ends.
        Assert.InRange(Find("Door").Position.X, 2.3f, 2.5f);
        Drag("Crate", new Vector2(1.0f, -0.6f), 0.4f);
        Wait(1f);
        Assert.Null(Level.Transform.Find("Glass"));
        RunRightTo(-2.4f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(2.4f);
        AssertWon(41);
    }

    [Fact]
    public void Level_41_the_glass_holds_without_the_crate_and_the_spike_loses_it()
    {
        Enter(41);
        Tap("Door/Touch");
        Wait(1.4f);
        RunRightTo(-2.4f);
        PressRight();
        Jump();
        Wait(0.8f);
        HoldRight(1f);
        // The door waits at about 2.4, so a character kept below 1.3 has been stopped by the
        // glass.
        Assert.True(ActorPosition.X < 1.3f, "the character got through the glass: " + ActorPosition);
        // Turning back leads onto the spike that the jump from -2.4 had cleared.
        HoldLeft(1.6f);
        AssertLost(41);
    }
}
