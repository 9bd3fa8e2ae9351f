using System.Numerics;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// Level 29 with its real panel: after a loss the level is rebuilt while the new panel's buttons wait their second and
/// pop in; the ceiling gives the player the same time from then on as at the first entry.
/// </summary>
public sealed class Level29RestartTests : RealPanelLevelTest
{
    private float CeilingY => Find("Ceiling").Position.Y;

    [Fact]
    public void Level_29_crushed_once_is_won_after_the_restart_by_the_same_drag_once_the_buttons_are_back()
    {
        EnterWithPanel(29);
        AssertLost(29);
        StepUntil(() => !RealPad.clickBlock!.ActiveSelf, 300);
        Wait(0.3f);
        Assert.Equal(1.2f, CeilingY, 3);                               // still where the level puts it
        Drag("Door", new Vector2(-2.0f, -1.4f), 0.8f);
        Wait(3.5f);
        Assert.InRange(CeilingY, -2.2f, -1.8f);
        Assert.False(Level.Actor!.IsDied);
        WalkRightTo(-2.0f);
        AssertWon(29, lostBefore: 1);
    }
}
