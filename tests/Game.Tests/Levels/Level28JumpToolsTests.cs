namespace Game.Tests.Levels;

/// <summary>
/// Level 28: the character jumps endlessly in the air until it picks up a spring, which leaves it two or three
/// jumps; the pit can only be crossed with the endless jumps.
/// </summary>
public sealed class Level28JumpToolsTests : LevelSolverTest
{
    private Level28ActorCtrl Hero => Assert.IsType<Level28ActorCtrl>(Level.Actor);

    /// <summary>
    /// Holds right from where the character stands, tapping jump every <paramref name="every"/> s until it passes
    /// <paramref name="x"/> (at most <paramref name="seconds"/>).
    /// </summary>
    private void HopRight(float seconds, float every = 0.55f, float x = 5.6f)
    {
        PressRight();
        for (var t = 0f; t < seconds && ActorPosition.X < x && !Level.IsFinished && !Level.Actor!.IsDied; t += every)
        {
            Jump();
            Wait(every);
        }
        ReleaseRight();
    }

    [Fact]
    public void Level_28_is_won_by_leaping_over_the_springs_and_jumping_on_through_the_air()
    {
        Enter(28);
        HopRight(6f);
        RunRightTo(6.9f);
        AssertWon(28);
        // The springs were jumped over, not picked up: the endless jumps carried it across.
        Assert.True(Hero.infiniteJump);
        Assert.True(Find("ToolDouble").GameObject.ActiveSelf);
        Assert.True(Find("ToolTriple").GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.34f)]
    [InlineData(0.5f)]
    public void Level_28_is_lost_after_picking_up_the_springs_three_jumps_do_not_cross_the_pit(float every)
    {
        Enter(28);
        RunRightTo(-3.0f);
        Assert.False(Find("ToolDouble").GameObject.ActiveSelf);
        Assert.False(Find("ToolTriple").GameObject.ActiveSelf);
        Assert.False(Hero.infiniteJump);
        Assert.True(Hero.doubleJump && Hero.tripleJump);
        RunRightTo(-2.7f);
        // Three jumps in any rhythm (at 0.34 s each starts at the top of the last: the longest flight).
        HopRight(3f, every);
        AssertLost(28);
    }

    [Fact]
    public void The_jump_allowance_counts_the_jumps_since_the_last_landing()
    {
        Enter(28);
        var hero = Hero;
        hero.infiniteJump = false;
        hero.doubleJump = true;
        Jump();
        Wait(0.2f);
        Jump();
        Assert.Equal(2, hero.jumpCount);
        var vy = hero.RB!.Velocity.Y;
        Jump();
        // A third press falls back to the ordinary rule: no jump in mid-air.
        Assert.Equal(2, hero.jumpCount);
        Assert.True(hero.RB.Velocity.Y <= vy);
        Wait(2f);
        Assert.Equal(0, hero.jumpCount);
        hero.tripleJump = true;
        for (var i = 0; i < 3; i++)
        {
            Jump();
            Wait(0.15f);
        }
        Assert.Equal(3, hero.jumpCount);
        var speed = hero.moveSpeed;
        hero.AddMoveSpeed();
        hero.AddMoveSpeed();
        Assert.Equal(speed + 4f, hero.moveSpeed);
    }
}
