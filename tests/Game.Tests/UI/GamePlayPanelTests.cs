/*
 * Drives an opened gameplay panel with simulated fingers and checks the game events it sends and
 * the state it shows. The constructor opens the panel, records five event types under short labels
 * and runs a frame. A test then presses, moves or lifts a finger by its number, steps frames, and
 * reads the labels back through Count or the ordered Events list. Both are cumulative within a
 * test, so later expected numbers include earlier sends unless Events is cleared. A finger stays
 * down until it is released, which matters where a test uses several.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Events;
using Game.UI;

namespace Game.Tests.GameUI;

/// <summary>The shipped gameplay panel "GamePlayPanel_000" driven by fingers on its on-screen buttons.</summary>
public sealed class GamePlayPanelTests : GameUITest
{
    private readonly GamePlayPanel _panel;

    /// <summary>
    /// xUnit builds a new instance per test, so no test sees another's events. The recorders are
    /// attached after Create returns, so anything sent during that call is not in the list.
    /// </summary>
    public GamePlayPanelTests()
    {
        _panel = GamePlayPanel.Create("GamePlayPanel_000")!;
        Assert.NotNull(_panel);
        Record<PlayerRightMoveEvent>("right");
        Record<PlayerLeftMoveEvent>("left");
        Record<PlayerMoveCancelEvent>("cancel");
        Record<PlayerJumpEvent>("jump");
        // The detail is appended to the label, so a manual reset is recorded as "reset Manually"
        // and a count of plain "reset" would find nothing.
        Record<GameResetEvent>("reset", e => e.Type.ToString());
        Step();
    }

    private Vector2 Right => ScreenOf(_panel.RightMoveBtn!);
    private Vector2 Left => ScreenOf(_panel.LeftMoveBtn!);
    /// <summary>
    /// The middle of the 1920×1080 surface; the tests need it to lie on no move button.
    /// </summary>
    private static readonly Vector2 Empty = new(960, 540);

    [Fact]
    public void The_layout_carries_the_names_level_scripts_reach()
    {
        var root = _panel.Transform.GetChild(0);
        Assert.Equal("Root", root.Name);
        foreach (var name in new[] { "leftMove_btn", "rightMove_btn", "jump_btn" })
            Assert.NotNull(root.Find(name)?.GetComponent<CustomButton>());
        Assert.Same(_panel.LevelTxt!.Transform, _panel.Transform.Find("Root/levelBlock/level_txt"));
        _panel.SetData(12);
        Assert.Equal("12", _panel.LevelTxt.Content);
        // Thumb-sized at phone size: at least 200 reference units across.
        foreach (var b in new[] { _panel.LeftMoveBtn!, _panel.RightMoveBtn!, _panel.JumpBtn! })
            Assert.True(((RectTransform)b.Transform).Size.X >= 200, b.Name);
    }

    [Fact]
    public void The_level_number_a_level_dragged_away_and_hid_is_back_in_place_for_the_next_level()
    {
        var label = (RectTransform)_panel.LevelTxt!.Transform;
        var home = label.AnchoredPosition;
        label.AnchoredPosition = home + new Vector2(150f, -300f);
        label.GameObject.SetActive(false);
        _panel.SetData(36);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(home, label.AnchoredPosition);
        Assert.Equal("36", _panel.LevelTxt.Content);
    }

    [Fact]
    public void A_held_move_button_sends_one_move_event_per_frame_until_released()
    {
        Press(0, Right);
        Step(10);
        Assert.Equal(10, Count("right"));
        Release(0, Right);
        Step(5);
        Assert.Equal(10, Count("right"));
        // A lifted finger ends the hold once; it does not also count as leaving the button.
        Assert.Equal(["cancel"], Events.Where(e => e != "right").ToArray());
    }

    [Fact]
    public void Each_hold_of_a_move_button_ends_with_one_cancel_however_the_finger_leaves()
    {
        // Pressed on the button, slid off, lifted elsewhere: the leaving ends the hold, the late lift adds nothing.
        Press(0, Right);
        Step(2);
        MoveTo(0, Empty);
        Step();
        Release(0, Empty);
        Step();
        Assert.Equal(1, Count("cancel"));
        // Pressed, slid off, slid back on and lifted there: two holds, two cancels.
        Press(0, Left);
        Step();
        MoveTo(0, Empty);
        Step();
        MoveTo(0, Left);
        Step();
        Release(0, Left);
        Step();
        // Running total: one from the first hold, one for sliding off the left button and one for
        // lifting on it.
        Assert.Equal(3, Count("cancel"));
        Assert.False(_panel.isRightDown || _panel.isLeftDown);
    }

    [Fact]
    public void A_finger_sliding_on_starts_the_move_and_sliding_off_stops_it_without_lifting()
    {
        // The finger goes down where no move button is, so the later sends come from sliding on,
        // not from a press.
        Press(0, Empty);
        Step(3);
        MoveTo(0, Left);
        Step(4);
        Assert.Equal(4, Count("left"));
        MoveTo(0, Empty);
        Step(4);
        Assert.Equal(4, Count("left"));
        Assert.Equal(1, Count("cancel"));
        // Sliding from left straight onto right switches direction.
        MoveTo(0, Left);
        Step();
        MoveTo(0, Right);
        Step(3);
        Assert.Equal(3, Count("right"));
        // One cancel from the earlier slide to empty ground and one from leaving the left button;
        // the lift comes after this check.
        Assert.Equal(2, Count("cancel"));
        Release(0, Right);
        Step();
        Assert.False(_panel.isRightDown || _panel.isLeftDown);
    }

    [Fact]
    public void Both_held_moves_right_and_releasing_right_cancels_once_then_left_moves_from_the_next_frame()
    {
        Press(0, Left);
        Press(1, Right);
        Step(3);
        // Right wins while both are held: three frames give three right moves and no left.
        Assert.Equal(3, Count("right"));
        Assert.Equal(0, Count("left"));
        // Emptied so that Events[0] is the first event after the release.
        Events.Clear();
        Release(1, Right);
        Step();
        // Release and exit of the right button: the cancel arrives before this frame's move.
        Assert.Equal("cancel", Events[0]);
        Assert.Equal(1, Count("left"));
        Step(2);
        Assert.Equal(3, Count("left"));
    }

    [Fact]
    public void Jump_acts_on_touch_down_and_not_while_paused()
    {
        var jump = ScreenOf(_panel.JumpBtn!);
        Press(0, jump);
        Step();
        Assert.Equal(1, Count("jump"));
        Release(0, jump);
        Step();
        Send<SwitchGameStateEvent, string>("PAUSE");
        // Both a tap and a hold begun during the pause must send nothing. Finger 1 is left on the
        // button.
        Tap(_panel.JumpBtn!);
        Press(1, Right);
        Step(3);
        Assert.Equal(1, Count("jump"));
        Assert.Equal(0, Count("right"));
        Send<SwitchGameStateEvent, string>("PLAYING");
        // The hold begun while paused takes effect without a new press: two frames, two moves.
        Step(2);
        Assert.Equal(2, Count("right"));
        // Finger 2, because finger 1 is still holding the right button.
        Tap(_panel.JumpBtn!, 2);
        Assert.Equal(2, Count("jump"));
    }

    [Fact]
    public void Reset_pauses_input_sends_a_manual_reset_and_fades_the_black_mask_in_on_game_time()
    {
        Tap(_panel.ResetBtn!);
        Assert.Equal(1, Count("reset Manually"));
        Assert.True(_panel.isPause);
        var mask = _panel.blackMask!;
        Assert.True(mask.GameObject.ActiveSelf);
        Seconds(0.2f);
        var half = mask.Color.A;
        Assert.InRange(half, 0.4f, 0.9f);
        Time.timeScale = 0f;
        Seconds(1f);
        Assert.Equal(half, mask.Color.A);
        Time.timeScale = 1f;
        // 18 more scaled frames bring the fade to about 0.5 s, by which time the mask is fully
        // black.
        Seconds(0.3f);
        Assert.Equal(1f, mask.Color.A, 3);
        // Only the resume (or "PLAYING") lets moves through again.
        Press(1, Left);
        Step();
        Assert.Equal(0, Count("left"));
        Send<GameResumeEvent>();
        // Finger 1 is still down on the left button here, so this also relies on right winning
        // when both are held.
        Press(0, Right);
        Step();
        Assert.Equal(1, Count("right"));
    }

    [Fact]
    public void The_fade_in_after_a_reset_goes_from_black_to_clear_and_hides_the_mask()
    {
        Send<GamePlayPanelFadeInEvent>();
        var mask = _panel.blackMask!;
        Assert.True(mask.GameObject.ActiveSelf);
        Assert.Equal(1f, mask.Color.A);
        Seconds(0.45f);
        Assert.False(mask.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_entrance_blocks_touches_for_a_second_then_pops_the_buttons_in_one_after_another()
    {
        _panel.PlayShowPanelAnim().Forget();
        var block = _panel.clickBlock!;
        Assert.True(block.ActiveSelf);
        Assert.Equal(Vector2.Zero, _panel.JumpBtn!.Transform.LocalScale);
        // The wait is unscaled: it passes while play is paused.
        Time.timeScale = 0f;
        Press(0, Right);
        Step(30);
        Assert.Equal(0, Count("right"));
        Release(0, Right);
        // With the 30 frames above this makes 60, the full second of waiting.
        Seconds(0.5f);
        var buttons = _panel.GetComponentsInChildren<CustomButton>();
        Assert.True(buttons.Length >= 7);
        // 0.1 s into the pop-in: the first button is half grown, the third barely started.
        Seconds(0.1f);
        Assert.InRange(buttons[0].Transform.LocalScale.X, 0.35f, 0.65f);
        // Starts are 0.06 s apart, so the third button begins at about 0.12 s, after this moment.
        Assert.InRange(buttons[2].Transform.LocalScale.X, 0f, 0.05f);
        Assert.True(block.ActiveSelf);
        // Each pop takes 0.2 s and the last starts 0.06 s × (count − 1) in: 0.56 s for seven
        // buttons. Since 0.1 s has already run, this leaves that much to spare.
        var total = 0.2f + 0.06f * (buttons.Length - 1);
        Seconds(total);
        Assert.All(buttons, b => Assert.Equal(Vector2.One, b.Transform.LocalScale));
        Assert.False(block.ActiveSelf);
        Assert.Contains("All Complete", LogMessages(LogLevel.Info));
    }

    [Fact]
    public void The_click_block_event_switches_the_blocker_and_reopening_clears_held_flags()
    {
        Send<GamePlayPanelSwitchBlockEvent, bool>(true);
        Assert.True(_panel.clickBlock!.ActiveSelf);
        Press(0, Right);
        Step(2);
        Assert.Equal(0, Count("right"));
        Release(0, Right);
        Send<GamePlayPanelSwitchBlockEvent, bool>(false);
        _panel.isLeftDown = true;
        _panel.isPause = true;
        Manager.CloseUI(_panel);
        // The result is dropped and the check below reads _panel, so it is this instance whose
        // flags must end up cleared.
        GamePlayPanel.Create("GamePlayPanel_000");
        Assert.False(_panel.isLeftDown || _panel.isPause);
    }

    [Fact]
    public void Staggered_pop_in_keeps_present_targets_and_never_completes_without_any()
    {
        var anim = _panel.GetComponent<SequentialScaleAnim>()!;
        anim.SetTargets(new Transform?[] { null, _panel.JumpBtn!.Transform, null });
        Assert.Single(anim.Targets);
        anim.ClearTargets();
        var completed = 0;
        anim.Completed += () => completed++;
        anim.Play();
        // A second with no targets: the run neither ends nor raises Completed, so code waiting on
        // that event would wait on.
        Step(60);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0, completed);
        // The setters clamp: a duration of 0 becomes 0.01 and a negative delay becomes 0.
        anim.Duration = 0f;
        anim.DelayPerIndex = -1f;
        Assert.Equal(0.01f, anim.Duration);
        Assert.Equal(0f, anim.DelayPerIndex);
    }
}
