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
        Assert.True(Find("Controls/RightBtn").Position.Y < -6.5f, "the buttons did not fall: " + Find("Controls/RightBtn").Position);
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
