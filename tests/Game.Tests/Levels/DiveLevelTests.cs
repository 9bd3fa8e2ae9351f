using System.Numerics;
using Engine;
using Engine.UI;
using Game.Play;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Level 16: the door stands on the floor of a pool. The character floats over it until the panel's dive button,
/// held, sinks it; a dive straight from the bank lands on the spiked floor.
/// </summary>
public sealed class DiveLevelTests : LevelSolverTest
{
    private CustomButton _dive = null!;

    private void EnterWithPanel()
    {
        GamePanels.PrepareUIManager();
        Enter(16);
        Assert.Equal("GamePlayPanel_016", Level.GamePlayPanelName);
        var panel = GamePlayPanel.Create(Level.GamePlayPanelName)!;
        _dive = panel.GetComponent<GamePlayPanel_PlayerDive>()!.btn!;
        // The panel's entrance, as play opens it: every shown button shrinks, then the shown ones grow back.
        panel.PlayShowPanelAnim().Forget();
        Step(10, Dt);
        // The dive button comes 2 s after the level starts.
        Assert.False(_dive.GameObject.ActiveSelf);
        Wait(2.1f);
        Assert.True(_dive.GameObject.ActiveSelf);
        Assert.Equal(1f, _dive.Transform.LocalScale.X, 2);
    }

    private Vector2 DiveAt
    {
        get
        {
            UISystem.Prepare();
            var r = (RectTransform)_dive.Transform;
            return r.LocalPointToScreenPoint(r.Rect.Center);
        }
    }

    private void HoldDive(float seconds)
    {
        EventSystem.Current.Press(3, DiveAt);
        Wait(seconds);
        EventSystem.Current.Release(3, DiveAt);
        Step(1, Dt);
    }

    private void SwimOut()
    {
        RunRightTo(-2.2f);
        Wait(1f);
        Assert.True(Level.Actor!.IsInWater, "the character is not in the water");
        Assert.True(ActorPosition.Y > -2.6f, "the character sank without diving: " + ActorPosition);
    }

    [Fact]
    public void Level_16_is_won_by_swimming_over_the_door_and_diving_down_to_it()
    {
        EnterWithPanel();
        SwimOut();
        var water = Find("Water").GetComponent<InteractableWater>()!;
        Assert.Contains(water.Points, p => MathF.Abs(p.velocity) > 0.01f);
        RunRightTo(1.0f);
        Wait(0.5f);
        // Floating over the door is not reaching it.
        Assert.False(Play.CheckState(GamePlayStateName.SUCCESS));
        Assert.False(Level.IsFinished);
        HoldDive(1.5f);
        AssertWon(16);
    }

    [Fact]
    public void Level_16_is_lost_by_diving_straight_down_from_the_bank()
    {
        EnterWithPanel();
        SwimOut();
        HoldDive(1.6f);
        AssertLost(16);
    }
}
