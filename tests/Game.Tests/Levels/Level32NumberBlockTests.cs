using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// Level 32: the panel's level number is a solid block in the world. The spring board throws the character up
/// against it again and again; once the controls are back, the character steers onto the tower with the door.
/// </summary>
public sealed class Level32NumberBlockTests : RealPanelLevelTest
{
    private Level32Ctrl Script => Level.GetComponent<Level32Ctrl>()!;

    /// <summary>Walks over the spike onto the board and bounces until the controls come back high up.</summary>
    private float BounceUntilSteerable()
    {
        FingerRight();
        StepUntil(() => ActorPosition.X > -5.3f, 300);
        FingerJump();
        var top = ActorPosition.Y;
        for (var i = 0; i < 240 && !(Level.ActorCtrlable && top > 2f); i++)
        {
            Step(1, Dt);
            top = MathF.Max(top, ActorPosition.Y);
        }
        Assert.True(Level.ActorCtrlable, "the flight never ended");
        return top;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1560, 720)]
    public void Level_32_is_won_by_bouncing_under_the_level_number_onto_the_tower(int width, int height)
    {
        // The number's place in the world moves with the screen's shape (at 4:3 it sits in the band above).
        Screen.SetSize(width, height);
        EnterWithPanel(32);
        var block = Assert.Single(Script.worldColliders!);
        Assert.Equal("LevelBlockCollider_0_levelBlock", block.Name);
        Assert.Equal(Layers.NameToLayer("TriggerItem"), block.Layer);
        Assert.False(block.GetComponent<BoxCollider2D>()!.IsTrigger);
        // The block sits under the number drawn by the panel.
        var tag = (Engine.UI.RectTransform)RealPad.Transform.Find("Root/levelBlock")!;
        Assert.InRange(System.Numerics.Vector2.Distance(block.Transform.Position, WorldOfButton(tag)), 0f, 0.05f);
        Assert.Equal(Level32Ctrl.LevelFixedStep, Time.fixedDeltaTime);

        var top = BounceUntilSteerable();
        // Without the number the spring would throw the character tens of units up.
        Assert.InRange(top, 2.5f, block.Transform.Position.Y);
        LiftRight();
        WalkRightTo(7.2f);
        AssertWon(32);
    }

    [Fact]
    public void Level_32_is_lost_on_the_spike_before_the_board()
    {
        EnterWithPanel(32);
        WalkRightTo(-3.5f);
        AssertLost(32);
    }

    [Fact]
    public void The_fixed_step_before_the_level_comes_back_when_it_goes_mid_flight()
    {
        var before = Time.fixedDeltaTime;
        EnterWithPanel(32);
        FingerRight();
        StepUntil(() => ActorPosition.X > -5.3f, 300);
        FingerJump();
        StepUntil(() => !Level.ActorCtrlable, 600);
        LiftRight();
        Assert.Equal(Level32Ctrl.LevelFixedStep, Time.fixedDeltaTime);
        var colliders = Script.worldColliders!.ToList();
        GameObject.Destroy(Level.GameObject);
        Step(2, Dt);
        Assert.Equal(before, Time.fixedDeltaTime);
        Assert.All(colliders, c => Assert.False(c.IsAlive()));
    }

    [Fact]
    public void The_landing_does_nothing_while_the_player_has_the_controls()
    {
        EnterWithPanel(32);
        var knock = Find("Knock").GetComponent<ParticleSystem>()!;
        Script.StopSpringJump();
        Step(40, Dt);
        Assert.False(knock.IsPlaying);
        Assert.True(Level.ActorCtrlable);
        Assert.Equal(0f, Level.Actor!.Transform.LocalRotation);
    }
}
