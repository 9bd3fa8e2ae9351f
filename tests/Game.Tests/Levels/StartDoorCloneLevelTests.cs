/*
 * Plays level 26, where the character cannot pass the guard until a copy has run under the ledge
 * and set off the switch. TapStartDoor makes a copy, which the level script keeps in its tools
 * list in order of creation, and the tests follow it there. OntoTheLedge and OverTheLedge start
 * with the same jump and differ in how long right is held: 0.4 seconds lands on top, 1.2 seconds
 * carries the character across to the guard's side.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 26: the start door lets out small copies of the character; one runs under the ledge and springs the guard away.</summary>
public sealed class StartDoorCloneLevelTests : LevelSolverTest
{
    private Level26Ctrl Script => Level.GetComponent<Level26Ctrl>()!;

    private void TapStartDoor() => TapAt(Find("StartDoor").Position + new Vector2(0f, 0.7f));

    /// <summary>Up onto the ledge, out of the way of the copies that run along the ground.</summary>
    private void OntoTheLedge()
    {
        RunRightTo(-4.4f);
        PressRight();
        Jump();
        Wait(0.4f);
        ReleaseRight();
        Wait(0.6f);
        // Checked here so that a jump that falls short is reported as such, not as a later failure
        // of the copy or the guard.
        Assert.True(Level.Actor!.IsGround && ActorPosition.Y > 0f, $"the character is not on the ledge: {ActorPosition}");
    }

    private void OverTheLedge()
    {
        RunRightTo(-4.4f);
        PressRight();
        Jump();
        Wait(1.2f);
        ReleaseRight();
        Assert.True(ActorPosition.X > 0.2f, $"the character did not get over the ledge: {ActorPosition}");
    }

    [Fact]
    public void Level_26_is_won_by_sending_a_copy_under_the_ledge_to_spring_the_guard_away()
    {
        Enter(26);
        OntoTheLedge();
        TapStartDoor();
        Assert.Single(Script.tools);
        var copy = Script.tools[0]!;
        // A copy is recognised by its tag and its scale of 0.7, and it starts at the X of the
        // start door.
        Assert.Equal("tools", copy.GameObject.Tag);
        Assert.Equal(0.7f, copy.Transform.LocalScale.X, 3);
        Assert.Equal(Find("StartDoor").Position.X, copy.Transform.Position.X, 2);

        // The object is fetched before the wait, because the wait ends when it is destroyed and
        // the reference is still needed to see that.
        var enemy = Find("Enemy").GameObject;
        StepUntil(() => !enemy.IsAlive(), 360);
        // Ties the guard's end to the copy: it must have got past -1 by then.
        Assert.True(copy.Transform.Position.X > -1f, "the guard went before the copy reached the switch");
        RunRightTo(6.2f);
        AssertWon(26);
    }

    [Fact]
    public void Level_26_first_copy_runs_past_the_character_standing_at_its_start_spot()
    {
        Enter(26);
        var hero = ActorPosition;
        TapStartDoor();
        var copy = Script.tools[0]!;
        Wait(1f);
        Assert.True(copy.Transform.Position.X > hero.X + 1f, $"the copy stopped at {copy.Transform.Position}, the character stands at {hero}");
        // The character must not be pushed either; it stays within 0.05 of where it stood.
        Assert.InRange(ActorPosition.X, hero.X - 0.05f, hero.X + 0.05f);
    }

    [Fact]
    public void Level_26_is_lost_by_walking_into_the_guard_whose_bar_shrinks()
    {
        Enter(26);
        var bar = Find("Enemy").GetComponent<Level26EnemyCtrl>()!;
        Assert.False(Find("Enemy/LifeFrame").GameObject.ActiveSelf);
        OverTheLedge();
        PressRight();
        // Steps frame by frame and stops at the death, or after 120 frames, so the bar is read as
        // it stands at that moment.
        for (var i = 0; i < 120 && !Level.Actor!.IsDied; i++) Step(1, Dt);
        ReleaseRight();
        Assert.True(Level.Actor!.IsDied);
        Assert.True(Find("Enemy/LifeFrame").GameObject.ActiveSelf);
        // The touch takes a tenth off the full bar, and the frame that was hidden at the start is
        // now shown.
        Assert.Equal(0.9f, bar.Fill, 3);
        AssertLost(26);
    }

    [Fact]
    public void Level_26_start_door_takes_a_tap_only_after_its_animation()
    {
        Enter(26);
        TapStartDoor();
        // The tap after 0.5 seconds is ignored and leaves one copy; the one a second later, about
        // 1.5 seconds after the first, makes the second copy.
        Wait(0.5f);
        TapStartDoor();
        Assert.Single(Script.tools);
        Wait(1.0f);
        TapStartDoor();
        Assert.Equal(2, Script.tools.Count);
    }
}
