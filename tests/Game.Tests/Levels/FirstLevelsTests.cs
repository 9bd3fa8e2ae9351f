namespace Game.Tests.Levels;

/// <summary>Levels 1 and 2 teach the controls: walk to the door, then jump a gap on the way.</summary>
public sealed class FirstLevelsTests : LevelSolverTest
{
    [Fact]
    public void Level_1_is_won_by_walking_right_into_the_door()
    {
        Enter(1);
        RunRightTo(6.2f);
        AssertWon(1);
    }

    [Fact]
    public void Level_1_is_lost_by_walking_left_off_the_cliff()
    {
        Enter(1);
        HoldLeft(2.5f);
        AssertLost(1);
    }

    [Fact]
    public void Level_2_is_won_by_jumping_the_gap()
    {
        Enter(2);
        RunRightTo(-1.4f);
        PressRight();
        Jump();
        Wait(1.2f);
        Assert.True(ActorPosition.X > 1.6f, $"landed at {ActorPosition.X:0.00}");
        RunRightTo(6.2f);
        AssertWon(2);
    }

    // The take-off forgives a late press: the jump still counts shortly after the feet have left the edge.
    [Theory]
    [InlineData(-1.6f)]
    [InlineData(-0.8f)]
    [InlineData(-0.4f)]
    [InlineData(-0.1f)]
    public void Level_2_gap_is_cleared_from_anywhere_in_a_generous_take_off_window(float pressAt)
    {
        Enter(2);
        RunRightTo(pressAt);
        PressRight();
        Jump();
        Wait(1.2f);
        Assert.True(ActorPosition.X > 1.6f && ActorPosition.Y > -1.5f, $"pressed at {pressAt}, landed at {ActorPosition}");
        RunRightTo(6.2f);
        AssertWon(2);
    }

    [Fact]
    public void Level_2_is_lost_by_walking_into_the_gap()
    {
        Enter(2);
        HoldRight(3f);
        AssertLost(2);
    }
}
