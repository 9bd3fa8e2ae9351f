/*
 * Plays levels 8 to 11 through simulated input, each with at least one winning run and one losing
 * run. A test enters a level, steps time through drags, taps, waits and walks, and ends by
 * asserting the win or the loss under the same level number. The coordinates are tied to the
 * layout of each level, so moving an object there means revisiting the numbers here.
 */
using System.Numerics;

namespace Game.Tests.Levels;

/// <summary>Levels 8 to 11 join two mechanics each: drag and traps, knocks and traps, press and movers, drag and glass.</summary>
public sealed class CombinedLevelsTests : LevelSolverTest
{
    [Theory]
    [InlineData(-1.55f)] // flush with the ground
    [InlineData(-1.33f)] // dropped a little high: a lip at each end that the character steps over
    public void Level_8_is_won_by_dragging_the_plank_over_the_spike_pit(float plankY)
    {
        Enter(8);
        Drag("Plank", new Vector2(0.5f, plankY));
        Wait(0.2f);
        Assert.Equal(0.5f, Find("Plank").Position.X, 1);
        // The plank has to rest where it was let go: for a drop at -1.55 its height must stay
        // between -1.60 and -1.50, so it neither falls into the pit nor gets pushed up.
        Assert.InRange(Find("Plank").Position.Y, plankY - 0.05f, plankY + 0.05f);
        RunRightTo(6.2f, 8f);
        AssertWon(8);
    }

    [Fact]
    public void Level_8_is_lost_by_running_into_the_pit()
    {
        Enter(8);
        HoldRight(3f);
        AssertLost(8);
    }

    [Fact]
    public void Level_9_is_won_by_knocking_three_times_and_jumping_the_spike()
    {
        Enter(9);
        // The entry collider is held in a variable because it is read twice, off before the knocks
        // and on after the third.
        var entry = Find("Door/Trigger").GetComponent<Engine.BoxCollider2D>()!;
        Assert.False(entry.Enabled);
        for (var i = 0; i < 3; i++) Tap("Door/Touch");
        Assert.True(entry.Enabled);
        RunRightTo(0.4f);
        // Right stays pressed through the jump so that the character travels over the spike
        // instead of hopping on the spot.
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(5.8f);
        AssertWon(9);
    }

    [Fact]
    public void Level_9_stays_shut_without_the_knocks_and_is_lost_on_the_spike()
    {
        Enter(9);
        RunRightTo(0.4f);
        PressRight();
        Jump();
        Wait(0.8f);
        HoldRight(1.5f);
        Wait(1f);
        // Walking on to the right must not win while the door is shut; only then does the
        // character turn back into the spike.
        Assert.False(Play.CheckState(Game.Play.GamePlayStateName.SUCCESS));
        HoldLeft(2f);
        AssertLost(9);
    }

    [Fact]
    public void Level_10_is_won_by_holding_the_stamper_while_walking_under()
    {
        Enter(10);
        RunRightTo(-1.5f);
        // Wait for the stamper at its top, then hold it there.
        StepUntil(() => Find("Stamper").Position.Y > 2.1f, 180);
        var touch = ScreenOf(Find("Stamper").Position);
        // The finger stays down for the whole walk, since the hold is what keeps the stamper up,
        // and lifts only once the character is past.
        Engine.InputDevice.SetTouch(0, touch);
        Wait(0.1f);
        RunRightTo(6.2f);
        Engine.InputDevice.ReleaseTouch(0);
        AssertWon(10);
    }

    [Fact]
    public void Level_10_is_lost_by_walking_under_the_stamper()
    {
        Enter(10);
        RunRightTo(-1.5f);
        StepUntil(() => Find("Stamper").Position.Y > 2.1f, 180);
        Wait(0.5f);
        HoldRight(2f);
        AssertLost(10);
    }

    [Fact]
    public void Level_11_is_won_by_throwing_the_crate_through_the_glass()
    {
        Enter(11);
        Drag("Crate", new Vector2(4.0f, -0.6f), 0.4f);
        Wait(1f);
        // Asks the level's own transform for the glass, because finding nothing is the expected
        // result once the crate has hit it.
        Assert.Null(Level.Transform.Find("Glass"));
        RunRightTo(-2.6f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(6.2f);
        AssertWon(11);
    }

    [Fact]
    public void Level_11_is_lost_by_walking_into_the_spike_pit()
    {
        Enter(11);
        HoldRight(3f);
        AssertLost(11);
    }
}
