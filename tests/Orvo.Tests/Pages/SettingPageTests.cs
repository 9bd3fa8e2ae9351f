/*
 * Opens the settings page from lists of setting items and checks its cards, layout, close action,
 * version taps and links, along with the grouping functions on their own. Most page tests go
 * through Open, which builds the route, creates the page and steps a few frames; they then press a
 * button or change a setting, step again where the effect needs a frame, and read the views. Two
 * statics are shared: the property mock, set in the constructor and cleared in Dispose, and
 * SettingPage.Now, which the tap tests replace and put back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.Tests.Utils;
using Orvo.SDK.UIUX.Widget.Pages;
using static Orvo.Tests.Pages.PageFixture;

namespace Orvo.Tests.Pages;

/// <summary>The settings page over its shipped templates: grouping, rows kept in step with the settings, layout and the version gesture.</summary>
public sealed class SettingPageTests : OrvoTest
{
    public SettingPageTests() => AppProperty.SetMock(new MemoryProperties());

    public override void Dispose()
    {
        AppProperty.SetMock(null);
        base.Dispose();
    }

    /// <summary>
    /// One transform serves all the custom containers below, since the grouping cases compare only
    /// type names and never show it.
    /// </summary>
    private static readonly RectTransform Child = new GameObject("child", typeof(RectTransform)).Transform as RectTransform ?? throw new InvalidOperationException();

    private static SwitchSetting Switch(string title = "s") => new(title, Bool(true));
    private static EntranceSetting Entrance(string title = "e") => new(title);

    /// <summary>
    /// Each case gives the grouping to use, the items and the result in Describe's notation. With
    /// "current", loose rows in a run form one card; a widget without a divider ends the run and
    /// stays outside, one with a divider joins it, and a ready group is not wrapped again. With
    /// "first", only neighbouring custom containers are joined: two become a group, while a single
    /// one stays bare.
    /// </summary>
    public static TheoryData<string, SettingItem[], string> Groupings() => new()
    {
        { "current", [Switch(), Entrance(), new WidgetSetting(null), Entrance()], "Group(SwitchSetting,EntranceSetting) WidgetSetting Group(EntranceSetting)" },
        { "current", [], "" },
        { "current", [new GroupSetting([Switch()], "t")], "Group(SwitchSetting)" },
        { "current", [new WidgetSetting(null, hasDivider: true), Switch()], "Group(WidgetSetting,SwitchSetting)" },
        { "first", [Switch(), Entrance()], "SwitchSetting EntranceSetting" },
        { "first", [Switch(), Custom(true), Custom(true), Entrance()], "SwitchSetting Group(CustomContainerSetting,CustomContainerSetting) EntranceSetting" },
        { "first", [Custom(true), Switch()], "CustomContainerSetting SwitchSetting" },
    };

    private static CustomContainerSetting Custom(bool divider) => new(Child, 10, hasDivider: divider);

    /// <summary>
    /// Opens groups one level deep, so a group wrapped in another would show up as
    /// "Group(GroupSetting)".
    /// </summary>
    private static string Describe(IEnumerable<SettingItem> items) => string.Join(" ", items.Select(i =>
        i is GroupSetting g ? "Group(" + string.Join(",", g.Items.Select(x => x.GetType().Name)) + ")" : i.GetType().Name));

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Runs_of_single_rows_become_cards(string generation, SettingItem[] items, string expected)
    {
        // Any generation name other than "current" selects the old page's rebuild.
        var grouped = generation == "current" ? SettingGrouping.Current(items) : OldSettingPage.RebuildItems(items.ToList());
        Assert.Equal(expected, Describe(grouped));
    }

    [Fact]
    public void A_custom_container_takes_its_childs_height_when_made()
    {
        var child = new GameObject("c", typeof(RectTransform)).Transform as RectTransform;
        child!.SizeDelta = new Vector2(100, 80);
        var item = new CustomContainerSetting(child);
        child.SizeDelta = new Vector2(100, 300);
        // The height is read once in the constructor: 80 stays even though the child has since
        // grown to 300.
        Assert.Equal(80, item.CustomHeight);
    }

    /// <summary>
    /// The four steps give the page time to build its rows and lay itself out, so callers can
    /// measure sizes straight away. The canvas height decides whether the content fits.
    /// </summary>
    private static SettingPage Open(List<SettingItem> items, float height = 2340, Action? close = null, Action? cheat = null, string? version = null)
    {
        UseEngineContext();
        var page = SettingPage.Create(new SettingPageRoute(new SettingAppBarSpec("Settings"), items, Canvas(height), close, cheat, appVersion: version));
        Assert.NotNull(page);
        Step(4);
        return page!;
    }

    /// <summary>
    /// The two spacers around the version trade sizes: 274 in front and 112 behind when the content
    /// fits, 112 in front and 274 behind when it scrolls.
    /// </summary>
    [Theory]
    [InlineData(2, 2340f, true, 274f, 112f)]
    [InlineData(14, 2340f, false, 112f, 274f)]
    public void Short_content_fills_the_rest_and_tall_content_scrolls_with_the_version_spacers_swapped(int rows, float height, bool fits, float front, float back)
    {
        var page = Open(Enumerable.Range(0, rows).Select(i => (SettingItem)Entrance("row " + i)).ToList(), height);
        Assert.Equal(!fits, page.scrollRect!.Vertical);
        Assert.Equal(fits, page.spacer!.GameObject.ActiveSelf);
        Assert.Equal(front, page.versionFrontSpecar!.Size.Y, 2);
        Assert.Equal(back, page.versionBackSpecar!.Size.Y, 2);
        if (fits)
        {
            // When the content fits, the flexible spacer takes up the slack, so bar, items,
            // version block and spacer together make exactly the 2340 of the canvas.
            var used = ((RectTransform)page.appBar!.Transform).Size.Y + page.itemContainer!.Size.Y + page.versionContainer!.Size.Y + page.spacer.Size.Y;
            Assert.Equal(2340f, used, 1);
        }
    }

    [Fact]
    public void The_page_shows_its_rows_in_cards_with_dividers_under_all_but_the_last()
    {
        // The three loose rows are gathered into the first card, and the ready group becomes the
        // second.
        var page = Open([Switch("a"), Switch("b"), Entrance("c"), new GroupSetting([Entrance("d")], "Titled")], version: null);
        Assert.Equal("orvo_setting_page", page.GameObject.Name);
        Assert.Equal(Application.version + "-(?)", page.versionText!.Content);
        var cards = page.itemContainer!.GetComponentsInChildren<GroupSettingItemView>();
        Assert.Equal(2, cards.Length);
        var rows = cards[0].itemsContainer!.Children.Select(c => c.GameObject.GetComponent<SettingItemViewBase>()!).ToArray();
        Assert.Equal([true, true, false], rows.Select(r => r.divider!.Enabled));
        var spec = SettingPageDesignSpec.From(new Vector2(1080, 2340));
        // An untitled card is the sum of its row heights plus the spacer taken from the design
        // spec for this canvas size.
        Assert.Equal(spec.AppBarBottomSpacer + rows.Sum(r => r.GetHeight()), cards[0].GetHeight(), 2);
        Assert.False(cards[0].titleText!.GameObject.ActiveSelf);
        Assert.True(cards[1].titleText!.GameObject.ActiveSelf);
        Assert.Equal("Titled", cards[1].titleText!.Content);
    }

    [Fact]
    public void An_item_turned_invisible_hides_its_row_and_the_page_lays_out_again()
    {
        var visible = Bool(true);
        var hidden = new EntranceSetting("hide me", visible: visible);
        var page = Open([Entrance("a"), hidden]);
        var card = page.itemContainer!.GetComponentInChildren<GroupSettingItemView>()!;
        var before = card.GetHeight();
        // Views are looked up by the item instance itself, so the test keeps a reference to the
        // item it passed in.
        var row = page.ItemViews[hidden];
        visible.Set(false);
        Step(4);
        Assert.False(row.ActiveSelf);
        // The card shrinks by exactly the hidden row's height, which can still be read from the
        // inactive row.
        Assert.Equal(before - ((RectTransform)row.Transform).Size.Y, card.GetHeight(), 2);
        Assert.True(Logged(LogLevel.Info, "[SettingPage] Item visibility changed: EntranceSetting -> False"));
        visible.Set(true);
        Step(4);
        Assert.True(row.ActiveSelf);
        Assert.Equal(before, card.GetHeight(), 2);
    }

    [Fact]
    public void The_bars_action_closes_through_the_handler_or_else_destroys_the_page()
    {
        var closed = 0;
        var page = Open([Entrance()], close: () => closed++);
        page.appBar!.btnAction!.Press();
        Step();
        Assert.Equal(1, closed);
        // With a handler the page only reports the press and stays alive; removing it is then up
        // to the handler.
        Assert.True(page.IsAlive());

        var bare = Open([Entrance()]);
        bare.appBar!.btnAction!.Press();
        Step();
        Assert.False(bare.IsAlive());
    }

    /// <summary>
    /// The clock moves after each press, so tap n falls at (n - 1) times the gap. Eleven taps at
    /// 0.2 end at 2.0 seconds and count; at 0.5 they end at 5.0, past the limit. Twenty-two taps
    /// run the handler twice, because the series starts over after the eleventh.
    /// </summary>
    [Theory]
    [InlineData(10, 0.2, 0)]
    [InlineData(11, 0.2, 1)]
    [InlineData(22, 0.1, 2)]
    [InlineData(11, 0.5, 0)]
    public void The_cheat_handler_runs_on_the_eleventh_tap_within_four_seconds(int taps, double secondsBetween, int expected)
    {
        var clock = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable and not its value, so moving the clock forward later is
        // seen by the page.
        SettingPage.Now = () => clock;
        try
        {
            var ran = 0;
            var page = Open([Entrance()], cheat: () => ran++);
            for (var i = 0; i < taps; i++)
            {
                page.btnVersion!.Press();
                clock = clock.AddSeconds(secondsBetween);
            }
            Assert.Equal(expected, ran);
        }
        finally
        {
            // The clock is static, so it goes back to real time even when an assertion fails.
            SettingPage.Now = () => DateTime.UtcNow;
        }
    }

    [Fact]
    public void A_pause_over_four_seconds_clears_the_series_and_the_next_tap_starts_a_new_one()
    {
        var clock = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        SettingPage.Now = () => clock;
        try
        {
            var ran = 0;
            var page = Open([Entrance()], cheat: () => ran++);
            for (var i = 0; i < 5; i++) page.btnVersion!.Press();
            clock = clock.AddSeconds(4.5);
            page.btnVersion!.Press(); // clears the old series
            // The tap that clears the old series is not counted itself. If it were, the tenth tap
            // here would be the eleventh of the series and would already run the handler.
            for (var i = 0; i < 10; i++) page.btnVersion!.Press();
            Assert.Equal(0, ran);
            page.btnVersion!.Press();
            Assert.Equal(1, ran);
        }
        finally
        {
            SettingPage.Now = () => DateTime.UtcNow;
        }
    }

    [Fact]
    public void A_checked_group_marks_the_stored_choice_and_a_tap_stores_the_new_one()
    {
        var level = Int(1);
        // The third choice has its own handler that answers false, which stands for a refused tap.
        var group = new CheckedGroupSetting<int>([new("Easy", 0), new("Normal", 1), new("Hard", 2, onTap: _ => Task.FromResult(false))], level, useDivider: true);
        var page = Open([new GroupSetting([group], "Difficulty")]);
        var view = page.GetComponentInChildren<CheckedGroupSettingItemView>()!;
        Assert.Equal([false, true, false], view.ItemViews.Select(v => v.IsChecked));
        view.ItemViews[0].button!.Press();
        Step();
        Assert.Equal(0, level.Get());
        Assert.Equal([true, false, false], view.ItemViews.Select(v => v.IsChecked));
        // Children without a checked row view are the dividers: three choices have two gaps
        // between them.
        Assert.Equal(2, view.itemsContainer!.Children.Count(c => c.GameObject.GetComponent<CheckedSettingItemView>() == null));
        view.ItemViews[2].button!.Press(); // its own handler refuses
        Step();
        Assert.Equal(0, level.Get());
    }

    [Fact]
    public void Policy_and_terms_run_their_handlers_and_without_one_or_an_address_open_nothing()
    {
        UseEngineContext();
        var opened = new List<string>();
        // Created directly, because Open has no parameter for a policy handler.
        var page = SettingPage.Create(new SettingPageRoute(new SettingAppBarSpec("s"), [Entrance()], Canvas(), customPolicyHandler: () => opened.Add("policy")))!;
        Step(3);
        page.btnPolicy!.Press();
        page.btnTerms!.Press(); // no handler and no SDK details: a warning, no link
        Assert.Equal(["policy"], opened);
        Assert.True(Logged(LogLevel.Warning, "[SettingPage] no terms address to open"));
        Assert.False(Logged(LogLevel.Error, "refused to open"));
    }

    [Fact]
    public void An_item_without_a_builder_gets_no_row_and_the_page_goes_on()
    {
        // The page has no builder for this item type. It comes first in the list, so the entrance
        // after it shows that skipping one item does not stop the rest.
        var orphan = new OrientationCheckedSetting<int>("o", [], null, new ConstantSettingData<int>(0));
        var entrance = Entrance();
        var page = Open([orphan, entrance]);
        Assert.True(Logged(LogLevel.Warning, "No builder found for item type: "));
        Assert.False(page.ItemViews.ContainsKey(orphan));
        Assert.True(page.ItemViews.ContainsKey(entrance));
    }
}
