/*
 * Types codes on the keypad popup by tapping its buttons, and checks the slots, the stored input
 * and the item event. The constructor registers the panels, opens the popup, sets the code to 1234
 * and records the events, so each test starts from an empty, open keypad. A fourth digit settles
 * the code at once: a wrong one starts the shake and then clears, a right one starts a one-second
 * wait that closing or a level reset can cancel.
 */
using Engine;
using Game.Events;
using Game.UI;

namespace Game.Tests.GameUI;

/// <summary>The shipped keypad popup "PasswordPopup" typed on with a finger.</summary>
public sealed class PasswordPopupTests : GameUITest
{
    private readonly PasswordPopup _popup;

    public PasswordPopupTests()
    {
        new GamePanels().InitUIManager();
        _popup = PasswordPopup.Create()!;
        Assert.NotNull(_popup);
        _popup.CorrectPassword = "1234";
        Record<OnTiggerItemEvent>("item", e => e.EventId.ToString());
        Step();
    }

    /// <summary>
    /// Anything outside 1 to 8 presses the 9 key, so codes typed here must avoid 0.
    /// </summary>
    private CustomButton Key(int digit) => digit switch
    {
        1 => _popup.Input1Btn!, 2 => _popup.Input2Btn!, 3 => _popup.Input3Btn!, 4 => _popup.Input4Btn!,
        5 => _popup.Input5Btn!, 6 => _popup.Input6Btn!, 7 => _popup.Input7Btn!, 8 => _popup.Input8Btn!,
        _ => _popup.Input9Btn!,
    };

    private void Type(string code)
    {
        // Subtracting '0' turns the character into its digit: '5' gives 5.
        foreach (var c in code) Tap(Key(c - '0'));
    }

    private string[] Slots => [_popup.Num1Txt!.Content, _popup.Num2Txt!.Content, _popup.Num3Txt!.Content, _popup.Num4Txt!.Content];

    [Fact]
    public void Typed_digits_fill_the_slots_left_to_right_or_show_masked()
    {
        Assert.Equal(["-", "-", "-", "-"], Slots);
        Type("52");
        Assert.Equal(["5", "2", "-", "-"], Slots);
        _popup.ShowInputNumber = false;
        // The flag alone changes nothing on screen; the slots are redrawn by this call.
        _popup.RefreshView();
        Assert.Equal(["*", "*", "-", "-"], Slots);
        // Every opening starts empty.
        _popup.Close();
        Step();
        PasswordPopup.Create();
        Assert.Equal("", _popup.Input);
    }

    [Fact]
    public void A_wrong_code_shakes_the_slots_ignores_keys_meanwhile_and_then_clears_them()
    {
        Type("5678");
        Assert.Equal(["5", "6", "7", "8"], Slots);
        Assert.True(_popup.errorFeedback!.IsPlaying);
        // The shake is still running, so this key must be dropped, not queued.
        Tap(Key(9));
        Assert.Equal("5678", _popup.Input);
        Seconds(0.5f);
        Assert.Equal(["-", "-", "-", "-"], Slots);
        Type("1234");
        // Covers the one-second success wait, proving that the keypad works again after an error.
        Seconds(1.1f);
        Assert.Equal(["item 1"], Events);
    }

    [Fact]
    public void A_layout_without_the_error_effect_clears_the_slots_at_once()
    {
        // Without the effect nothing signals the end of a shake, so the clearing must not depend
        // on it.
        _popup.errorFeedback = null;
        Type("9876");
        Assert.Equal("", _popup.Input);
        Type("12");
        Assert.Equal("12", _popup.Input);
    }

    [Fact]
    public void The_right_code_sends_one_item_event_after_one_second_of_game_time_and_closes()
    {
        Type("1234");
        Assert.True(_popup.IsSucceeding);
        // No game time passes while the time scale is 0.
        Time.timeScale = 0f;
        // Three real seconds would be plenty if the wait ran on real time.
        Seconds(3f);
        Assert.Empty(Events);
        Time.timeScale = 1f;
        Seconds(0.9f);
        Assert.Empty(Events);
        Seconds(0.15f);
        Assert.Equal(["item 1"], Events);
        Assert.False(_popup.IsOpen);
        // Leaves time for a repeated event to show itself.
        Seconds(2f);
        Assert.Equal(["item 1"], Events);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("reset")]
    public void Closing_or_a_level_reset_during_the_success_wait_cancels_the_success(string how)
    {
        Type("1234");
        // Halfway through the one-second wait, so the success is pending but not yet sent.
        Seconds(0.5f);
        if (how == "close") Tap(_popup.CloseBtn!);
        else Send<GameResetEvent, GameResetType>(GameResetType.Manually);
        Seconds(2f);
        Assert.Empty(Events);
        Assert.False(_popup.IsSucceeding);
        if (how == "reset")
        {
            // Still open, and free for a new try.
            Assert.True(_popup.IsOpen);
            Assert.Equal(["-", "-", "-", "-"], Slots);
        }
    }
}
