using Config;
using Engine;
using Engine.UI;
using Game.Events;
using Game.Play;
using Game.Services;
using GeneratedProducts = Kestrolan.Generated.Products;
using Velk.EventSystem;
using Velk.Logger;
using Velk.UI;

namespace Game.UI;

/// <summary>
/// The shop on the Popup layer: four fixed slots ("no_ads", "hint1", "hint2", "hint99"), each with its translated
/// name and description and a buy button labelled with the store price. A slot that can no longer be bought turns
/// into its sold-out marker, and every hint slot does once unlimited hints were bought. Buying, granting and
/// prices go through the purchase facade; the shop only decides what is shown and reports the shop's analytics. The
/// slots are built once per instance (their drop-in plays once); later openings refresh them. Opened from a level
/// it resumes play when it closes. It calls up to game/services by design: the purchase facade and the SDK facade.
/// Main thread only.
/// </summary>
public class ShopPanel : BaseUIView, IDebuger, IEventSender
{
    public const string ClassName = nameof(ShopPanel);
    public const string PurchaseCategory = "store";
    public const string IntentScene = PurchaseManager.DefaultIntentScene;

    public List<ShopItem?> items = new();
    public List<GameObject?> soldOut = new();
    public bool needResumeGame;
    public string lastUIName = "";
    private EventSubscriber? _subscriber;
    public CustomButton? CloseBtn;
    public CustomButton? RestoreBtn;
    public Text? ShopTxt;

    private static readonly string[] SlotProducts =
        [GeneratedProducts.ProductName.NoAds, GeneratedProducts.ProductName.Hint1, GeneratedProducts.ProductName.Hint2, GeneratedProducts.ProductName.Hint99];

    public static ShopPanel? Create(bool resumeGame, string lastUIName)
    {
        var view = UIManager.Instance.OpenUI<ShopPanel>(ClassName, UILayer.Popup, true, false);
        if (view == null) return null;
        view.lastUIName = lastUIName ?? "";
        view.needResumeGame = resumeGame;
        GameSDKService.Instance.IAP_IMP(view.lastUIName);
        return view;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        if (CloseBtn != null) CloseBtn.OnClick += Close;
        if (RestoreBtn.IsAlive()) RestoreBtn!.GameObject.SetActive(false);
        InitItems();
    }

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshItems();
        AddListener();
    }

    public override void OnShow()
    {
        base.OnShow();
        RefreshItems();
    }

    public override void OnClose()
    {
        base.OnClose();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventsUtils.ResetEvents(ref _subscriber);
    }

    private void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<OnRestoreSuccessEvent>(OnRestoreSuccess);
    }

    public void OnRestoreSuccess(OnRestoreSuccessEvent e) => RefreshItems();

    /// <summary>The product sold in a slot; "" for a slot beyond the four.</summary>
    public static string GetProductNameByIndex(int index)
        => index >= 0 && index < SlotProducts.Length ? SlotProducts[index] : "";

    private void InitItems()
    {
        var purchase = Purchase;
        for (var i = 0; i < items.Count; i++)
        {
            var name = GetProductNameByIndex(i);
            var id = GeneratedProducts.GetProductId(name);
            if (id == null) continue;
            var row = purchase?.GetRewardByProductName(name);
            if (row == null) continue;
            if (IsSoldOut(i, name, row))
            {
                ShowSoldOut(i, true);
                continue;
            }
            var item = items[i];
            if (!item.IsAlive()) continue;
            item!.GetComponent<ShopItemAnim>()?.Play();
            item.SetData(id, row, name);
            if (item.PurchaseBtn?.btn != null) item.PurchaseBtn.btn.OnClick += TryToPurchase;
            SetPrice(item, name);
        }
        RefreshItems();
    }

    /// <summary>Refreshes the buyable slots' labels and prices and turns the slots sold out since into their markers.</summary>
    public void RefreshItems()
    {
        var purchase = Purchase;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.IsAlive() || !item!.GameObject.ActiveSelf) continue;
            var name = item.ProductName;
            var row = string.IsNullOrEmpty(name) ? null : purchase?.GetRewardByProductName(name);
            if (row == null) continue;
            if (!IsSoldOut(i, name, row))
            {
                item.Refresh();
                SetPrice(item, name);
                continue;
            }
            ShowSoldOut(i, false);
        }
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsAlive() && item!.GameObject.ActiveSelf) continue;
            PlaySoldOut(i);
        }
    }

    private void ShowSoldOut(int slot, bool play)
    {
        var item = slot < items.Count ? items[slot] : null;
        if (item.IsAlive()) item!.GameObject.SetActive(false);
        var marker = slot < soldOut.Count ? soldOut[slot] : null;
        if (marker.IsAlive()) marker!.SetActive(true);
        if (play) PlaySoldOut(slot);
    }

    private void PlaySoldOut(int slot)
    {
        var marker = slot < soldOut.Count ? soldOut[slot] : null;
        if (marker.IsAlive() && marker!.ActiveSelf) marker.GetComponent<ShopSoldOutAnim>()?.Play();
    }

    private static void SetPrice(ShopItem item, string productName)
    {
        var label = item.PurchaseBtn?.ContentTxt;
        if (label != null) label.Content = Purchase?.GetPrice(productName, IntentScene) ?? "";
    }

    // ---- the sold-out rule ----

    /// <summary>How often the product was bought on this device (0 when never).</summary>
    public static int BoughtCount(string productName)
    {
        var cache = DB.GameData?.PurchaseCache;
        return cache != null && cache.TryGetValue(productName, out var n) ? n : 0;
    }

    public static bool IsAvailable(string productName, Shop row) => row.BuyTimes < 0 || BoughtCount(productName) < row.BuyTimes;

    public static bool IsUnlimitHints() => BoughtCount(GeneratedProducts.ProductName.Hint99) > 0;

    public static bool IsNoNeedByHints(int slot) => slot is >= 1 and <= 3 && IsUnlimitHints();

    public static bool IsSoldOut(int slot, string productName, Shop row) => !IsAvailable(productName, row) || IsNoNeedByHints(slot);

    // ---- buying ----

    /// <summary>A slot's buy button: the click is reported, then the purchase facade buys the slot's product.</summary>
    public void TryToPurchase(CustomButton? button)
    {
        var item = button != null ? button.GetComponentInParent<ShopItem>() : null;
        if (item == null || string.IsNullOrEmpty(item.ProductName))
        {
            LogConsole.Warning("[ShopPanel] A buy button outside a product slot was pressed.");
            return;
        }
        GameSDKService.Instance.IAP_CLK(item.Data?.Sku ?? "");
        var purchase = Purchase;
        if (purchase == null)
        {
            LogConsole.Error("[ShopPanel] No purchase facade: " + item.ProductName + " cannot be bought.");
            OnPurchaseCallback(item.ProductName, false);
            return;
        }
        purchase.Purchase(item.ProductName, PurchaseCategory, OnPurchaseCallback);
    }

    public void OnPurchaseCallback(string productName, bool success)
    {
        var purchase = Purchase;
        if (success)
        {
            purchase?.OnPurchaseSuccess(productName, true);
            RefreshItems();
        }
        else if (purchase != null)
        {
            purchase.OnPurchaseFailed();
        }
    }

    /// <summary>Restores purchases behind the waiting popup; no button of the shop binds it.</summary>
    public void TryToRestore(CustomButton? button = null) => RestoreAsync().Forget();

    private static async Task RestoreAsync()
    {
        WaitingPopup.Create(false);
        try
        {
            var purchase = Purchase;
            if (purchase != null) await purchase.Restore();
        }
        catch (Exception ex)
        {
            LogConsole.Exception(ex, "[ShopPanel] Restoring the purchases failed");
        }
        finally
        {
            WaitingPopup.CloseStraightly();
        }
    }

    public void Close(CustomButton? button = null)
    {
        if (needResumeGame) this.DispatchEvent(Witness<SwitchGameStateEvent>._, GamePlayStateName.PLAYING);
        UIManager.Instance.CloseUI(this);
        GameSDKService.Instance.IAP_CLOSE(lastUIName);
    }

    private static PurchaseManager? Purchase => GameManager.Instance?.Purchase;
}
