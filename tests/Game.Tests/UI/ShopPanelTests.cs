/*
 * Opens the shop panel and the hint counter under simulated frames, then reads back which objects
 * are active, the label texts, the slot positions and the recorded events. Purchases are faked by
 * writing counts into Data.PurchaseCache, which the panel consults when it opens and again in
 * RefreshItems. The slot arrays share one order, no_ads, hint1, hint2, hint99, so an index means
 * the same goods in items, soldOut and the expected flags. A frame is stepped after Create before
 * slots are inspected.
 */
using System.Numerics;
using Config.Game;
using Engine;
using Engine.Localization;
using Engine.UI;
using Game.UI;
using GameCommon;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>The shop without a store: which slots are sold out, the slots' labels, the drop-ins on a paused clock and the prop counter.</summary>
public sealed class ShopPanelTests : SalesUITest
{
    /// <summary>
    /// Owning hint99 closes all three hint slots but not no_ads, while hint1 and hint2 can be
    /// bought repeatedly: seven and three purchases leave both on sale.
    /// </summary>
    public static TheoryData<string, bool[]> SoldOutCases() => new()
    {
        // the record's bought counts ("name=count;..."), then sold out per slot: no_ads, hint1, hint2, hint99
        { "", [false, false, false, false] },
        { "hint99=1", [false, true, true, true] },
        { "no_ads=1", [true, false, false, false] },
        { "hint1=7;hint2=3", [false, false, false, false] },
        { "no_ads=1;hint99=1", [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(SoldOutCases))]
    public void A_slot_shows_its_sold_out_marker_exactly_when_it_can_no_longer_be_bought(string bought, bool[] expected)
    {
        // Empty pieces are dropped because a piece without "=" has no second part, and reading
        // index 1 below would throw.
        foreach (var pair in bought.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, count) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            Data.PurchaseCache[name] = count;
        }
        var shop = ShopPanel.Create(false, "ChoiceLevelPanel")!;
        Step();
        for (var i = 0; i < 4; i++)
        {
            // View and marker must be opposites. For "hint99=1", slot 0 expects its view on and
            // marker off, slots 1 to 3 the reverse.
            Assert.True(expected[i] != shop.items[i]!.GameObject.ActiveSelf, "slot " + i + " view");
            Assert.True(expected[i] == shop.soldOut[i]!.ActiveSelf, "slot " + i + " marker");
        }
    }

    [Fact]
    public void A_slot_sold_out_while_the_shop_is_open_turns_into_its_marker_at_the_next_refresh_and_drops_in_once()
    {
        var shop = ShopPanel.Create(false, "ChoiceLevelPanel")!;
        Step();
        Data.PurchaseCache["no_ads"] = 1;
        // No frame passes between this call and the asserts, so the swap and the start of the
        // marker's animation have to happen inside RefreshItems itself.
        shop.RefreshItems();
        var marker = shop.soldOut[0]!.GetComponent<ShopSoldOutAnim>()!;
        Assert.False(shop.items[0]!.GameObject.ActiveSelf);
        Assert.True(marker.GameObject.ActiveSelf && marker.hasPlay && marker.IsPlaying);
        Assert.True(shop.items[1]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Slot_labels_are_the_translated_terms_formatted_with_the_first_reward_count_when_they_hold_braces()
    {
        var shop = ShopPanel.Create(false, "ChoiceLevelPanel")!;
        Step();
        Assert.Equal(string.Format(Localization.Translate("U_Shop_Goods_hint2_Name"), 5), shop.items[2]!.ItemNameTxt!.Content);
        // Pins the finished text, so a format error shared by both sides of the previous assert
        // would still be caught.
        Assert.Equal("5 Hints", shop.items[2]!.ItemNameTxt!.Content);
        Assert.Equal(Localization.Translate("U_Shop_Goods_no_ads_Des"), shop.items[0]!.ItemContentTxt!.Content);
        // No store is running: every price reads "unavailable".
        Assert.All(shop.items, i => Assert.Equal(Localization.Translate("U_Shop_Unavailable"), i!.PurchaseBtn!.ContentTxt!.Content));
        Assert.False(shop.RestoreBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_drop_in_runs_on_the_real_clock_over_a_paused_level_and_plays_once_per_instance()
    {
        // Game time stands still from here, so a drop-in driven by it would stay transparent and
        // raised.
        Time.timeScale = 0f;
        var shop = ShopPanel.Create(true, GamePlayPanel.ClassName)!;
        Step();
        var slot = (RectTransform)shop.items[1]!.Transform;
        var group = shop.items[1]!.GetComponent<CanvasGroup>()!;
        Assert.True(group.Alpha < 0.2f && slot.AnchoredPosition.Y > 200f, "starts transparent and raised");
        Seconds(0.7f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0f, slot.AnchoredPosition.Y, 2);

        Tap(shop.CloseBtn!);
        Seconds(0.5f);
        // Closing keeps the instance and Create hands it back. That is why the drop-in does not
        // run again: one frame later the slot is already opaque and in place.
        Assert.Same(shop, ShopPanel.Create(false, "ChoiceLevelPanel"));
        Step();
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(Vector2.Zero, slot.AnchoredPosition);
        // The first Create passed true and this one false, so the flag must be overwritten on
        // reuse. The one PLAYING event comes from closing the first showing.
        Assert.False(shop.needResumeGame);
        Assert.Equal(["state PLAYING"], Events);
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_hint_counter_shows_infinity_with_unlimited_hints_and_counts_other_changes_up()
    {
        Play.Bag!.SetToolCount(GameProps.Tips, 3, false);
        GameTipsPopup.Create();
        Step();
        var block = UIManager.Instance.GetUI<GameTipsPopup>(GameTipsPopup.ClassName)!.GetComponentInChildren<PropBlock>()!;
        Assert.Equal("3", block.CountTxt!.Content);
        Play.Bag.AddTool(GameProps.Tips, 1200, RewardType.Purchase, false);
        // The number counts up over time, so it is read after half a second: 3 + 1200 gives 1203,
        // with the culture's group separator.
        Seconds(0.5f);
        Assert.Equal((1203).ToString("N0", System.Globalization.CultureInfo.CurrentCulture), block.CountTxt.Content);

        Play.Bag.AddTool(GameProps.UnlimitTips, 1, RewardType.Purchase, false);
        // No time passes here: the infinity sign has to replace the number at once. The wait after
        // the removal below gives a count animation time to overwrite it, which must not happen.
        Assert.Equal(PropBlock.Unlimited, block.CountTxt.Content);
        Play.Bag.RemoveTool(GameProps.Tips, 1, CostType.Hint, false);
        Seconds(0.5f);
        Assert.Equal(PropBlock.Unlimited, block.CountTxt.Content);

        block.ShowShop();
        var shop = Shown<ShopPanel>(ShopPanel.ClassName)!;
        Assert.False(shop.needResumeGame);
        Assert.Equal(GameTipsPopup.ClassName, shop.lastUIName);
    }
}
