using System.Numerics;
using Engine;
using Game.Events;
using Game.Play;
using Game.Level;

namespace Game.Tests.Levels;

/// <summary>
/// Level 34: two seconds in, the level's own buttons take the places of the panel's move and jump buttons; crossing
/// the middle shakes them loose, they fall onto the shelf under the ground, and the view is dragged down to use them.
/// </summary>
public sealed class Level34WorldButtonsTests : RealPanelLevelTest
{
    private Level34Ctrl Script => Level.GetComponent<Level34Ctrl>()!;

    private static Transform PanelButton(string name)
    {
        var panel = (Component)PlayCtrl.Instance.CurrentGamePlayPanel!;
        return panel.Transform.GetChild(0).FindChild(name)!;
    }

    /// <summary>A finger held on a level object for <paramref name="seconds"/>, then lifted.</summary>
    private void Hold(string path, float seconds)
    {
        InputDevice.SetTouch(0, ScreenOf(Find(path).Position));
        Wait(seconds);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
    }

    /// <summary>A finger slid up the screen from a point of the view, which takes the view down.</summary>
    private static void DragViewUp(Vector2 screenFrom, float pixels)
    {
        InputDevice.SetTouch(0, screenFrom);
        Step(1, Dt);
        for (var i = 1; i <= 20; i++)
        {
            InputDevice.SetTouch(0, screenFrom + new Vector2(0, pixels * i / 20f));
            Step(1, Dt);
        }
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
    }

    private void TakeOverAndDrop()
    {
        StepUntil(() => Script.TookOver, 200);
        Assert.False(PanelButton("rightMove_btn").GameObject.ActiveSelf);
        // The level's right button sits where the panel's was, and steers.
        Hold("Controls/RightBtn", 1.6f);
        Assert.True(Script.hasPlayCameraShake, $"crossing the middle did not set off the quake: actor {ActorPosition}, button {Find("Controls/RightBtn").Position}");
        Wait(1.5f);
        Assert.True(Find("Controls/RightBtn").Position.Y < -4.8f, "the buttons did not fall: " + Find("Controls/RightBtn").Position);
    }

    [Fact]
    public void Level_34_is_won_with_the_fallen_buttons_after_dragging_the_view_down()
    {
        Enter(34);
        TakeOverAndDrop();
        var cam = Camera.main!;
        DragViewUp(ScreenOf(new Vector2(0f, 2f)), Screen.height);
        Assert.Equal(Script.dragLimitY, cam.Transform.Position.Y, 3);
        // Up to the spikes, up from the jump button, and on to the right in the air.
        InputDevice.SetTouch(0, ScreenOf(Find("Controls/RightBtn").Position));
        for (var i = 0; i < 300 && ActorPosition.X < 0.4f; i++) Step(1, Dt);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        var jumpedFrom = ActorPosition;
        InputDevice.SetTouch(0, ScreenOf(Find("Controls/JumpBtn").Position));
        Step(1, Dt);
        InputDevice.ReleaseTouch(0);
        Step(1, Dt);
        Hold("Controls/RightBtn", 2.5f);
        Assert.True(Level.IsFinished, $"jumped from {jumpedFrom}, ended at {ActorPosition}, failed {FailedResets}");
        AssertWon(34);
    }

    [Fact]
    public void Level_34_is_lost_walking_on_into_the_spikes()
    {
        Enter(34);
        TakeOverAndDrop();
        DragViewUp(ScreenOf(new Vector2(0f, 2f)), Screen.height);
        Hold("Controls/RightBtn", 3f);
        AssertLost(34);
        // The retry: the view is back and the panel's buttons are shown again.
        Assert.Equal(0f, Camera.main!.Transform.Position.Y, 3);
        Assert.True(PanelButton("rightMove_btn").GameObject.ActiveSelf);
    }

    private static bool Drawn(Transform t) => t.GetComponentsInChildren<Renderer>(true).All(r => r.Enabled);

    [Fact]
    public void Level_34_shows_one_set_of_buttons_at_a_time_and_the_dragged_view_keeps_the_character_in_sight()
    {
        Enter(34);
        // Before the take-over only the panel's buttons show (at 4:3 the level's would sit apart from them).
        Assert.True(PanelButton("rightMove_btn").GameObject.ActiveInHierarchy);
        Assert.False(Drawn(Find("Controls/RightBtn")) || Drawn(Find("Controls/LeftBtn")) || Drawn(Find("Controls/JumpBtn")));
        StepUntil(() => Script.TookOver, 200);
        Assert.False(PanelButton("rightMove_btn").GameObject.ActiveInHierarchy);
        Assert.True(Drawn(Find("Controls/RightBtn")) && Drawn(Find("Controls/LeftBtn")) && Drawn(Find("Controls/JumpBtn")));

        // The view at its lowest: the shelf's buttons in sight, the character under the top buttons' band
        // (3.2 over the view's middle), a full jump from the ground (2.55) still inside the view (half height 5).
        var lowest = Script.dragLimitY;
        var feet = Level.Actor!.Transform.Position.Y - 0.45f;
        Assert.True(feet + 0.9f < lowest + 3.2f, $"the standing character reaches the top buttons: feet {feet}, view at {lowest}");
        Assert.True(feet + 0.9f + 15f * 15f / (2f * 9.81f * 4.5f) < lowest + 5f, $"a jump leaves the view: feet {feet}, view at {lowest}");
        var shelf = Find("Controls/Shelf").Position.Y;
        Assert.True(shelf + 0.72f > lowest - 5f + 0.8f, $"the fallen buttons lie out of sight: shelf {shelf}, view at {lowest}");
    }

    [Fact]
    public void Level_34_buttons_take_any_finger_so_move_and_jump_are_held_at_once()
    {
        Enter(34);
        StepUntil(() => Script.TookOver, 200);
        Wait(0.2f);
        // One finger holds right; a second taps jump and lifts; the first still holds.
        InputDevice.SetTouch(3, ScreenOf(Find("Controls/RightBtn").Position));
        Wait(0.3f);
        Assert.True(Script.isRightDown);
        var x = ActorPosition.X;
        InputDevice.SetTouch(4, ScreenOf(Find("Controls/JumpBtn").Position));
        Step(1, Dt);
        Assert.True(Level.Actor!.RB!.Velocity.Y > 5f, "the second finger's jump was not taken");
        InputDevice.ReleaseTouch(4);
        Step(1, Dt);
        Wait(0.3f);
        Assert.True(Script.isRightDown, "the other finger's lifting let the right button go");
        Assert.True(ActorPosition.X > x + 0.8f);
        InputDevice.ReleaseTouch(3);
        Step(2, Dt);
        Assert.False(Script.isRightDown);
    }

    [Fact]
    public void Move_events_wait_for_the_take_over_and_then_the_right_button_wins()
    {
        var cancels = 0;
        var rights = 0;
        using var sub = new Velk.EventSystem.EventSubscriber();
        sub.Subscribe<PlayerMoveCancelEvent>(_ => cancels++);
        sub.Subscribe<PlayerRightMoveEvent>(_ => rights++);
        Enter(34);
        cancels = 0;
        Wait(1f);
        Assert.Equal(0, cancels);
        StepUntil(() => Script.TookOver, 60);
        Assert.True(cancels >= 1);
        Script.ClickLeftMove();
        Script.ClickRightMove();
        rights = 0;
        var x = ActorPosition.X;
        Wait(0.3f);
        Assert.True(rights > 0 && ActorPosition.X > x, "holding both did not move right");
        // The quake plays once; a second call leaves the buttons where they are.
        Script.PlayShakeCamera();
        Assert.False(Script.isRightDown || Script.isLeftDown);
        Wait(1.5f);
        var y = Find("Controls/JumpBtn").Position.Y;
        cancels = 0;
        Script.PlayShakeCamera();
        Assert.Equal(y, Find("Controls/JumpBtn").Position.Y, 2);
        Script.btnsFeedback = [];
        Script.PlayButtonsDrop();
        Assert.Equal(0, cancels);
    }
}
