/*
 * Takes the hint popup through its purchase, ad and closing paths on a loaded level. One popup
 * type serves three layouts that stack: the offer's yes button opens the answer when a hint can be
 * used, or the lack layout when hints run short, and a rewarded ad on the lack layout leads on to
 * the answer. The hint count set before the tap therefore decides a test's path. Ad results are
 * fed straight into the popup callbacks, and the checks read the open layouts, the hint count, the
 * ordered Events and the analytics records.
 */
using Config.Game;
using Engine.Localization;
using Game.UI;
using GameCommon;
using Velk.UI;

namespace Game.Tests.GameUI;

/// <summary>
/// The hint popup: paying for a hint (unlimited hints, exactly the price, one short), the rewarded hint and the
/// retry, passing the level by an ad, which layouts close and when play resumes, and the gameplay panel's hint
/// and shop buttons.
/// </summary>
public sealed class HintPopupTests : SalesUITest
{
    /// <summary>
    /// Each path is the key under which Shown and IsOpen look up one layout of the same popup type.
    /// </summary>
    private const string Normal = GameTipsPopup.ClassName, Lack = GameTipsPopup.LackPath, Answer = GameTipsPopup.PassLevelPath;

    private static GameTipsPopup OpenOffer()
    {
        var popup = GameTipsPopup.Create()!;
        Step();
        return popup;
    }

    /// <summary>
    /// The count is an offset from TipCost: 0 means exactly the price, -1 one short. The unlimited
    /// row also holds the full price, so a wrongly taken payment would show in the count.
    /// </summary>
    public static TheoryData<bool, int, string> SpendCases() => new()
    {
        // unlimited hints owned, hints held (relative to the price), layout on top afterwards
        { true, 0, Answer },
        { false, 0, Answer },
        { false, -1, Lack },
    };

    [Theory]
    [MemberData(nameof(SpendCases))]
    public void The_offer_spends_exactly_the_price_or_opens_the_lack_layout_without_spending(bool unlimited, int held, string top)
    {
        Play.Bag!.SetToolCount(GameProps.Tips, TipCost + held, false);
        if (unlimited) Play.Bag.AddTool(GameProps.UnlimitTips, 1, RewardType.Purchase, false);
        var before = Tips;
        var offer = OpenOffer();
        Assert.Equal(["state PAUSE"], Events);

        Tap(offer.YesBtn!);

        Assert.NotNull(Shown<GameTipsPopup>(top));
        Assert.True(IsOpen<GameTipsPopup>(Normal), "the offer stays beneath");
        // True only for the second row: unlimited hints open the answer free, and the lack layout
        // takes nothing.
        var paid = top == Answer && !unlimited;
        Assert.Equal(paid ? before - TipCost : before, Tips);
        Assert.Equal(top == Answer, Play.Level!.CurrentLevelState.HasTips);
        // The offer pauses once; using a hint adds "use tips" and a second pause, while the lack
        // layout adds neither.
        Assert.Equal(top == Answer ? ["state PAUSE", "use tips", "state PAUSE"] : ["state PAUSE"], Events);
        Assert.Equal(paid ? 1 : 0, Analytics("bulbs_cost").Count);
    }

    [Fact]
    public void A_rewarded_hint_is_added_from_the_ad_then_spent_and_the_answer_opens_over_both()
    {
        Play.Bag!.SetToolCount(GameProps.Tips, TipCost - 1, false);
        var offer = OpenOffer();
        Tap(offer.YesBtn!);
        var lack = Shown<GameTipsPopup>(Lack)!;

        // A failed ad leaves the same layout up and the count one short.
        lack.OnRewardAdCallback(nameof(RewardPlacement.InGameTips), false);
        Assert.Same(lack, Shown<GameTipsPopup>(Lack));
        Assert.Equal(TipCost - 1, Tips);

        lack.OnRewardAdCallback(nameof(RewardPlacement.InGameTips), true);
        Step();
        Assert.NotNull(Shown<GameTipsPopup>(Answer));
        Assert.True(IsOpen<GameTipsPopup>(Normal) && IsOpen<GameTipsPopup>(Lack));
        // TipCost - 1 held, one added by the ad and TipCost spent leaves 0.
        Assert.Equal(0, Tips);
        Assert.Equal(1, Data.AdGetTools.GetValueOrDefault(nameof(GameProps.Tips)));
        Assert.Contains(Analytics("bulbs_get"), e => e.Contains("item_category=Ad", StringComparison.Ordinal));
        Assert.True(Play.Level!.CurrentLevelState.HasTips);
    }

    [Fact]
    public void A_watched_skip_ad_closes_every_popup_and_wins_the_level_and_a_failed_one_changes_nothing()
    {
        Play.Bag!.SetToolCount(GameProps.Tips, TipCost, false);
        Tap(OpenOffer().YesBtn!);
        var answer = Shown<GameTipsPopup>(Answer)!;
        var term = Play.Level!.CurrentLevelData!.AnswerTips;
        // The level's answer is a localization key; an empty one would make the text comparison
        // below prove nothing.
        Assert.False(string.IsNullOrEmpty(term));
        Assert.Equal(Localization.Translate(term), answer.TipTxt!.Content);

        answer.OnPassLevelRewardAdCallback(nameof(RewardPlacement.InGamePassLevel), false);
        Assert.Same(answer, Shown<GameTipsPopup>(Answer));

        // Cleared so the next check shows SUCCESS alone, with no PLAYING sent as the popups close.
        Events.Clear();
        answer.OnPassLevelRewardAdCallback(nameof(RewardPlacement.InGamePassLevel), true);
        Assert.Equal(["state SUCCESS"], Events);
        Assert.False(IsOpen<GameTipsPopup>(Normal) || IsOpen<GameTipsPopup>(Answer));
    }

    [Fact]
    public void Closing_the_lack_layout_over_the_offer_keeps_play_paused_and_the_offer_resumes_it()
    {
        Play.Bag!.SetToolCount(GameProps.Tips, TipCost - 1, false);
        var offer = OpenOffer();
        Tap(offer.YesBtn!);
        var lack = Shown<GameTipsPopup>(Lack)!;

        Tap(lack.CloseBtn!);
        Assert.Same(offer, Shown<GameTipsPopup>(Normal));
        // No PLAYING yet, because the offer is still open beneath; it is the offer's own closing
        // that resumes.
        Assert.Equal(["state PAUSE"], Events);

        Seconds(0.6f);
        Tap(offer.NoBtn!);
        Assert.False(IsOpen<GameTipsPopup>(Normal));
        Assert.Equal(["state PAUSE", "state PLAYING"], Events);
    }

    [Fact]
    public void Once_a_hint_was_used_closing_the_answer_closes_the_offer_too_and_the_hint_button_opens_the_answer()
    {
        Play.Bag!.SetToolCount(GameProps.Tips, TipCost, false);
        Tap(OpenOffer().YesBtn!);
        var answer = Shown<GameTipsPopup>(Answer)!;
        Events.Clear();

        Tap(answer.CloseBtn!);
        Assert.False(IsOpen<GameTipsPopup>(Normal) || IsOpen<GameTipsPopup>(Answer));
        Assert.Equal(["state PLAYING"], Events);

        // A reset keeps the used hint: the button goes straight to the answer, and nothing more is paid.
        var panel = GamePlayPanel.Create("GamePlayPanel_000")!;
        Step();
        Events.Clear();
        // Calls the click handler directly instead of tapping, so the button's screen state plays
        // no part.
        panel.OnClickTips(panel.TipsBtn!);
        Assert.True(panel.isPause);
        // No "use tips" here: the level already has its hint, so the offer and the payment are
        // both skipped.
        Assert.Equal(["state PAUSE", "marker False", "state PAUSE"], Events);
        // The closed answer popup comes back as the same instance.
        Assert.Same(answer, Shown<GameTipsPopup>(Answer));
        Assert.False(IsOpen<GameTipsPopup>(Normal));
        Assert.Equal(0, Tips);
    }

    [Fact]
    public void Each_layout_plays_its_own_entrance_then_loops_its_idle()
    {
        // With no hints held, the yes button leads to the lack layout, so one run visits all three
        // layouts.
        Play.Bag!.SetToolCount(GameProps.Tips, 0, false);
        var offer = OpenOffer();
        Assert.Equal(GameTipsPopup.TipPopupState.Normal, offer.state);
        Assert.Equal("ui_dizziness_in", offer.spineCtrl!.GetCurrentAnimationName());
        Seconds(1f);
        Assert.Equal("ui_dizziness_idle", offer.spineCtrl.GetCurrentAnimationName());
        Tap(offer.YesBtn!);
        var lack = Shown<GameTipsPopup>(Lack)!;
        Assert.Equal(GameTipsPopup.TipPopupState.Lack, lack.state);
        Assert.Equal("ui_want_in", lack.spineCtrl!.GetCurrentAnimationName());
        Seconds(1.5f);
        Assert.Equal("ui_want_idle", lack.spineCtrl.GetCurrentAnimationName());
        Assert.True(lack.spineCtrl.GetAnimationState()!.GetCurrent(0)!.Loop);

        lack.OnRewardAdCallback(nameof(RewardPlacement.InGameTips), true);
        var answer = Shown<GameTipsPopup>(Answer)!;
        Assert.Equal(GameTipsPopup.TipPopupState.PassLevel, answer.state);
        Assert.Equal("ui_understand_in", answer.spineCtrl!.GetCurrentAnimationName());
        Assert.DoesNotContain(LogMessages(Engine.LogLevel.Warning), m => m.Contains("[UISpineCtrl]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shop_button_pauses_and_opens_a_shop_that_resumes_play_and_names_the_gameplay_panel()
    {
        var panel = GamePlayPanel.Create("GamePlayPanel_000")!;
        Step();
        panel.OnClickShop(panel.ShopBtn!);
        Assert.True(panel.isPause);
        var shop = Shown<ShopPanel>(ShopPanel.ClassName)!;
        // These two values explain the close below: the flag brings play back to PLAYING, and the
        // name becomes the analytics category.
        Assert.True(shop.needResumeGame);
        Assert.Equal(GamePlayPanel.ClassName, shop.lastUIName);
        Assert.Equal(["iap_imp item_category=GamePlayPanel"], Analytics("iap_imp"));
        Seconds(0.6f);
        Tap(shop.CloseBtn!);
        Assert.Equal(["state PAUSE", "state PLAYING"], Events);
        Assert.Equal(["iap_close item_category=GamePlayPanel"], Analytics("iap_close"));
    }
}
