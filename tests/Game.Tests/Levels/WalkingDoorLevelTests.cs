using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>Level 20: the door walks when the character walks; a finger on it pins it down.</summary>
public sealed class WalkingDoorLevelTests : LevelSolverTest
{
    private DoorCtrl Door => Find("Door").GetComponent<DoorCtrl>()!;

    private float DoorX => Find("Door").Position.X;

    private static Vector2 Touch(Vector2 door) => door + new Vector2(0f, 0.7f);

    [Fact]
    public void Level_20_stands_up_at_the_first_marker_and_walks_only_past_the_second()
    {
        Enter(20);
        Assert.False(Door.Enabled);
        // A finger on the lying door does nothing yet.
        InputDevice.SetTouch(0, ScreenOf(Touch(Find("Door").Position)));
        Wait(0.1f);
        Assert.False(Door.isPress);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        RunRightTo(-2.5f);
        Wait(0.3f);
        Assert.True(Door.Enabled && Door.isStandUp && !Door.canMove);
        Assert.Equal(4.0f, DoorX, 1);

        RunRightTo(-0.5f);
        Assert.True(Door.canMove);
        Assert.True(DoorX > 4.2f, $"the door did not walk with the character: {DoorX}");

        // Putting the real door where the creature stands lifts it 0.6 over its resting height, once.
        Door.SyncRealDoorPosition();
        Door.SyncRealDoorPosition();
        Assert.Equal(-1.4f + 0.6f, Find("Door").Position.Y, 3);
    }

    [Fact]
    public void Level_20_is_won_by_holding_the_door_down_while_walking_in()
    {
        Enter(20);
        RunRightTo(-0.5f);
        var pinnedAt = DoorX;
        InputDevice.SetTouch(0, ScreenOf(Touch(Find("Door").Position)));
        Wait(0.1f);
        Assert.True(Door.isPress);
        RunRightTo(pinnedAt - 1f);
        Assert.Equal(pinnedAt, DoorX, 1);
        AssertWon(20);
        InputDevice.ReleaseTouch(0);
    }

    [Fact]
    public void Level_20_door_shows_when_it_listens_for_a_finger_and_asks_again_for_a_press_made_too_early()
    {
        Enter(20);
        var cue = Find("Door").GetComponent<DoorListenCue>()!;
        var mark = Find("Door/ListenMark").GameObject;
        Assert.False(mark.ActiveSelf);
        // A finger put on the lying door, held while it stands up: ignored, as the door's rule says, but shown.
        InputDevice.SetTouch(0, ScreenOf(Touch(Find("Door").Position)));
        Wait(0.1f);
        RunRightTo(-2.5f);
        Wait(0.3f);
        Assert.True(Door.isStandUp);
        Assert.False(Door.isPress);
        Assert.True(mark.ActiveSelf, "the standing door does not show that it listens");
        Assert.True(cue.AsksForNewPress, "the early finger is not asked to press again");
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        Assert.False(cue.AsksForNewPress);
        Assert.True(cue.IsListening);

        // Put down again, it pins the door, and the mark goes while it is pinned.
        InputDevice.SetTouch(0, ScreenOf(Touch(Find("Door").Position)));
        Wait(0.1f);
        Assert.True(Door.isPress);
        Assert.False(mark.ActiveSelf);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        Assert.False(Door.isPress);
        Assert.True(mark.ActiveSelf);
    }

    [Fact]
    public void Level_20_is_lost_by_chasing_the_door_over_the_cliff()
    {
        Enter(20);
        HoldRight(3f);
        Assert.True(Find("Door").Position.Y < -2f, $"the door did not walk off the cliff: {Find("Door").Position}");
        HoldRight(3f);
        AssertLost(20);
    }
}
