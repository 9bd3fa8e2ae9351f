using Engine;
using Engine.Animation;
using Engine.UI;
using Game.Play;
using Game.Services;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;
using GeneratedProducts = Kestrolan.Generated.Products;

namespace Game.UI;

/// <summary>
/// Sells the ad removal ("no_ads") on its own, on the Popup layer: the store price on its buy button (read again
/// at every opening, so a popup first made before the store answered shows the price once it is known), a
/// skeleton that plays "in" then loops "idle", and the shop's analytics events. A bought ad removal closes the
/// popup; a failed purchase leaves it open. One instance per key, kept by the UI manager. It calls up to
/// game/services by design: the purchase facade and the SDK facade. Main thread only.
/// </summary>
public class NoAdsPopup : BaseUIView, IDebuger, IEventSender
{
    public const string ClassName = nameof(NoAdsPopup);
    public const string ProductName = GeneratedProducts.ProductName.NoAds;

    public UISpineCtrl? spineCtrl;
    public CommonYellowBtn? buyBtn;
    public string lastUIName = "";
    public CustomButton? CloseBtn;
    public Text? ContentTxt;

    private TrackPlay? _inEntry;

    public static NoAdsPopup? Create(string lastUIName)
    {
        var view = UIManager.Instance.OpenUI<NoAdsPopup>(ClassName, UILayer.Popup, true, false);
        if (view == null) return null;
        view.lastUIName = lastUIName ?? "";
        view.Show();
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        RefreshPrice();
        if (buyBtn?.btn != null) buyBtn.btn.OnClick += BuyNoAd;
        if (CloseBtn != null) CloseBtn.OnClick += ClosePanel;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshPrice();
        if (spineCtrl == null) return;
        var entry = spineCtrl.PlayAnimation("in", false, true);
        if (entry == null || ReferenceEquals(entry, _inEntry)) return;
        StopListening();
        _inEntry = entry;
        entry.Completed += OnInCompleted;
    }

    public override void OnClose()
    {
        base.OnClose();
        StopListening();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>The shop-shown event with the opener's name.</summary>
    public void Show() => GameSDKService.Instance.IAP_IMP(lastUIName);

    public void RefreshPrice()
    {
        var label = buyBtn?.ContentTxt;
        if (label != null) label.Content = Purchase?.GetPrice(ProductName, ShopPanel.IntentScene) ?? "";
    }

    public void BuyNoAd(CustomButton? button = null)
    {
        GameSDKService.Instance.IAP_CLK(GeneratedProducts.GetProductId(ProductName)?.Sku ?? "");
        var purchase = Purchase;
        if (purchase == null)
        {
            LogConsole.Error("[NoAdsPopup] No purchase facade: the ad removal cannot be bought.");
            return;
        }
        purchase.Purchase(ProductName, ShopPanel.PurchaseCategory, OnPurchaseCallback);
    }

    public void OnPurchaseCallback(string productName, bool success)
    {
        var purchase = Purchase;
        if (!success)
        {
            purchase?.OnPurchaseFailed();
            return;
        }
        purchase?.OnPurchaseSuccess(productName, true);
        UIManager.Instance.CloseUI(this);
        GameSDKService.Instance.IAP_CLOSE(lastUIName);
    }

    public void ClosePanel(CustomButton? button = null)
    {
        UIManager.Instance.CloseUI(this);
        GameSDKService.Instance.IAP_CLOSE(lastUIName);
    }

    private void OnInCompleted(TrackPlay entry)
    {
        StopListening();
        spineCtrl?.PlayAnimation("idle", true, true);
    }

    private void StopListening()
    {
        if (_inEntry == null) return;
        _inEntry.Completed -= OnInCompleted;
        _inEntry = null;
    }

    private static PurchaseManager? Purchase => GameManager.Instance?.Purchase;
}
