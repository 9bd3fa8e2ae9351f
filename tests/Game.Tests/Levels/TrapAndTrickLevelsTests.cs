/*
 * Plays levels 3 and 4 by simulated input, once to a win and once to a loss each; every test
 * enters its level itself, so their order does not matter.
 */
using System.Numerics;

namespace Game.Tests.Levels;

/// <summary>Level 3 brings traps, level 4 the first trick: the door comes down when tapped.</summary>
public sealed class TrapAndTrickLevelsTests : LevelSolverTest
{
    [Fact]
    public void Level_3_is_won_by_jumping_both_spikes()
    {
        Enter(3);
        RunRightTo(-2.6f);
        PressRight();
        Jump();
        // Right stays held in the air, so the jump also carries the character forward.
        Wait(0.8f);
        ReleaseRight();
        RunRightTo(1.4f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(6.2f);
        AssertWon(3);
    }

    [Fact]
    public void Level_3_is_lost_by_walking_into_the_first_spike()
    {
        Enter(3);
        HoldRight(1.2f);
        Assert.True(Level.Actor!.IsDied);
        Assert.InRange(ActorPosition.X, -2.4f, -1.5f);
        AssertLost(3);
    }

    [Fact]
    public void Level_4_is_won_by_tapping_the_door_down_and_walking_in()
    {
        Enter(4);
        Tap("Door/Touch");
        Wait(1.2f);
        // The comparison is exact, so the door must have come fully to rest within the 1.2 s.
        Assert.Equal(new Vector2(0.5f, -1.4f), Find("Door").Position);
        RunRightTo(0.5f);
        AssertWon(4);
    }

    [Fact]
    public void Level_4_is_lost_by_walking_to_the_pillar()
    {
        Enter(4);
        HoldRight(3f);
        AssertLost(4);
    }
}
