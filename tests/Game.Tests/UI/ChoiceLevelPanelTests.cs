/*
 * Exercises the level chooser by opening it, changing progress data or its page, and reading the
 * cells and buttons back. Tests that need particular progress call PlayCtrl's Init, edit Data and
 * only then call Open, because the panel takes its page and cell states from that data when it
 * opens. Animations advance only as the tests step frames, through Step, Seconds or Turn. Level
 * entries are recorded in Events, and what was really saved is read from the preference store
 * through Stored.
 */
using System.Text.Json;
using Config;
using Config.Game;
using Engine;
using Engine.UI;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Game.UI;
using Velk.SaveModule;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The level chooser on the shipped layout and level table: its pages and arrows, the state of each cell, the
/// saved page, entering a level, the unlock by a rewarded ad, the ad-removal button and the opening animation.
/// </summary>
public sealed class ChoiceLevelPanelTests : GameUITest
{
    public ChoiceLevelPanelTests()
    {
        var panels = new GamePanels();
        panels.InitUIManager();
        PlayPanels.Host = panels;
        Assert.NotNull(ConfigManager.Instance!.Initialize());
        // Each entry event becomes a line such as "enter 5" in Events, which the tests compare as
        // a whole list, so an unexpected second entry fails them too.
        Record<EnterLevelEvent>("enter", e => e.Data.Id.ToString());
    }

    private static GameData Data => DB.GameData!;

    private static LevelCtrl Levels => PlayCtrl.Instance.Level!;

    private static ChoiceLevelPanel Open()
    {
        // Tests that prepare Data have already run Init themselves, and the check keeps it from
        // running a second time over their values.
        if (!PlayCtrl.Instance.IsReady) PlayCtrl.Instance.Init();
        var panel = ChoiceLevelPanel.Create()!;
        Step();
        return panel;
    }

    /// <summary>The chooser past its opening animation, the book shown.</summary>
    private static ChoiceLevelPanel OpenShown()
    {
        var panel = Open();
        Seconds(1f);
        return panel;
    }

    /// <summary>Shows the first <paramref name="count"/> entries of the level order, the way a shorter order would.</summary>
    private static void UseLevels(ChoiceLevelPanel panel, int count)
    {
        // ToList hands the panel a list of its own, so shortening it leaves the shared level order
        // alone. The arrows and cells are then refreshed by hand, since only fields were set. A
        // count of 25 gives three pages, and 0 gives none.
        panel.sortDatas = Levels.LevelSorts.Take(count).ToList();
        panel.pageIndex = 0;
        panel.RefreshBtn();
        panel.RefreshItems();
    }

    private static void Turn(ChoiceLevelPanel panel, bool forward)
    {
        if (forward) panel.NextPage();
        else panel.LastPage();
        // The bound of 120 frames turns an animation that never ends into a failed assertion
        // instead of a hanging test.
        for (var i = 0; i < 120 && panel.IsPageAnimating; i++) Step();
        Assert.False(panel.IsPageAnimating);
    }

    /// <summary>
    /// Filters on active cells before reading LevelSort, so a hidden cell's entry, which may be
    /// missing or left over from another page, is not looked at.
    /// </summary>
    private static int[] ShownIds(ChoiceLevelPanel panel)
        => panel.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.LevelSort!.Id).ToArray();

    /// <summary>
    /// Reads the button's own active flag, not its parents', so a closed panel does not by itself
    /// make a button count as hidden. A missing button counts as not shown.
    /// </summary>
    private static bool Shown(CustomButton? b) => b != null && b.GameObject.ActiveSelf;

    /// <summary>
    /// Partial pages count as whole ones: 25 entries at 12 a page fill two pages and leave one
    /// over, giving 3, while 24 fit exactly into 2. A page size of 0 must give 0 pages and not a
    /// division error.
    /// </summary>
    public static TheoryData<int, int, int> Pages => new()
    {
        // entries, per page: pages
        { 25, 12, 3 },
        { 24, 12, 2 },
        { 1, 12, 1 },
        { 0, 12, 0 },
        { 43, 12, 4 },
        { 5, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_count_is_the_entries_over_the_page_size_rounded_up(int entries, int perPage, int pages)
        => Assert.Equal(pages, ChoiceLevelPanel.PageCountOf(entries, perPage));

    [Fact]
    public void Twenty_five_levels_make_three_pages_the_last_with_one_cell_and_the_arrows_follow()
    {
        // Turned before the book has come in: the pages change at once.
        var panel = Open();
        Assert.Equal(12, panel.Items.Count);
        // The same 12 cells serve all pages. With 25 entries page 0 shows 1 to 12, page 1 shows 13
        // to 24, and page 2 shows only 25 with 11 cells hidden.
        UseLevels(panel, 25);
        Assert.Equal(Enumerable.Range(1, 12), ShownIds(panel));
        Assert.False(Shown(panel.LastBtn));
        Assert.True(Shown(panel.NextBtn));

        Turn(panel, true);
        Assert.Equal(1, panel.pageIndex);
        Assert.Equal(Enumerable.Range(13, 12), ShownIds(panel));
        Assert.True(Shown(panel.LastBtn));
        Assert.True(Shown(panel.NextBtn));

        Turn(panel, true);
        Assert.Equal(2, panel.pageIndex);
        Assert.Equal([25], ShownIds(panel));
        Assert.Equal(11, panel.Items.Count(i => !i.GameObject.ActiveSelf));
        Assert.True(Shown(panel.LastBtn));
        Assert.False(Shown(panel.NextBtn));

        // Forward on the last page stays there: no blank page.
        panel.NextPage();
        // Checked without stepping a frame first, so this proves that no turn was even started,
        // not just that one has finished.
        Assert.False(panel.IsPageAnimating);
        Assert.Equal(2, panel.pageIndex);

        Turn(panel, false);
        Turn(panel, false);
        Assert.Equal(0, panel.pageIndex);
        // The mirror case at the front: going back from page 0 must not start a turn or make the
        // index negative.
        panel.LastPage();
        Assert.False(panel.IsPageAnimating);
        Assert.Equal(0, panel.pageIndex);
        // The page turns are not saved; only entering a level saves the page.
        Assert.Equal(0, Data.ChioceLevelPanelPageIndex);
    }

    [Fact]
    public void Arrow_taps_during_a_page_turn_are_ignored()
    {
        var panel = OpenShown();
        UseLevels(panel, 25);
        panel.NextPage();
        Assert.True(panel.IsPageAnimating);
        // The cells keep the old page until the book has turned.
        Assert.Equal(1, ShownIds(panel)[0]);
        // Both taps arrive while the turn is running. If just one of them were honoured, the page
        // would end at 2 or 0 instead of 1.
        panel.NextPage();
        panel.LastPage();
        for (var i = 0; i < 120 && panel.IsPageAnimating; i++) Step();
        Assert.Equal(1, panel.pageIndex);
        Assert.Equal(13, ShownIds(panel)[0]);
        Assert.Equal("book_idle", panel.bgCtrl!.GetCurrentAnimationName());
        // The cells fade back in after the turn.
        Seconds(1f);
        Assert.All(panel.Items.Where(i => i.GameObject.ActiveSelf), i => Assert.Equal(1f, i.canvasGroup!.Alpha));
    }

    [Fact]
    public void An_empty_level_order_shows_no_cell_and_no_arrow()
    {
        var panel = Open();
        UseLevels(panel, 0);
        Assert.Empty(ShownIds(panel));
        Assert.False(Shown(panel.LastBtn));
        Assert.False(Shown(panel.NextBtn));
        // With zero pages there is no last page to compare against, so a forward tap must leave
        // the index at 0 rather than move it to 1 or below zero.
        panel.NextPage();
        Assert.Equal(0, panel.pageIndex);
    }

    [Theory]
    [InlineData(99, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(-4, 0)]
    public void The_saved_page_is_shown_again_clamped_to_the_pages_there_are(int saved, int expected)
    {
        PlayCtrl.Instance.Init();
        // Has to be set before Open, which is when the panel picks up the saved page. Too large a
        // value falls back to the last page, index 3, and a negative one to the first.
        Data.ChioceLevelPanelPageIndex = saved;
        var panel = Open();
        // 42 levels and the placeholder after them: four pages.
        Assert.Equal(43, panel.sortDatas.Count);
        Assert.Equal(expected, panel.pageIndex);
        // The first id on a page is the page index times 12 plus 1: page 3 starts at 37, page 2 at
        // 25 and page 0 at 1.
        Assert.Equal(expected * 12 + 1, ShownIds(panel)[0]);
    }

    [Fact]
    public void The_placeholder_after_the_last_level_has_its_cell_when_the_level_data_names_it()
    {
        PlayCtrl.Instance.Init();
        Data.ChioceLevelPanelPageIndex = 3;
        var panel = Open();
        // Three full pages hold 36 of the 43 entries, so the last page shows ids 37 to 43 and the
        // placeholder sits in the seventh cell, index 6.
        Assert.Equal(Enumerable.Range(37, 7), ShownIds(panel));
        Assert.Equal(LevelCtrl.WaitingForNextLevelPath, panel.Items[6].LevelSort!.Path);
    }

    [Fact]
    public void Each_cell_shows_its_state_and_only_open_levels_are_entered()
    {
        PlayCtrl.Instance.Init();
        // 1 passed; 2 locked though free in the table; 3 the furthest reached; 4 behind an ad; 5 unlocked by an ad.
        Data.PassedLevels = [1];
        // Level 1 is also unlocked yet must show Passed, and level 3 is unlocked yet must show
        // Max, so both states take precedence over Normal.
        Data.UnlockLevels = [1, 3, 5];
        Data.MaxLevel = 3;
        var panel = Open();
        var cells = panel.Items;
        var expected = new[]
        {
            LevelChoiceItem.State.Passed, LevelChoiceItem.State.LevelLock, LevelChoiceItem.State.Max,
            LevelChoiceItem.State.AdLock, LevelChoiceItem.State.Normal,
        };
        for (var i = 0; i < expected.Length; i++)
        {
            var c = cells[i];
            var state = expected[i];
            Assert.Equal(state, c.CurrentCellState);
            Assert.Equal(state == LevelChoiceItem.State.Passed, c.PassedState!.ActiveSelf);
            Assert.Equal(state == LevelChoiceItem.State.Normal, c.NormalState!.ActiveSelf);
            Assert.Equal(state == LevelChoiceItem.State.Max, c.CurrentState!.ActiveSelf);
            // Both locked states share one object, and only the ad image checked next tells them
            // apart.
            Assert.Equal(state is LevelChoiceItem.State.LevelLock or LevelChoiceItem.State.AdLock, c.AdLockState!.ActiveSelf);
            Assert.Equal(state == LevelChoiceItem.State.AdLock, c.AdImg!.GameObject.ActiveSelf);
            Assert.All(new[] { c.NormalTxt, c.AdLockTxt, c.CurrentTxt, c.PassedTxt }, t => Assert.Equal((i + 1).ToString(), t!.Content));
        }
        // Lets the opening animation pass before the cells are tapped.
        Seconds(1f);
        Tap(cells[1].ClickAreaBtn!);
        // Level 2 is locked without an ad offer, so its tap must have no effect at all; the open
        // level 5 then gives the only entry in the list.
        Assert.Empty(Events);
        Tap(cells[4].ClickAreaBtn!);
        Assert.Equal(["enter 5"], Events);
    }

    [Fact]
    public void Entering_a_level_saves_the_page_and_closes_the_chooser_a_second_later()
    {
        var panel = OpenShown();
        Turn(panel, true);
        Seconds(1f);
        // Level 13 sits behind an ad: open it first.
        Levels.UnlockLevel(13);
        // Redraws the cells so that the tapped one reflects the new unlock.
        panel.RefreshItems();
        Tap(panel.Items[0].ClickAreaBtn!);
        Assert.Equal(["enter 13"], Events);
        // Read from the preference store and not from Data, which proves the page was written out
        // and not merely changed in memory.
        Assert.Equal(1, Stored().GetProperty("ChioceLevelPanelPageIndex").GetInt32());
        // The two waits bracket the delay: still open after half a second, closed after 1.1
        // seconds in total.
        Seconds(0.5f);
        Assert.True(panel.IsOpen);
        Seconds(0.6f);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void A_watched_ad_unlocks_the_level_and_enters_it_and_a_failed_one_leaves_it_locked()
    {
        var panel = Open();
        Seconds(1f);
        // Index 3 is level 4 on the first page, which is behind an ad with fresh progress.
        var cell = panel.Items[3];
        Assert.Equal(LevelChoiceItem.State.AdLock, cell.CurrentCellState);

        // Without an ad to show the tap ends in the failure toast, and the level stays locked.
        Tap(cell.ClickAreaBtn!);
        Assert.Empty(Events);
        Assert.DoesNotContain(4, Data.UnlockLevels);
        Assert.Contains(Toasts(), t => t.Content!.Content == "The video is not ready yet. Please try again later.");
        // The callback is called directly from here on, so both results can be tested without a
        // real ad. A false result must neither unlock nor enter.
        cell.OnRewardAdCallback(LevelChoiceItem.UnlockPlacement, false);
        Assert.Empty(Events);
        Assert.DoesNotContain(4, Data.UnlockLevels);
        Assert.Equal(LevelChoiceItem.State.AdLock, cell.CurrentCellState);

        cell.OnRewardAdCallback(LevelChoiceItem.UnlockPlacement, true);
        Assert.Equal(["enter 4"], Events);
        Assert.Contains(4, Data.UnlockLevels);
        // Saved at once, with the page.
        Assert.Contains(4, Stored().GetProperty("UnlockLevels").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>The progress record as the preference store holds it.</summary>
    private static JsonElement Stored() => JsonDocument.Parse(Prefs.GetString("SaveData_GameData", "{}")).RootElement;

    /// <summary>
    /// A snapshot of the toasts under the Top layer at the moment of the call, so it has to be
    /// taken while the toast is still there.
    /// </summary>
    private static List<SystemTips> Toasts()
        => UIManager.Instance.GetLayerRoot(UILayer.Top)!.GetComponentsInChildren<SystemTips>().ToList();

    [Fact]
    public void The_ad_removal_button_hides_once_ads_are_removed_while_the_chooser_is_open()
    {
        var panel = Open();
        var bag = PlayCtrl.Instance.Bag!;
        Assert.True(Shown(panel.NoAdBtn));
        // A change to another prop raises the same kind of event and must not hide the button.
        bag.SetToolCount(GameProps.Tips, 3, true);
        Assert.True(Shown(panel.NoAdBtn));
        // Bought: the inventory's prop event.
        bag.SetToolCount(GameProps.NoAds, 1, true);
        Assert.False(Shown(panel.NoAdBtn));
        // Restored (here: taken away again behind the panel's back, then the restore event).
        Data.GameTools.Remove(nameof(GameProps.NoAds));
        Send<OnRestoreSuccessEvent>();
        Assert.True(Shown(panel.NoAdBtn));

        // A closed chooser hears nothing.
        Manager.CloseUI(panel);
        // This value would hide the button if the event were still handled, so a button that stays
        // shown proves the closed panel no longer listens.
        Data.GameTools[nameof(GameProps.NoAds)] = 1;
        Send<OnRestoreSuccessEvent>();
        Assert.True(Shown(panel.NoAdBtn));
    }

    [Fact]
    public void The_shop_and_the_ad_removal_buttons_open_their_panels_naming_the_chooser()
    {
        var panel = OpenShown();
        Tap(panel.ShopBtn!);
        var shop = Manager.GetUI<ShopPanel>(ShopPanel.ClassName)!;
        Assert.True(shop.IsOpen);
        Manager.CloseUI(shop);
        Seconds(1f);
        Tap(panel.NoAdBtn!);
        Assert.True(Manager.GetUI<NoAdsPopup>(NoAdsPopup.ClassName)!.IsOpen);
        // Panels can open and still report missing parts of their layout, so the log is checked
        // for errors as well.
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    [Fact]
    public void Every_opening_plays_the_book_in_but_showing_it_again_keeps_the_cells_as_they_are()
    {
        var panel = Open();
        // One frame after opening, the book is still hidden and the cells are fully transparent.
        // By 0.6 seconds the book and the box are coming in, and by about 2.1 seconds both are
        // idle and the cells opaque.
        Assert.False(panel.bgCtrl!.GameObject.ActiveSelf);
        Assert.All(panel.Items, i => Assert.Equal(0f, i.canvasGroup!.Alpha));
        Seconds(0.6f);
        Assert.True(panel.bgCtrl.GameObject.ActiveSelf);
        Assert.True(panel.boxCtrl!.GameObject.ActiveSelf);
        Assert.Equal("book_in", panel.bgCtrl.GetCurrentAnimationName());
        Assert.Equal("box_in", panel.boxCtrl.GetCurrentAnimationName());
        Seconds(1.5f);
        Assert.Equal("book_idle", panel.bgCtrl.GetCurrentAnimationName());
        Assert.Equal("box_idle", panel.boxCtrl.GetCurrentAnimationName());
        Assert.All(panel.Items, i => Assert.Equal(1f, i.canvasGroup!.Alpha));

        // The settings button's popup on top and closed again: the chooser is only shown again.
        Tap(panel.SettingBtn!);
        var settings = Manager.GetUI<GameSettingPopup>(GameSettingPopup.OutOfLevelPath)!;
        Assert.True(settings.IsOpen);
        Assert.False(settings.isPlaying);
        Manager.CloseUI(settings);
        Step();
        // A replayed opening would show "book_in" here and transparent cells, so idle and full
        // alpha mean the chooser was only uncovered.
        Assert.Equal("book_idle", panel.bgCtrl.GetCurrentAnimationName());
        Assert.All(panel.Items, i => Assert.Equal(1f, i.canvasGroup!.Alpha));

        Manager.CloseUI(panel);
        // Closing and creating returns the same object but counts as a new opening, so the cells
        // start transparent again.
        Assert.Same(panel, ChoiceLevelPanel.Create());
        Step();
        Assert.All(panel.Items, i => Assert.Equal(0f, i.canvasGroup!.Alpha));
        // Reusing the panel must not add a second set of cells to the first.
        Assert.Equal(12, panel.Items.Count);
    }
}
