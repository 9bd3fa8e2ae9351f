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
/// counted per product in <c>GameData.purchaseCache</c>. It is the SDK's granter of paid purchases: the SDK hands it
/// every purchase the store took payment for, recorded as paid, and confirms it at the store only once this facade
/// has granted it and saved the grant. A grant is made once per store transaction id (the ids granted are saved in
/// the record with the grant itself), so a purchase handed over again, in this run or after a restart, grants
/// nothing more; a grant whose save fails is undone and made at the next start, and the player is told so. A
/// non-consumable is also granted once per record, whether by a purchase or by an owned-asset snapshot. A purchase
/// answer is posted to the frame loop before the caller's callback runs, never given inside the call; the grant of
/// a purchase the caller waits for is shown by the caller's <see cref="OnPurchaseSuccess"/> (which then grants
/// nothing more). Grants that arrive before the tables and the inventory (<see cref="Inventory"/>, handed over by the
/// play controller when it starts) exist wait for them. Created by the game manager at boot, before the SDK has
/// started; the SDK's streams publish on the main thread. Main thread only.
/// </summary>
public sealed class PurchaseManager : IEventSender, IDebuger, IPurchaseGranter
{
    public const string DefaultIntentScene = "legacy";
    public const string SucceedTerm = "U_HurryTips_Shop_succeed";
    public const string FailedTerm = "U_HurryTips_Shop_failed";
    public const string RestoreTerm = "U_Shop_Restore_Tips_01";
    public const string UnavailableTerm = "U_Shop_Unavailable";
    public const string GrantLaterTerm = "U_Shop_Grant_Later";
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
    // Grants made for a request still waiting, by product name: the caller's OnPurchaseSuccess shows them (true: granted,
    // false: put off to the next start) instead of granting.
    private readonly Dictionary<string, Queue<bool>> _grantedForAnswer = new(StringComparer.Ordinal);
    private bool _retryScheduled;

    static PurchaseManager()
    {
        Engine.EngineLoop.AfterReset += static () => Inventory = null;
    }

    public PurchaseManager()
    {
        TrySubscribeIap();
    }

    /// <summary>Where grants go: the play controller's bag once it has started; none before (grants wait).</summary>
    public static IGameInventory? Inventory { get; set; }

    public IReadOnlyList<string> RestoredProductNames => _restoredProductNames;

    public bool IsInitialized { get; private set; }

    public bool HasTryInit { get; private set; }

    public IReadOnlyList<Products> ProducstIDs => _products;

    public IReadOnlyList<Shop> Shops => _shops;

    /// <summary>The request of a built product; the SDK's purchase manager unless a test puts its own.</summary>
    internal Func<Product, Task<bool>> Requester { get; set; } = static product => IapManager.Instance.Request(product);

    /// <summary>
    /// Follows the SDK's availability, product-details and owned-asset streams and becomes the SDK's granter of paid
    /// purchases. Called again, it drops the earlier subscriptions first, so no value is handled twice.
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
            iap.Granter = this;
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
        // A purchase paid and put off to the next start went through at the store: its caller hears success, and
        // its OnPurchaseSuccess tells the player when it comes.
        if (!result && _grantedForAnswer.TryGetValue(productName, out var made) && made.Count > 0) result = true;
        try
        {
            purchaseCallback?.Invoke(productName, result);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[PurchaseManager] The purchase callback of " + productName + " failed");
        }
        // A grant the callback did not show has been made all the same.
        if (!_waiting.ContainsKey(productName)) _grantedForAnswer.Remove(productName);
        if (_restoredProductNames.Contains(productName)) SyncRestore(true);
    }

    /// <summary>
    /// Shows the grant of the purchase its caller was answered for (the SDK has had it granted before the answer), or
    /// tells the player it comes at the next start. With no such grant, grants the product's shop rewards; a
    /// non-consumable already counted in the record is not granted again.
    /// </summary>
    public void OnPurchaseSuccess(string productName, bool showTips)
    {
        if (_grantedForAnswer.TryGetValue(productName, out var made) && made.Count > 0)
        {
            var granted = made.Dequeue();
            if (made.Count == 0) _grantedForAnswer.Remove(productName);
            if (granted && showTips) Tips(SucceedTerm);
            else if (!granted) PlayToasts.Show(Localization.Translate(GrantLaterTerm));
            return;
        }
        Grant(productName, showTips, null);
    }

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
                if (Grant(name, false, null)) granted++;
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
        try
        {
            if (IapManager.Instance.Granter == this) IapManager.Instance.Granter = null;
        }
        catch (Exception e)
        {
            LogConsole.Warning("[PurchaseManager] Leaving the SDK's grants failed: " + e.Message);
        }
    }

    // ---- the SDK's granter ----

    /// <summary>
    /// Grants a paid purchase the SDK hands over, once per store transaction id, and saves the grant before it answers
    /// true. It waits for the tables, the record and the inventory first (the SDK bounds the wait). A grant whose save
    /// fails is undone and answered false, and the player is told it comes at the next start.
    /// </summary>
    public async Task<bool> Grant(PaidPurchase purchase)
    {
        var name = ProductName(purchase.ProductId);
        if (name == null)
        {
            LogConsole.Warning("[PurchaseManager] The paid " + purchase.ProductId.Sku + " is none of the game's products; nothing to grant");
            return true;
        }
        if (!CanGrant()) await FrameTask.WaitUntil(CanGrant);
        var data = DB.GameData!;
        var id = purchase.TransactionId;
        if (id.Length > 0 && data.GrantedTransactions.Contains(id))
        {
            LogConsole.Info("[PurchaseManager] " + name + " of the transaction " + id + " was granted before; nothing more");
            return true;
        }
        // The answer of a request waiting for this product shows the grant; a purchase outside a request shows it here.
        var forAnswer = !purchase.Replayed && _waiting.ContainsKey(name);
        var saved = await GrantAndSave(name, id, purchase.ProductId.Sku);
        if (forAnswer)
        {
            if (!_grantedForAnswer.TryGetValue(name, out var made)) _grantedForAnswer[name] = made = new Queue<bool>();
            made.Enqueue(saved);
        }
        else if (saved) Tips(SucceedTerm);
        else PlayToasts.Show(Localization.Translate(GrantLaterTerm));
        return saved;
    }

    /// <summary>A paid purchase the SDK could not record now: the player is told it comes at the next start.</summary>
    public void GrantLater(PaidPurchase purchase)
    {
        var name = ProductName(purchase.ProductId);
        LogConsole.Warning("[PurchaseManager] The paid " + (name ?? purchase.ProductId.Sku) + " could not be recorded; it is granted at the next start");
        if (name != null && _waiting.ContainsKey(name))
        {
            if (!_grantedForAnswer.TryGetValue(name, out var made)) _grantedForAnswer[name] = made = new Queue<bool>();
            made.Enqueue(false);
        }
        else PlayToasts.Show(Localization.Translate(GrantLaterTerm));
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

    // ---- granting ----

    /// <summary>Grants the product's rewards and saves them (with the transaction id, when one is given); false when nothing was granted.</summary>
    private bool Grant(string productName, bool showTips, string? transactionId)
    {
        if (!CanGrant())
        {
            LogConsole.Warning("[PurchaseManager] No inventory or record yet; " + productName + " is not granted");
            return false;
        }
        if (Apply(productName, transactionId, out var undo) != GrantResult.Granted) return false;
        if (!DB.SaveGameData())
        {
            LogConsole.Error("[PurchaseManager] The grant of " + productName + " could not be saved; it is undone");
            Undo(undo!);
            return false;
        }
        if (showTips) Tips(SucceedTerm);
        return true;
    }

    /// <summary>The granter's grant: made in memory, then (past the test hooks) saved; undone when the save fails.</summary>
    private async Task<bool> GrantAndSave(string productName, string transactionId, string sku)
    {
        if (Apply(productName, transactionId, out var undo) != GrantResult.Granted) return true;
        await PurchaseSteps.Reach(PurchaseSteps.GameGranted, sku);
        if (!DB.SaveGameData())
        {
            LogConsole.Error("[PurchaseManager] The grant of " + productName + " could not be saved; it is undone and made at the next start");
            Undo(undo!);
            return false;
        }
        await PurchaseSteps.Reach(PurchaseSteps.GameSaved, sku);
        return true;
    }

    private enum GrantResult { Nothing, Granted }

    /// <summary>The record's counters as they were before a grant, to undo it when its save fails.</summary>
    private sealed record Before(Dictionary<string, int> Tools, Dictionary<string, int> PurchaseTools, Dictionary<string, int> Cache, List<string> Transactions);

    /// <summary>
    /// Counts the product and adds its shop rewards in memory, with the transaction id among the granted ones;
    /// Nothing when the product has no rewards, or is a non-consumable counted before (then only the id is kept).
    /// </summary>
    private GrantResult Apply(string productName, string? transactionId, out Before? before)
    {
        before = null;
        var data = DB.GameData!;
        var row = GetRewardByProductName(productName);
        if (row == null || row.Rewards.Count == 0)
        {
            LogConsole.Warning("[PurchaseManager] No shop rewards for " + productName + "; nothing granted");
            return GrantResult.Nothing;
        }
        if (IsNonConsumable(productName) && Counted(productName) > 0)
        {
            LogConsole.Info("[PurchaseManager] " + productName + " was granted before; nothing more");
            if (!string.IsNullOrEmpty(transactionId) && !data.GrantedTransactions.Contains(transactionId))
            {
                Remember(data, transactionId);
                DB.SaveGameData();
            }
            return GrantResult.Nothing;
        }
        before = new Before(new(data.GameTools), new(data.PurchaseGetTools), new(data.PurchaseCache), new(data.GrantedTransactions));
        if (!string.IsNullOrEmpty(transactionId)) Remember(data, transactionId);
        OnPurchase(productName, new Dictionary<GameProps, int>(row.Rewards));
        return GrantResult.Granted;
    }

    private static void Undo(Before undo)
    {
        if (DB.GameData is not { } data) return;
        var bag = Inventory!;
        foreach (var name in data.GameTools.Keys.Union(undo.Tools.Keys).ToList())
            if (data.GameTools.GetValueOrDefault(name) != undo.Tools.GetValueOrDefault(name)) bag.SetToolCount(name, undo.Tools.GetValueOrDefault(name), false);
        data.PurchaseGetTools = undo.PurchaseTools;
        data.PurchaseCache = undo.Cache;
        data.GrantedTransactions = undo.Transactions;
    }

    private static void Remember(Velk.SaveModule.GameData data, string transactionId)
    {
        var ids = data.GrantedTransactions;
        ids.Add(transactionId);
        if (ids.Count > Velk.SaveModule.GameData.KeptGrantedTransactions) ids.RemoveRange(0, ids.Count - Velk.SaveModule.GameData.KeptGrantedTransactions);
    }

    private static void OnPurchase(string productName, Dictionary<GameProps, int> rewards)
    {
        var cache = DB.GameData!.PurchaseCache;
        cache[productName] = cache.TryGetValue(productName, out var n) ? n + 1 : 1;
        var bag = Inventory!;
        foreach (var (prop, count) in rewards) bag.AddTool(prop, count, RewardType.Purchase, autoSave: false);
    }

    private static void Tips(string term)
    {
        PlayToasts.Show(Localization.Translate(term));
        AudioManager.PlaySound(SoundEffect.shopGetReward, RewardSoundVolume);
    }

    private bool CanGrant() => _shops.Count > 0 && DB.GameData != null && Inventory != null;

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
        SyncRestore(true);
    }

    // ---- products ----

    private static bool TryGetProductId(string productName, out ProductId id)
    {
        id = GameProducts.GetProductId(productName)!;
        return id != null;
    }

    private static bool IsNonConsumable(string productName) => GameProducts.GetProductId(productName) is { IsConsumable: false };

    /// <summary>The game's name of a store product, by the product or else by its store ids; null for none of the game's.</summary>
    private static string? ProductName(ProductId id)
    {
        if (GameProducts.GetProductName(id) is { } known) return known;
        foreach (var name in GameProducts.AllProductNameList)
            if (GameProducts.GetProductId(name) is { } p && p.Android == id.Android && p.Ios == id.Ios) return name;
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
