using System.Numerics;
using Engine;
using Engine.UI;
using Game.Play;
using Game.UI;

namespace Game.Tests.Levels;

/// <summary>
/// Level 42 with its real panel, whose pause button freezes the balloons: after a loss the level is rebuilt while the
/// new panel's buttons wait their second and pop in, and the pause button must still come in time.
/// </summary>
public sealed class Level42RestartTests : RealPanelLevelTest
{
    private Level42Ctrl Script => Level.GetComponent<Level42Ctrl>()!;

    private static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"the door is at {actual}, not at {expected}");

    [Fact]
    public void Level_42_lost_on_the_spike_is_won_after_the_restart_by_pausing_as_soon_as_the_buttons_are_back()
    {
        EnterWithPanel(42);
        var start = new Vector2(6f, -1.4f);                             // where the level puts the door
        Wait(1.5f);
        Assert.True(Find("Door").Position.Y > start.Y + 1f, "the balloons did not lift the door");
        WalkRightTo(1f);                                               // into the spike without a jump
        AssertLost(42);

        StepUntil(() => !RealPad.clickBlock!.ActiveSelf, 300);
        Near(start, Find("Door").Position);                            // the balloons waited for the buttons
        TapButton(RealPad.PauseBtn!);
        Assert.True(Script.IsFrozen);
        var popup = GameObject.FindFirstOfType<GameSettingPopup>();
        Assert.NotNull(popup);
        StepUntil(() => popup!.CloseBtn!.Transform.LocalScale.X >= 1f && Play.CheckState(GamePlayStateName.PAUSE), 120);
        Wait(1.5f);
        TapButton(popup!.CloseBtn!);
        StepUntil(() => Play.CheckState(GamePlayStateName.PLAYING), 120);
        var frozen = Find("Door").Position;
        Wait(2f);
        Assert.Equal(frozen, Find("Door").Position);
        WalkRightTo(-1.4f);
        FingerRight();
        FingerJump();
        Wait(0.8f);
        WalkRightTo(6f);
        AssertWon(42, lostBefore: 1);
    }
}
