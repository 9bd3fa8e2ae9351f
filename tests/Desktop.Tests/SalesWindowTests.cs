using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The hint popup, the shop and the ad-removal popup in the real window (1280×720), reached as a player reaches
/// them, against the desktop stand-ins: the gameplay panel's hint button (the offer, then "not enough hints" on a
/// fresh record, whose rewarded ad is shown by the ad network's overlay, closed, and gives the hint that opens the
/// answer), its shop button, and the ad removal bought in the shop through the store's purchase dialog, after which
/// the SDK's ads know that ads are removed. Waits are on conditions. Each screenshot is probed: the card over the
/// dimmed level with its title, the ad's and the store's cards over the popups, the paid slot turned into its stamp.
/// </summary>
public class SalesWindowTests
{
    private const int W = 1280, H = 720;
    private static readonly Color Card = Color.FromBytes(250, 238, 218);
    private static readonly Color Olive = Color.FromBytes(142, 172, 86);

    private static readonly Lazy<WindowRun> Played = new(Play);

    private static WindowRun Play()
    {
        var env = new Dictionary<string, string>
        {
            ["KESTROLAN_STORE_PURCHASE"] = "dialog",
            // Loaded well before the hint is asked for, also on a slow machine.
            ["KESTROLAN_ADNET_INIT_MS"] = "100",
            ["KESTROLAN_ADNET_LOAD_MS"] = "100",
        };
        return WindowRun.Play("the sales", new[]
        {
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "tap StartPanel PlayBtn",
            "until state PLAYING 20",
            "until ready GamePlayPanel_000 Root/tips_btn 10",
            "until ready GamePlayPanel_000 Root/shop_btn 10",
            // The level banner on the top layer has gone by then.
            "wait 2.2",
            "shot level",
            "tap GamePlayPanel_000 Root/tips_btn",
            "until view GameTipsPopup 5",
            "until state PAUSE 5",
            "wait 0.8",
            "shot tips",
            // A fresh record has no hints: the offer opens "not enough hints", whose yes plays a rewarded ad.
            "tap GameTipsPopup Card/YesBtn",
            "until view GameTipsPopup_2 5",
            "wait 0.8",
            "shot lack",
            "tap GameTipsPopup_2 Card/YesBtn",
            "until text Test Rewarded 20",
            "shot reward",
            "until overlay Close 30",
            "tap overlay Close",
            "until notext Test Rewarded 5",
            "until view GameTipsPopup_3 10",
            "wait 0.8",
            "shot answer",
            "tap GameTipsPopup_3 Card/CloseBtn",
            "until state PLAYING 5",
            "wait 0.5",
            "tap GamePlayPanel_000 Root/shop_btn",
            "until view ShopPanel 5",
            "until state PAUSE 5",
            "wait 1.2",
            "shot shop",
            "tap ShopPanel Card/Slots/Slot0/Item/PurchaseBtn",
            "until object StorePurchaseDialog 30",
            "wait 0.3",
            "shot dialog",
            "tap StorePurchaseDialog Backdrop/Panel/Buy",
            "until gone StorePurchaseDialog 10",
            // The paid slot's marker shows once the store's answer is granted; its drop-in then ends.
            "until object SoldOut 20",
            "wait 1",
            "shot sold",
            "tap ShopPanel Card/CloseBtn",
            "until state PLAYING 5",
            "open NoAdsPopup",
            "until view NoAdsPopup 5",
            "wait 1",
            "shot noads",
            "tap NoAdsPopup Card/CloseBtn",
            "wait 0.5",
        }, ["--size", $"{W}x{H}", "--verbose"], env);
    }

    private static Screenshot ShotOf(string name) => Played.Value.Shot(name);

    /// <summary>A point in reference units from the screen's centre, in window pixels (row 0 at the top).</summary>
    private static (int X, int Y) Px(float x, float y) => ScreenFit.Reference(W, H, x, y);

    private static int CountNear(Screenshot s, (int X, int Y) at, int r, Color c, int tolerance = 30)
    {
        var n = 0;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (Screenshot.Near(s.At(at.X + dx, at.Y + dy), c, tolerance)) n++;
        return n;
    }

    private static int Brightness(Screenshot s, (int X, int Y) at)
    {
        var (r, g, b) = s.At(at.X, at.Y);
        return r + g + b;
    }

    [Fact]
    public void A_hint_comes_from_a_rewarded_ad_and_the_ad_removal_bought_through_the_store_turns_the_ads_off()
    {
        var run = Played.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[HostScript]", run.Log);
        Assert.DoesNotContain("[PrefabReader]", run.Log);
        Assert.DoesNotContain("[UISpineCtrl]", run.Log);
        Assert.Contains("iap_clk", run.Log);
        // The rewarded hint was granted and spent before the answer opened.
        Assert.Contains("[SimpleBag] Added 1 Tips", run.Log);
        Assert.Contains("rads_rewarded", run.Log);
        // The ad removal is granted, and the SDK's ads hear that the store owns it: interstitials are off from then on.
        Assert.Contains("[SimpleBag] Added 1 NoAds", run.Log);
        Assert.Contains("purchased store changed active! tempIsNoAds:True", run.Log);
        Assert.DoesNotContain("ShowInterstitialAd success !", run.Log);
    }

    [Theory]
    // shot, card width and height in reference units
    [InlineData("tips", 1100, 760)]
    [InlineData("lack", 1100, 760)]
    [InlineData("answer", 1100, 860)]
    [InlineData("shop", 1700, 860)]
    [InlineData("sold", 1700, 860)]
    [InlineData("noads", 1000, 760)]
    public void Each_panel_sits_on_its_card_over_the_dimmed_level_with_its_title_drawn(string shot, float w, float h)
    {
        var s = ShotOf(shot);
        var level = ShotOf("level");
        var bottom = Px(0, -h / 2 + 35);
        Assert.True(Screenshot.Near(s.At(bottom.X, bottom.Y), Card, 16), $"card at the bottom middle {s.At(bottom.X, bottom.Y)}");
        var left = Px(-w / 2 + 40, 0);
        Assert.True(Screenshot.Near(s.At(left.X, left.Y), Card, 16), $"card at the left {s.At(left.X, left.Y)}");
        // Outside the card the level is dimmed by the popup layer's mask.
        var corner = (X: 8, Y: H / 2);
        Assert.True(Brightness(s, corner) < Brightness(level, corner) - 60, $"dimmed beside the card {s.At(corner.X, corner.Y)} vs {level.At(corner.X, corner.Y)}");
        var title = Px(0, h / 2 - 80);
        Assert.True(Enumerable.Range(title.X - 120, 240).Any(x => s.IsInk(x, title.Y)), "no title on the card");
    }

    [Fact]
    public void The_rewarded_ad_and_the_store_dialog_cover_the_popups_and_the_paid_slot_shows_its_sold_out_stamp()
    {
        var before = ShotOf("shop");
        var after = ShotOf("sold");
        var stamp = Px(-1.5f * 390, 20);
        Assert.True(CountNear(after, stamp, 30, Olive) > 40, "no check mark of the sold-out stamp");
        Assert.True(CountNear(before, stamp, 30, Olive) < 10, "the ad-removal slot showed a check mark before the sale");
        // The hint slots are still for sale: their icons are unchanged (the last one sits clear of the toast).
        var hint = Px(1.5f * 390, 50);
        Assert.True(Screenshot.Near(after.At(hint.X, hint.Y), Color.FromBytes((byte)before.At(hint.X, hint.Y).R,
            (byte)before.At(hint.X, hint.Y).G, (byte)before.At(hint.X, hint.Y).B), 20), "the unlimited-hints slot changed");

        // The rewarded ad's grey card covered the hint popup.
        var reward = ShotOf("reward");
        Assert.True(Screenshot.Near(reward.At(W / 2, 200), Color.FromBytes(237, 240, 245), 12), $"the rewarded ad's card {reward.At(W / 2, 200)}");

        var dialog = ShotOf("dialog");
        var card = dialog.At(W / 2 - 220, H / 2 - 170);
        Assert.True(Screenshot.Near(card, new Color(0.97f, 0.97f, 0.98f), 8), $"the store's dialog card {card}");
    }
}
