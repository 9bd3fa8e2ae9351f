/*
 * Checks the switch row and the touch feedback without opening a whole page. Row builds a single
 * switch view over a setting, and the tests then act from both sides: through the toggle or a tap
 * as the player, and through the setting as stored data. The click test feeds pointer events to
 * ItemTouchFeedback directly and steps time between them. The property mock is static, set in the
 * constructor and cleared in Dispose.
 */
using System.Numerics;
using Engine;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Widget.Pages;
using Orvo.Tests.Utils;
using static Orvo.Tests.Pages.PageFixture;

namespace Orvo.Tests.Pages;

/// <summary>The switch row against its setting and veto, and the press that becomes a click.</summary>
public sealed class SettingRowTests : OrvoTest
{
    /// <summary>
    /// Kept in a field so that a test can look past the setting and see what was really stored.
    /// </summary>
    private readonly MemoryProperties _store = new();

    public SettingRowTests() => AppProperty.SetMock(_store);

    public override void Dispose()
    {
        AppProperty.SetMock(null);
        base.Dispose();
    }

    private static SwitchSettingItemView Row(SwitchSetting item)
    {
        UseEngineContext();
        var row = SwitchSettingItemView.BuildSwitchSetting(item, null, null)!;
        return row.GetComponent<SwitchSettingItemView>()!;
    }

    [Fact]
    public void A_vetoed_flip_shows_the_old_value_and_stores_nothing_while_stored_values_never_ask()
    {
        var data = Bool(true);
        var asked = new List<bool>();
        var allow = false;
        var view = Row(new SwitchSetting("On", data, "Off", onChanged: v => { asked.Add(v); return allow; }));

        view.switchToggle!.IsOn = false; // the player flips it
        Assert.Equal([false], asked);
        Assert.True(data.Get());
        // The setting reads true from its default while the store has no entry at all, which
        // proves that the veto came before any write.
        Assert.Null(Wait(_store.GetBoolOrNull(data.Name)));
        Assert.True(view.switchToggle.IsOn);
        Assert.True(view.switchOnIcon!.GameObject.ActiveSelf);
        Assert.False(view.switchOffIcon!.GameObject.ActiveSelf);

        data.Set(false); // a stored value arrives
        // The list has not grown: a change coming from the setting moves the toggle without asking
        // the callback.
        Assert.Equal([false], asked);
        Assert.False(view.switchToggle.IsOn);
        Assert.Equal("Off", view.titleText!.Content);

        allow = true;
        view.button!.OnClick!(); // a tap on the row flips what is stored
        // The tap turns the stored false into true, so the callback is asked about the new value,
        // true.
        Assert.Equal([false, true], asked);
        Assert.True(data.Get());
        Assert.True(Wait(_store.GetBoolOrNull(data.Name)));
        Assert.Equal("On", view.titleText.Content);
    }

    [Theory]
    [InlineData(true, "Off summary", "Off summary")]
    [InlineData(false, null, "On summary")]
    public void A_switch_turned_off_shows_its_disabled_summary_or_else_the_enabled_one(bool hasDisabled, string? _, string expected)
    {
        var data = Bool(false);
        // A null disabled summary makes the row fall back to the enabled one, even though the
        // switch is off.
        var view = Row(new SwitchSetting("t", data, enabledSummary: "On summary", disabledSummary: hasDisabled ? "Off summary" : null));
        Assert.Equal(expected, view.summaryText!.Content);
        Assert.True(view.summaryText.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_sound_switch_shows_its_title_and_summary_in_their_places_over_the_shared_setting()
    {
        var view = Row(new SoundSwitchSetting("Sound", enabledSummary: "Effects"));
        Assert.Equal("Sound", view.titleText!.Content);
        Assert.Equal("Effects", view.summaryText!.Content);
        // Separate sound switches share one setting object, so a change made through one reaches
        // the others.
        Assert.Same(BasicSettings.Instance.SoundEffect, new SoundSwitchSetting("x").SettingData);
    }

    /// <summary>
    /// A press of 0.1 seconds and a move of 20 still count; 0.05 seconds is too short and a move of
    /// 30 too far, however long the press.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, false)]
    [InlineData(0.1f, 20f, true)]
    [InlineData(0.5f, 30f, false)]
    [InlineData(0.2f, 12f, true)]
    public void A_press_is_a_click_when_long_enough_and_the_pointer_stayed_close(float seconds, float moved, bool click)
    {
        var feedback = new GameObject("row", typeof(Engine.UI.RectTransform)).AddComponent<ItemTouchFeedback>();
        var clicks = 0;
        feedback.OnClick = () => clicks++;
        Time.timeScale = 0; // the game paused: presses still count
        feedback.PointerDown(new Vector2(100, 100));
        Step(1, seconds);
        // The factors 0.6 and 0.8 make the straight-line distance equal to moved: 20 gives an
        // offset of (12, 16), whose length is 20.
        feedback.PointerUp(new Vector2(100 + moved * 0.6f, 100 + moved * 0.8f));
        Assert.Equal(click ? 1 : 0, clicks);
        Assert.True(Logged(LogLevel.Info, (click ? "Valid" : "Invalid") + " Click: Duration="));

        feedback.PointerDown(Vector2.Zero);
        // Leaving the row cancels the press, so a full second without movement still adds no click
        // to the count from above.
        feedback.PointerExit();
        Step(1, 1f);
        feedback.PointerUp(Vector2.Zero);
        Assert.Equal(click ? 1 : 0, clicks);
    }
}
