using System.Numerics;
using Engine;
using Engine.UI;
using Game.Events;
using Game.Play;
using Game.UI;
using Velk.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Level 6: the door is locked; at the keypad board the panel's use button pops up, it opens the keypad popup,
/// and the code written on the stones (1 2 3 4) sends item event 1, which opens the door.
/// </summary>
public sealed class KeypadLevelTests : LevelSolverTest
{
    private Level6GamePanelFeature _feature = null!;

    private void EnterWithPanel()
    {
        GamePanels.PrepareUIManager();
        Enter(6);
        Assert.Equal("GamePlayPanel_006", Level.GamePlayPanelName);
        var panel = GamePlayPanel.Create(Level.GamePlayPanelName);
        Assert.NotNull(panel);
        _feature = panel!.GetComponent<Level6GamePanelFeature>()!;
        Assert.NotNull(_feature);
        Step(1, Dt);
    }

    private CustomButton Use => _feature.Use_btn!;

    private static void TapUI(Component c)
    {
        UISystem.Prepare();
        var r = (RectTransform)c.Transform;
        var at = r.LocalPointToScreenPoint(r.Rect.Center);
        EventSystem.Current.Press(0, at);
        Step(1, Dt);
        EventSystem.Current.Release(0, at);
        Step(1, Dt);
    }

    private static PasswordPopup? OpenPopup()
    {
        var p = UIManager.Instance.GetUI<PasswordPopup>(PasswordPopup.ClassName);
        return p != null && p.IsOpen ? p : null;
    }

    [Fact]
    public void Level_6_is_won_by_typing_the_stones_code_on_the_keypad_at_the_board()
    {
        EnterWithPanel();
        Assert.False(Use.GameObject.ActiveSelf);
        RunRightTo(1.6f);
        Wait(0.2f);
        Assert.True(Use.GameObject.ActiveSelf);
        Assert.Equal(1f, Use.Transform.LocalScale.X, 2);
        TapUI(Use);
        var popup = OpenPopup();
        Assert.NotNull(popup);
        Assert.Equal("1234", popup!.CorrectPassword);
        foreach (var key in new[] { popup.Input1Btn!, popup.Input2Btn!, popup.Input3Btn!, popup.Input4Btn! }) TapUI(key);
        Wait(1.2f);
        Assert.Null(OpenPopup());
        Assert.True(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(0f, Use.Transform.LocalScale.X, 2);
        RunRightTo(6.4f);
        AssertWon(6);
    }

    [Fact]
    public void Level_6_door_stays_locked_without_the_code_and_the_use_button_follows_the_board()
    {
        EnterWithPanel();
        RunRightTo(1.6f);
        // Away from the board and back within the pop-up: the shrink starts from full size.
        RunRightTo(4.0f);
        Assert.True(Use.GameObject.ActiveSelf);
        Wait(0.2f);
        Assert.Equal(0f, Use.Transform.LocalScale.X, 2);
        // An item event of another id leaves the button alone.
        RunLeftTo(2.6f);
        Wait(0.2f);
        Send<OnTiggerItemEvent, int>(2);
        Wait(0.2f);
        Assert.Equal(1f, Use.Transform.LocalScale.X, 2);
        // The wrong code opens nothing.
        TapUI(Use);
        var popup = OpenPopup()!;
        foreach (var key in new[] { popup.Input4Btn!, popup.Input3Btn!, popup.Input2Btn!, popup.Input1Btn! }) TapUI(key);
        Wait(1.2f);
        Assert.False(Find("Door/Trigger").GetComponent<BoxCollider2D>()!.Enabled);
        TapUI(popup.CloseBtn!);
        HoldRight(2.5f);
        Wait(1f);
        Assert.True(ActorPosition.X > 6.4f, "the character did not walk past the locked door");
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));
    }

    [Fact]
    public void Level_6_is_lost_by_walking_off_the_drop_behind_the_start()
    {
        EnterWithPanel();
        HoldLeft(2f);
        AssertLost(6);
    }
}
