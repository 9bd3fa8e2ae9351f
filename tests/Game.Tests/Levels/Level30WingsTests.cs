using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// Level 30: grabbing a wing drops its key; a wing let go over the padlock flies off with it and opens the door.
/// </summary>
public sealed class Level30WingsTests : LevelSolverTest
{
    private Level30Ctrl Script => Level.GetComponent<Level30Ctrl>()!;

    private static Vector2 LockTop => new(6.6f, -0.6f);

    [Fact]
    public void Level_30_is_won_by_letting_a_wing_go_over_the_padlock()
    {
        Enter(30);
        var door = Find("Door/Trigger").GetComponent<BoxCollider2D>()!;
        Assert.False(door.Enabled);
        Drag("Wing2", LockTop, 0.4f);
        // The key fell to the ground; the wing took the lock up with it.
        Wait(0.9f);
        Assert.Equal(-1.8f, Find("Key2").Position.Y, 2);
        Assert.True(Script.hasWingBindLock);
        Assert.True(door.Enabled);
        Assert.False(Find("Key1").GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(Find("Lock").Position.Y > 3f, "the lock did not fly off: " + Find("Lock").Position);
        Wait(0.3f);
        Assert.Null(Level.Transform.Find("Wing2"));
        RunRightTo(0.2f);
        PressRight();
        Jump();
        Wait(0.8f);
        RunRightTo(6.4f);
        AssertWon(30);
    }

    [Fact]
    public void A_wing_let_go_away_from_the_padlock_flies_off_alone_and_the_door_stays_shut()
    {
        Enter(30);
        Drag("Wing1", new Vector2(-3f, 0.5f), 0.3f);
        Wait(1.2f);
        Assert.Null(Level.Transform.Find("Wing1"));
        Assert.Equal(-1.8f, Find("Key1").Position.Y, 2);
        Assert.False(Script.hasWingBindLock);
        Assert.False(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        // The other key still hangs from its wing.
        Assert.True(Find("Key2").GetComponent<FollowTarget>()!.Enabled);
        HoldRight(2.5f);
        AssertLost(30);
    }

    [Fact]
    public void The_lock_is_taken_once_and_a_keyless_wing_binds_it_to_the_wing_grabbed_before()
    {
        Enter(30);
        var script = Script;
        var wing1 = Find("Wing1");
        var wing2 = Find("Wing2");
        // Wing 2 grabbed first: its key drops and it becomes the current wing; wing 1's key is cut loose by hand.
        script.OnWingStartDrag(wing2);
        Find("Key1").GetComponent<FollowTarget>()!.Enabled = false;
        script.move1!.StopMove();
        // Just reaching down over the padlock's top.
        wing1.Position = new Vector2(6.6f, -0.05f);
        Step(1, Dt);
        script.OnWingStartDrag(wing1);
        Assert.Same(wing2, script.currentWing);
        script.OnWingEndDrag(wing1);
        Assert.True(script.hasWingBindLock);
        Assert.Same(wing2, Find("Lock").GetComponent<FollowTarget>()!.Target);
        script.OnWingEndDrag(wing2);
        Assert.Same(wing2, Find("Lock").GetComponent<FollowTarget>()!.Target);
    }

    [Fact]
    public void A_missing_wing_is_a_warning_and_a_wing_trigger_passes_no_destroyed_wing_on()
    {
        Enter(30);
        Script.OnWingEndDrag(null);
        lock (Logs) Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[Level30Ctrl]"));
        var trigger = Find("WingTrigger1");
        GameObject.Destroy(Find("Wing1").GameObject);
        Step(1, Dt);
        // The character walks into the trigger that followed the wing: nothing is grabbed.
        trigger.Position = ActorPosition;
        Wait(0.2f);
        Assert.True(Find("Key1").Position.Y > 0f);
        Assert.Null(Script.currentWing);
    }
}
