/*
 * Drives real purchases through the shop and the ad-removal popup and checks what a player would
 * end up with. Every test calls StartGame first, opens a panel, triggers its buy action and then
 * pumps frames until a toast reports the store's answer. Only after that does it compare counters,
 * props, analytics lines and panel state. The setting handed to StartGame makes the store decline,
 * and without one the sale goes through.
 */
using Config.Game;
using Engine;
using Game.Services;
using Game.UI;
using Platform.Store;
using Velk.UI;

namespace Game.Tests.Services;

/// <summary>
/// The shop's and the ad-removal popup's buy buttons through the purchase facade, the SDK and the desktop store:
/// a sale grants once and turns a one-time slot into its marker, a refused one changes nothing, and the popup's
/// price follows the store once its details arrive.
/// </summary>
public sealed class ShopPurchaseTests : PurchaseTestBase
{
    public ShopPurchaseTests()
    {
        // Keeps the current root when no assets folder is found, so a null result never replaces
        // it.
        Resources.AssetsRoot = Resources.FindAssetsFolder() ?? Resources.AssetsRoot;
        GamePanels.PrepareUIManager();
    }

    private ShopPanel OpenShop()
    {
        var shop = ShopPanel.Create(false, "ChoiceLevelPanel")!;
        Step();
        return shop;
    }

    [Fact]
    public void Buying_the_ad_removal_in_the_shop_grants_it_once_and_turns_its_slot_into_the_marker()
    {
        StartGame();
        var shop = OpenShop();
        var slot = shop.items[0]!;
        Assert.NotEqual(Term(PurchaseManager.UnavailableTerm), slot.PurchaseBtn!.ContentTxt!.Content);

        shop.TryToPurchase(slot.PurchaseBtn.btn);
        Pump(() => Toasts.Count > 0, 30, "the store's answer");
        // The extra frames give a second grant or a second toast time to turn up, so the exact
        // counts below also rule out duplicates.
        Step(30);

        Assert.Equal(1, Counted("no_ads"));
        Assert.Equal(1, Props(GameProps.NoAds));
        Assert.Equal([Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.False(slot.GameObject.ActiveSelf);
        // The soldOut array runs parallel to items: index 0 swaps its slot for the marker, while
        // slot 1 stays on sale.
        Assert.True(shop.soldOut[0]!.ActiveSelf);
        Assert.True(shop.items[1]!.GameObject.ActiveSelf);
        Assert.Contains(Analytics("iap_clk"), e => e.Contains("product_id=" + NoAdsSku, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_purchase_in_the_shop_shows_the_failure_and_changes_nothing()
    {
        StartGame(Setting(StorePurchaseMode.Decline));
        var shop = OpenShop();
        shop.TryToPurchase(shop.items[1]!.PurchaseBtn!.btn);
        Pump(() => Toasts.Count > 0, 30, "the store's answer");
        Step(30);

        Assert.Equal([Term(PurchaseManager.FailedTerm)], Toasts);
        Assert.Equal(0, Counted("hint1"));
        Assert.Equal(0, Props(GameProps.Tips));
        Assert.True(shop.items[1]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ad_removal_popup_shows_the_store_price_once_known_and_closes_only_after_a_sale()
    {
        StartGame(Setting(StorePurchaseMode.Decline), sdk: false);
        var popup = NoAdsPopup.Create("ChoiceLevelPanel")!;
        Step();
        Assert.Equal(Term(PurchaseManager.UnavailableTerm), popup.buyBtn!.ContentTxt!.Content);
        UIManager.Instance.CloseUI(popup);

        StartSdk(Setting(StorePurchaseMode.Decline));
        // Opening again returns the closed instance, so the label checked below is the very one
        // that showed the unavailable term before the SDK ran.
        Assert.Same(popup, NoAdsPopup.Create("ChoiceLevelPanel"));
        var price = Facade.GetPrice("no_ads", PurchaseManager.DefaultIntentScene);
        Assert.NotEqual(Term(PurchaseManager.UnavailableTerm), price);
        Assert.Equal(price, popup.buyBtn.ContentTxt.Content);

        popup.BuyNoAd();
        Pump(() => Toasts.Count > 0, 30, "the store's answer");
        Step(10);
        Assert.Equal([Term(PurchaseManager.FailedTerm)], Toasts);
        Assert.True(popup.IsOpen);
        Assert.Empty(Analytics("iap_close"));
        // One impression for each of the two Create calls; the refused sale adds none.
        Assert.Equal(2, Analytics("iap_imp").Count);
    }

    [Fact]
    public void A_sale_in_the_ad_removal_popup_grants_the_ad_removal_and_closes_it()
    {
        StartGame();
        var popup = NoAdsPopup.Create("ChoiceLevelPanel")!;
        Step();
        popup.BuyNoAd();
        Pump(() => Toasts.Count > 0, 30, "the store's answer");
        Step(10);
        Assert.Equal([Term(PurchaseManager.SucceedTerm)], Toasts);
        Assert.Equal(1, Props(GameProps.NoAds));
        Assert.False(popup.IsOpen);
        // The close event carries the scene name given to Create, and a declined sale leaves this
        // list empty.
        Assert.Equal(["iap_close item_category=ChoiceLevelPanel"], Analytics("iap_close"));
    }
}
