using Config;
using Config.Game;
using Engine;
using Engine.Localization;
using Game.ConfigModule;
using Game.Events;
using Game.Play;
using Game.Common.Audio;
using Game.Scripts.Common;
using GameCommon;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using R3;
using Velk.EventSystem;
using Velk.Logger;
using AssetRecord = Orvo.SDK.Framework.Core.Financial.Asset.Asset;
using GameProducts = Kestrolan.Generated.Products;
using ManifestRecord = Orvo.SDK.Framework.Utils.Product.Manifest;
using OwnedAssets = Orvo.SDK.Framework.Core.Financial.Asset.AssetStore<Orvo.SDK.Framework.Core.Financial.Asset.Asset>;

namespace Game.Services;

/// <summary>
/// The game's purchase facade: prices, buys and restores the store products of the game ("no_ads", "hint1", "hint2",
/// "hint99") through the SDK's purchase manager and turns what was bought or restored into the shop table's rewards,
/// counted per product in <c>GameData.purchaseCache</c>. A purchase answer is posted to the frame loop before the
/// caller's callback runs, never given inside the call. A non-consumable is granted once per record, whether by the
/// purchase answer or by an owned-asset snapshot; a product whose purchase this facade still waits for is left to
/// its answer. A consumable the SDK delivers outside a request of this facade (a purchase that completed after a
/// restart, a time-out or a store error) is granted from the delivered-manifest stream. Grants that arrive before
/// the tables and the inventory exist wait for them. Created by <see cref="GameManager"/> at boot, before the SDK
/// has started; the SDK's streams publish on the main thread. Main thread only. Called from below by design: the
/// boot and the game manager (game/play) use it.
/// </summary>
public sealed class PurchaseManager : IEventSender, IDebuger
{
    public const string DefaultIntentScene = "legacy";
    public const string SucceedTerm = "U_HurryTips_Shop_succeed";
    public const string FailedTerm = "U_HurryTips_Shop_failed";
    public const string RestoreTerm = "U_Shop_Restore_Tips_01";
    public const string UnavailableTerm = "U_Shop_Unavailable";
    public const float RewardSoundVolume = 0.4f;

    private EventSubscriber? _subscriber = new();
    private readonly List<IDisposable> _iapSubscriptions = new();
    private readonly List<string> _restoredProductNames = new();
    private Dictionary<ProductId, ProductDetails> _productDetails = new();
    private OwnedAssets? _assetStore;
    private List<Products> _products = new();
    private List<Shop> _shops = new();

    // Requests of this facade not answered to their caller yet, by product name.
    private readonly Dictionary<string, int> _waiting = new(StringComparer.Ordinal);
    // Consumables the SDK delivered while a request of the same product waited; its true answer accounts for one.
    private readonly Dictionary<string, int> _deliveredWhileWaiting = new(StringComparer.Ordinal);
    // Consumables delivered before the game could grant them (tables or inventory not there yet).
    private readonly List<string> _undelivered = new();
    private bool _retryScheduled;

    public PurchaseManager()
    {
        TrySubscribeIap();
    }

    public IReadOnlyList<string> RestoredProductNames => _restoredProductNames;

    public bool IsInitialized { get; private set; }

    public bool HasTryInit { get; private set; }

    public IReadOnlyList<Products> ProducstIDs => _products;

    public IReadOnlyList<Shop> Shops => _shops;

    /// <summary>The request of a built product; the SDK's purchase manager unless a test puts its own.</summary>
    internal Func<Product, Task<bool>> Requester { get; set; } = static product => IapManager.Instance.Request(product);

    /// <summary>
    /// Follows the SDK's availability, product-details and owned-asset streams and its delivered-manifest stream.
    /// Called again, it drops the earlier subscriptions first, so no value is handled twice.
    /// </summary>
    public void TrySubscribeIap()
    {
        DisposeSubscriptions();
        try
        {
            var iap = IapManager.Instance;
            _iapSubscriptions.Add(iap.ObservableAvailable.Subscribe(OnIapInit));
            _iapSubscriptions.Add(iap.ObservableProductDetails.Subscribe(OnProductDetailsChanged));
            _iapSubscriptions.Add(iap.ObservableAssetStore.Subscribe(OnRestored));
            _iapSubscriptions.Add(ManifestManager.Instance.DeliveredManifestStream.Subscribe(OnManifestDelivered));
        }
        catch (Exception e)
        {
            LogConsole.Warning("[PurchaseManager] Subscribing to the purchase streams failed: " + e.Message);
        }
    }

    /// <summary>Copies the product and shop rows of the loaded tables.</summary>
    public void InitConfig()
    {
        var tables = ConfigManager.Instance?.Tables;
        _products = tables == null ? new List<Products>() : new List<Products>(tables.TbProducts.DataList);
        _shops = tables == null ? new List<Shop>() : new List<Shop>(tables.TbShop.DataList);
    }

    // ---- prices ----

    public string GetPrice(string productName, string intentScene)
    {
        if (!TryGetProductId(productName, out var id)) return Localization.Translate(UnavailableTerm);
        if (_productDetails.TryGetValue(id, out var details) && !string.IsNullOrEmpty(details.Price)) return details.Price;
        var product = GetProductInfo(productName, intentScene);
        if (product != null && !string.IsNullOrEmpty(product.Details.Price)) return product.Details.Price;
        return Localization.Translate(UnavailableTerm);
    }

    // ---- purchase ----

    /// <summary>
    /// Buys the product; <paramref name="purchaseCallback"/> gets the name and the result in a later frame on the
    /// main thread: false for a name without a store product, a product whose store details are not loaded, a
    /// product whose purchase is in progress already, a failed or cancelled purchase, and a request that ended
    /// with an error.
    /// </summary>
    public void Purchase(string productName, string category, Action<string, bool>? purchaseCallback)
    {
        IapProduct? product;
        try
        {
            product = TryGetProductId(productName, out var id) ? GetProductByIntent(id, category) : null;
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] Building the product " + productName + " failed");
            product = null;
        }
        if (product == null)
        {
            LogConsole.Warning("[PurchaseManager] No store product for " + productName + " (no store id, or its store details are not loaded)");
            RunOnMainThread(purchaseCallback, productName, false);
            return;
        }
        if (_waiting.ContainsKey(productName))
        {
            // The SDK would share the running flow and answer both requests true for one payment.
            LogConsole.Warning("[PurchaseManager] A purchase of " + productName + " is in progress already");
            RunOnMainThread(purchaseCallback, productName, false);
            return;
        }
        Request(productName, product, purchaseCallback).Forget();
    }

    private async Task Request(string productName, IapProduct product, Action<string, bool>? purchaseCallback)
    {
        Change(_waiting, productName, 1);
        bool result;
        try
        {
            result = await Requester(product);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] The purchase of " + productName + " failed");
            result = false;
        }
        // The product stays waiting until its caller has the answer, so a snapshot in between leaves it to the caller.
        FrameTask.Post(() => Answer(productName, result, purchaseCallback));
    }

    private void Answer(string productName, bool result, Action<string, bool>? purchaseCallback)
    {
        Change(_waiting, productName, -1);
        if (result) Change(_deliveredWhileWaiting, productName, -1);
        try
        {
            purchaseCallback?.Invoke(productName, result);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] The purchase callback of " + productName + " failed");
        }
        // What the answer did not grant: deliveries beyond the answered one, or an owned product its caller left.
        if (!_waiting.ContainsKey(productName) && _deliveredWhileWaiting.Remove(productName, out var left))
            for (var i = 0; i < left; i++) GrantDelivered(productName);
        if (_restoredProductNames.Contains(productName)) SyncRestore(true);
    }

    /// <summary>Grants the product's shop rewards; a non-consumable already counted in the record is not granted again.</summary>
    public void OnPurchaseSuccess(string productName, bool showTips) => Grant(productName, showTips);

    public void OnPurchaseFailed() => PlayToasts.Show(Localization.Translate(FailedTerm));

    /// <summary>Asks the store to restore; restored products are granted by the owned-asset snapshot that follows.</summary>
    public async Task<bool> Restore()
    {
        try
        {
            return await IapManager.Instance.RestorePurchases();
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] Restoring the purchases failed");
            return false;
        }
    }

    public bool IsPurchased(string productName)
        => TryGetProductId(productName, out var id) && _assetStore != null && _assetStore.IsOwned(id);

    /// <summary>The shop row of the product: its products row by name, then the shop row of that row's reward id.</summary>
    public Shop? GetRewardByProductName(string productName)
    {
        Products? product = null;
        foreach (var p in _products)
            if (string.Equals(p.Id, productName, StringComparison.Ordinal))
            {
                product = p;
                break;
            }
        if (product == null) return null;
        foreach (var s in _shops)
            if (string.Equals(s.Id, product.RewardId, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Grants every product of the last owned-asset snapshot that the record has not counted and that no request
    /// of this facade waits for. Answers whether anything was granted; then shows the restore toast (with
    /// <paramref name="showTips"/>) and sends <see cref="OnRestoreSuccessEvent"/>.
    /// </summary>
    public bool SyncRestore(bool showTips)
    {
        if (_restoredProductNames.Count == 0) return false;
        if (!CanGrant())
        {
            RetryWhenReady();
            return false;
        }
        var granted = 0;
        foreach (var name in _restoredProductNames.ToList())
        {
            if (Counted(name) > 0 || _waiting.ContainsKey(name)) continue;
            try
            {
                if (Grant(name, false)) granted++;
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, "[PurchaseManager] Restoring " + name + " failed");
            }
        }
        if (granted == 0) return false;
        if (showTips) Tips(RestoreTerm);
        this.DispatchEvent(Witness<OnRestoreSuccessEvent>._);
        return true;
    }

    public void Dispose()
    {
        _subscriber?.Dispose();
        _subscriber = null;
        DisposeSubscriptions();
    }

    // ---- the SDK's streams ----

    internal void OnIapInit(bool success)
    {
        IsInitialized = success;
        HasTryInit = true;
    }

    internal void OnProductDetailsChanged(Dictionary<ProductId, ProductDetails>? details)
    {
        if (details == null || details.Count == 0) return;
        _productDetails = details;
    }

    internal void OnRestored(OwnedAssets? assetStore)
    {
        try
        {
            Restored(assetStore);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] Handling an owned-asset snapshot failed");
        }
    }

    private void Restored(OwnedAssets? assetStore)
    {
        if (assetStore == null) return;
        _assetStore = assetStore;
        if (assetStore.Data.Count == 0) return;
        _restoredProductNames.Clear();
        foreach (var asset in assetStore.Data.Values)
        {
            var name = GameProducts.GetProductName(asset.ProductId);
            if (name != null && !_restoredProductNames.Contains(name)) _restoredProductNames.Add(name);
        }
        SyncRestore(true);
    }

    internal void OnManifestDelivered(ManifestRecord manifest)
    {
        var name = ConsumableName(manifest?.ContentId);
        if (name == null) return;
        if (_waiting.ContainsKey(name))
        {
            // Its request's answer grants it.
            Change(_deliveredWhileWaiting, name, 1);
            return;
        }
        try
        {
            GrantDelivered(name);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] Granting the delivered " + name + " failed");
        }
    }

    private void GrantDelivered(string name)
    {
        if (CanGrant())
        {
            LogConsole.Info("[PurchaseManager] " + name + " was delivered outside a request; granting it");
            Grant(name, true);
            return;
        }
        _undelivered.Add(name);
        RetryWhenReady();
    }

    // ---- granting ----

    private bool Grant(string productName, bool showTips)
    {
        var row = GetRewardByProductName(productName);
        if (row == null || row.Rewards.Count == 0)
        {
            LogConsole.Warning("[PurchaseManager] No shop rewards for " + productName + "; nothing granted");
            return false;
        }
        if (IsNonConsumable(productName) && Counted(productName) > 0)
        {
            LogConsole.Info("[PurchaseManager] " + productName + " was granted before; nothing more");
            return false;
        }
        if (!CanGrant())
        {
            LogConsole.Warning("[PurchaseManager] No inventory or record yet; " + productName + " is not granted");
            return false;
        }
        OnPurchase(productName, new Dictionary<GameProps, int>(row.Rewards));
        if (showTips) Tips(SucceedTerm);
        return true;
    }

    private static void OnPurchase(string productName, Dictionary<GameProps, int> rewards)
    {
        var cache = DB.GameData!.PurchaseCache;
        cache[productName] = cache.TryGetValue(productName, out var n) ? n + 1 : 1;
        var bag = PlayCtrl.Instance.Bag!;
        foreach (var (prop, count) in rewards) bag.AddTool(prop, count, RewardType.Purchase, autoSave: true);
    }

    private static void Tips(string term)
    {
        PlayToasts.Show(Localization.Translate(term));
        AudioManager.PlaySound(SoundEffect.shopGetReward, RewardSoundVolume);
    }

    private bool CanGrant() => _shops.Count > 0 && DB.GameData != null && PlayCtrl.IsInitialized && PlayCtrl.Instance.Bag != null;

    private static int Counted(string productName)
        => DB.GameData is { } data && data.PurchaseCache.TryGetValue(productName, out var n) ? n : 0;

    /// <summary>Grants what arrived too early once the tables, the record and the inventory are there.</summary>
    private void RetryWhenReady()
    {
        if (_retryScheduled) return;
        _retryScheduled = true;
        Retry().Forget();
    }

    private async Task Retry()
    {
        await FrameTask.WaitUntil(CanGrant);
        _retryScheduled = false;
        var names = _undelivered.ToList();
        _undelivered.Clear();
        foreach (var name in names) GrantDelivered(name);
        SyncRestore(true);
    }

    // ---- products ----

    private static bool TryGetProductId(string productName, out ProductId id)
    {
        id = GameProducts.GetProductId(productName)!;
        return id != null;
    }

    private static bool IsNonConsumable(string productName) => GameProducts.GetProductId(productName) is { IsConsumable: false };

    /// <summary>The game's name of a consumable product from a delivered manifest's store id; null for anything else.</summary>
    private static string? ConsumableName(string? contentId)
    {
        if (string.IsNullOrEmpty(contentId)) return null;
        foreach (var name in GameProducts.AllProductNameList)
            if (GameProducts.GetProductId(name) is { IsConsumable: true } id && (id.Android == contentId || id.Ios == contentId)) return name;
        return null;
    }

    private static IapProduct? GetProductInfo(string productName, string intentScene)
        => TryGetProductId(productName, out var id) ? GetProductByIntent(id, intentScene) : null;

    /// <summary>The store product of the id for one intent (no coin or stock cost, no sale, rate 1); null while its details are not loaded.</summary>
    private static IapProduct? GetProductByIntent(ProductId id, string intentScene)
    {
        var intent = id.CreateIntent(intentScene, 0, null, false, 1.0, EligibilityCriteria.NewCustomerNeverHadSubscribedThisGroup);
        return IapManager.Instance.BuildProducts(new HashSet<TransactionIntent> { intent }).GetProduct(id);
    }

    private static void RunOnMainThread(Action<string, bool>? callback, string first, bool second)
        => FrameTask.Post(() => callback?.Invoke(first, second));

    private static void Change(Dictionary<string, int> counts, string name, int by)
    {
        var n = counts.GetValueOrDefault(name) + by;
        if (n > 0) counts[name] = n;
        else counts.Remove(name);
    }

    private void DisposeSubscriptions()
    {
        foreach (var s in _iapSubscriptions)
        {
            try
            {
                s.Dispose();
            }
            catch (Exception e)
            {
                LogConsole.Warning("[PurchaseManager] Releasing a purchase stream failed: " + e.Message);
            }
        }
        _iapSubscriptions.Clear();
    }
}
