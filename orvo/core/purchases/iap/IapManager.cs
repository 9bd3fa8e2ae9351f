using System.Globalization;
using Engine;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Financial.Asset;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Iap.Models;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Inventory;
using Orvo.SDK.Framework.Core.Inventory.Data;
using Orvo.SDK.Framework.Fainacial.Iap;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Orvo.SDK.Framework.Utils.Math;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Timer;
using R3;
using AssetRecord = Orvo.SDK.Framework.Core.Financial.Asset.Asset;
using ManifestRecord = Orvo.SDK.Framework.Utils.Product.Manifest;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Financial.Iap;

/// <summary>
/// The SDK's one owner of store purchases. It waits for the store (a Fibonacci back-off capped at 900 s), loads the
/// products' details, writes a pending row before every store flow, and takes over every purchase the store hands
/// over exactly once, granting before it confirms: the row's completion, the manifest's stock and a "paid" mark of
/// the store's transaction id go into the database in one transaction; the app's <see cref="Granter"/> grants and
/// saves it; the mark becomes "granted"; only then is the purchase confirmed at the store. Granted marks are kept, so
/// a transaction handed over again, in this run or a later one, is confirmed without a second grant; purchases still
/// marked paid are handed to the app again at every start before any other purchase work. It keeps the owned assets,
/// replays restores, sends the purchase events and reports each order, keeping failed reports for a retry. Main thread.
/// </summary>
public sealed partial class IapManager : ITransactionProvider, IPurchaseListener, IDisposable
{
    public const string Tag = "IAP";
    public const int DebounceSeconds = 8;
    public const int MaxAvailabilityWaitSeconds = 900;
    public const string PurchaseTimeoutVariable = "KESTROLAN_ORVO_PURCHASE_TIMEOUT_S";

    public static readonly ProductDetailsResponse EmptyResponse = new(new List<ProductDetails>(), new List<string>(), null);

    public static readonly AppEventOptions IapRevenueAppEventOptions = new(new AnalyticsCapabilities(37),
        firebaseParamsConvertor: p => MoveRevenue(p, "value"),
        orvoParamsConvertor: p => MoveRevenue(p, "value"),
        appsflyerParamsConvertor: p => MoveRevenue(p, "af_revenue"));

    private static Lazy<IapManager> LazyInstance = NewLazy();

    private readonly Dictionary<ProductId, IapRequest> _iapRequestDictionary = new();
    private InAppPurchase? _inAppPurchase;
    private readonly BehaviorSubject<Dictionary<ProductId, ProductDetails>> _productDetailsSubject = new(new Dictionary<ProductId, ProductDetails>());
    private readonly BehaviorSubject<AssetStore<AssetRecord>> _assetStoreSubject = new(AssetStore<AssetRecord>.Inactive);
    private readonly BehaviorSubject<bool> _availableSubject = new(false);
    private UniTimer? _debounceTimer;
    private bool _isReportingFailedTransactions;
    private bool _hasFailedTransactionsToReport;
    private IapCause _latestIapCause;
    private readonly SemaphoreSlim _purchaseQueue = new(1, 1);
    private Task _replay = Task.CompletedTask;
    // Confirmed at the store in this run: a second hand-over meanwhile needs nothing, not even a confirmation.
    private readonly HashSet<string> _confirmedThisProcess = new(StringComparer.Ordinal);
    private readonly List<IDisposable> _subscriptions = new();

    static IapManager()
    {
        EngineLoop.AfterReset += () =>
        {
            if (LazyInstance.IsValueCreated) LazyInstance.Value.Dispose();
            LazyInstance = NewLazy();
        };
    }

    private IapManager()
    {
        var text = Environment.GetEnvironmentVariable(PurchaseTimeoutVariable);
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) PurchaseTimeoutSeconds = s;
            else SdkLog.W(PurchaseTimeoutVariable + " must be a number of seconds above 0; using 300", Tag);
        }
    }

    public static IapManager Instance => LazyInstance.Value;

    /// <summary>Makes the store adapter by default: the desktop store's, bound by the adapters when the SDK loads.</summary>
    internal static Func<string?, IEnumerable<IapProductDefine>, InAppPurchase>? DefaultAdapterFactory { get; set; }

    internal Func<string?, IEnumerable<IapProductDefine>, InAppPurchase> AdapterFactory { get; set; } = static (uid, defines)
        => (DefaultAdapterFactory ?? throw new InvalidOperationException("[IapManager] no store adapter is bound"))(uid, defines);

    /// <summary>Time limits of the waits on the store.</summary>
    internal double PurchaseTimeoutSeconds { get; set; } = 300;
    internal double InitializeTimeoutSeconds { get; set; } = 30;
    internal double QueryTimeoutSeconds { get; set; } = 30;
    internal double RestoreTimeoutSeconds { get; set; } = 60;

    /// <summary>How long a grant by the app may take; one that takes longer is handed over again at the next start.</summary>
    internal double GrantTimeoutSeconds { get; set; } = 60;

    /// <summary>
    /// The app's granter of paid purchases, set before <see cref="Initialize"/>; without one, the SDK's own delivery
    /// (the manifest's stock and coins) is the grant.
    /// </summary>
    public IPurchaseGranter? Granter { get; set; }

    public Observable<bool> ObservableAvailable => _availableSubject;
    public Observable<Dictionary<ProductId, ProductDetails>> ObservableProductDetails => _productDetailsSubject;
    public Observable<AssetStore<AssetRecord>> ObservableAssetStore => _assetStoreSubject;
    public AssetStore<AssetRecord> AssetStore => _assetStoreSubject.Value;
    public bool IapAvailable => _availableSubject.Value;
    public Dictionary<ProductId, ProductDetails> LoadedProductDetails => _productDetailsSubject.Value;
    internal InAppPurchase? Adapter => _inAppPurchase;
    internal IapCause LatestIapCause => _latestIapCause;

    /// <summary>The signed-in user's id; null when nobody with a valid user is signed in.</summary>
    private static string? SignedInUserId() => AccountDataStore.Instance.User is { IsValid: true } user ? user.Uid : null;

    private static IProductProfile? Profile => OrvoSdk.Instance?.ProductProfile;
    private static AppDatabase Db => OrvoDatabase.Instance;

    public async Task Initialize()
    {
        try
        {
            var count = await AppProperty.Instance.GetIapCount();
            PurchaseAnalytics.Instance.SetUserProperty("is_iap_user", count > 0 ? "true" : "false").Forget();
        }
        catch (Exception e)
        {
            SdkLog.W("SetUserProperty failed!", Tag, e);
        }
        SdkLog.I("IapManager Initialize", Tag);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        // Purchases paid in an earlier run and not granted go to the app first: the replay holds the purchase queue,
        // so hand-overs and restores wait for it, and new requests wait for it too.
        _replay = ReplayPaid();
        try
        {
            await ReloadOrders();
        }
        catch (Exception e)
        {
            SdkLog.W("ReloadOrders failed!", Tag, e);
        }
        var defines = (Profile?.IapIds ?? new HashSet<ProductId>()).Select(id => new IapProductDefine
        {
            Sku = id.Sku,
            IsConsumable = id.Attr == TransactionAttribute.Consumable,
            IsSubscription = id.Attr == TransactionAttribute.Subscriptions,
        }).ToList();
        _inAppPurchase = AdapterFactory(SignedInUserId(), defines);
        _inAppPurchase.SetListen(this);
        _subscriptions.Add(AccountDataStore.Instance.ObservableOrvoUser.Subscribe(user => ProcessUserChanged(user is { IsValid: true } ? user.Uid : null)));
        // A store without products can never initialise; the app sells nothing, so nothing waits for it.
        if (defines.Count > 0) CheckAndLoad().Forget();
        else SdkLog.I("IapManager: the app declares no store products; the store stays unavailable", Tag);
        _subscriptions.Add(NetworkUtils.ObservableConnectivityTrack.Subscribe(ProcessConnectivityTrackChanged));
        DebounceReportFailedTransactions();
    }

    /// <summary>Passes a change of signed-in user to the store and schedules a report run.</summary>
    internal void ProcessUserChanged(string? userId)
    {
        _inAppPurchase?.SetUserId(string.IsNullOrEmpty(userId) ? null : userId);
        DebounceReportFailedTransactions();
    }

    private async Task CheckAndLoad()
    {
        SdkLog.I("_checkAndLoad", Tag);
        for (var attempt = 0; ; attempt++)
        {
            var wait = System.Math.Min(MathUtils.Fibonacci(attempt, 2), MaxAvailabilityWaitSeconds);
            await FrameTask.Delay(wait, ignoreTimeScale: true);
            bool available;
            try
            {
                var adapter = _inAppPurchase!;
                var init = adapter.Initialize();
                var limit = FrameTask.Delay((float)InitializeTimeoutSeconds, ignoreTimeScale: true);
                if (await Task.WhenAny(init, limit) != init) SdkLog.W("isAvailable error: the store did not initialise within " + InitializeTimeoutSeconds + " s", Tag);
                available = init.IsCompleted && await adapter.IsAvailable();
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("isAvailable error: {0}", e.Message), Tag, e);
                available = false;
            }
            SdkLog.I(string.Format("_checkAndLoad:{0} available:{1}", attempt, available), Tag);
            if (!available) continue;
            _availableSubject.AddIfChanged(true);
            SdkLog.I("IapManager isAvailable success!", Tag);
            try
            {
                await RefreshProducts();
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("refreshProducts error: {0}", e.Message), Tag, e);
            }
            try
            {
                await RestorePurchases();
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("restorePurchases error: {0}", e.Message), Tag, e);
            }
            return;
        }
    }

    public async Task RefreshProducts()
    {
        if (!IapAvailable)
        {
            SdkLog.W("ignore refreshProducts! iap service not available!", Tag);
            return;
        }
        var loaded = LoadedProductDetails;
        var skus = (Profile?.IapIds ?? new HashSet<ProductId>()).Where(id => !loaded.ContainsKey(id)).Select(id => id.Sku).ToHashSet();
        var response = await QueryProductDetails(skus);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var found = new Dictionary<ProductId, ProductDetails>();
        foreach (var d in response.ProductDetails)
            if (Profile?.Find(d.Id) is { } id) found[id] = d;
        SdkLog.I("refreshProduct productDetails:", Tag);
        foreach (var (id, d) in found) SdkLog.I(string.Format("  => {0} {1}", id, d.Id), Tag);
        if (response.NotFoundIDs.Count > 0)
        {
            SdkLog.I("refreshProduct notFoundIds:", Tag);
            foreach (var sku in response.NotFoundIDs) SdkLog.I(" => " + sku, Tag);
        }
        var next = new Dictionary<ProductId, ProductDetails>(found);
        foreach (var (id, d) in LoadedProductDetails) next.TryAdd(id, d);
        _productDetailsSubject.OnNext(next);
    }

    public ProductStore<IapProduct> BuildProducts(ISet<TransactionIntent> intents)
    {
        var store = new ProductStore<IapProduct>();
        foreach (var intent in intents)
        {
            var key = intent.ProductId.OriginId;
            LoadedProductDetails.TryGetValue(key, out var details);
            SdkLog.D(string.Format("BuildProducts {0} {1}", key, details?.Id), Tag);
            if (details != null) store.PutProduct(CreateProduct(intent, details));
        }
        return store;
    }

    public IapProduct CreateProduct(TransactionIntent intent, ProductDetails details)
        => new(intent.ProductId, details, ManifestManager.Instance.CreateManifest(intent));

    public Task<bool> IsAvailableAsync() => _inAppPurchase?.IsAvailable() ?? Task.FromResult(false);

    public async Task<ProductDetailsResponse> QueryProductDetails(ISet<string> skus)
    {
        try
        {
            if (_inAppPurchase == null) return EmptyResponse;
            var query = _inAppPurchase.QueryProductDetails(skus);
            if (await Task.WhenAny(query, FrameTask.Delay((float)QueryTimeoutSeconds, ignoreTimeScale: true)) != query)
            {
                SdkLog.W("QueryProductDetails failed! no answer within " + QueryTimeoutSeconds + " s", Tag);
                return EmptyResponse;
            }
            return await query;
        }
        catch (Exception e)
        {
            SdkLog.W("QueryProductDetails failed!", Tag, e);
            return EmptyResponse;
        }
    }

    public async Task<bool> RestorePurchases()
    {
        if (!IapAvailable || _inAppPurchase == null)
        {
            SdkLog.W("ignore restorePurchases! iap service not available!", Tag);
            return false;
        }
        var restore = _inAppPurchase.RestorePurchase();
        if (await Task.WhenAny(restore, FrameTask.Delay((float)RestoreTimeoutSeconds, ignoreTimeScale: true)) != restore)
        {
            SdkLog.W("RestorePurchases: no answer within " + RestoreTimeoutSeconds + " s", Tag);
            return false;
        }
        return await restore;
    }

    public async Task<bool> Request(Product.Product product)
    {
        if (product is not IapProduct iap)
        {
            SdkLog.W("Request failed: product is not an IapProduct.", Tag);
            return false;
        }
        var id = iap.ProductId;
        if (_iapRequestDictionary.TryGetValue(id, out var pending))
        {
            SdkLog.V("_requestPurchases has pending product", Tag);
            return await pending.Completer.Task;
        }
        IapRequest? request = null;
        try
        {
            await _replay;
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (_iapRequestDictionary.TryGetValue(id, out var joined)) return await joined.Completer.Task;
            var transaction = iap.CreateTransaction();
            request = new IapRequest(iap, transaction, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
            // Registered before the row is written, so a second call at once shares this flow.
            _iapRequestDictionary[id] = request;
            await TransactionDatabase.UpsertTransaction(Db, transaction);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            var started = _inAppPurchase != null && await _inAppPurchase.Purchase(iap.Details);
            if (!started)
            {
                if (_iapRequestDictionary.TryGetValue(id, out var r) && r == request) _iapRequestDictionary.Remove(id);
                await TransactionDatabase.DeleteTransaction(Db, transaction);
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                request.Response(false);
                return false;
            }
            TimeOutLater(request).Forget();
            return await request.Completer.Task;
        }
        catch (Exception e)
        {
            SdkLog.W("Add Transaction error! " + e, Tag);
            if (request != null)
            {
                if (_iapRequestDictionary.TryGetValue(id, out var r) && r == request) _iapRequestDictionary.Remove(id);
                request.Completer.TrySetResult(false);
            }
            return false;
        }
    }

    /// <summary>
    /// Ends a request the store has not answered in time; a later hand-over of its purchase still delivers. The
    /// hand-overs the store made before the limit are taken over first (they wait in the purchase queue ahead of
    /// this): one of them may be this request's answer, still on its way through the database, and a purchase the
    /// store handed over in time is not failed for the time its taking-over took.
    /// </summary>
    private async Task TimeOutLater(IapRequest request)
    {
        await FrameTask.Delay((float)PurchaseTimeoutSeconds, ignoreTimeScale: true);
        if (!_iapRequestDictionary.TryGetValue(request.ProductId, out var current) || current != request) return;
        await _purchaseQueue.WaitAsync();
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (!_iapRequestDictionary.TryGetValue(request.ProductId, out current) || current != request) return;
            _iapRequestDictionary.Remove(request.ProductId);
            request.Response(false);
            SdkLog.W(string.Format("_processIapError:{0} {1} ==> {2}", request.ProductId, "timeout", "no answer from the store"), Tag);
            await TransactionDatabase.UpsertTransaction(Db, request.Transaction.Error("timeout"));
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        finally
        {
            _purchaseQueue.Release();
        }
        ReportIapSdkPurchasesError(request.ProductId, request.Scene, "timeout");
    }

    public void OnPurchased(List<PurchaseDetails> details) => ProcessOnPurchased(details).Forget();

    public void OnPurchaseError(IapError error) => ProcessIapError(IapCause.Error, error).Forget();

    public void OnPurchaseCancel(IapError error) => ProcessIapError(IapCause.Canceled, error).Forget();

    public void OnRestore(List<PurchaseDetails> details)
    {
        SdkLog.I(string.Format("OnRestore: {0}", details.Count), Tag);
        var pairs = new List<(ProductId, PurchaseDetails)>();
        foreach (var p in details)
        {
            if (Profile?.Find(p.ProductID) is { } id) pairs.Add((id, p));
            else SdkLog.W("productId not found! (" + p.ProductID + ")", Tag);
        }
        ProcessRestored(pairs).Forget();
    }

    private async Task ProcessOnPurchased(List<PurchaseDetails> list)
    {
        await _purchaseQueue.WaitAsync();
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            foreach (var purchase in list)
            {
                if (string.IsNullOrEmpty(purchase.ProductID)) continue;
                if (Profile?.Find(purchase.ProductID) is not { } id)
                {
                    SdkLog.W("productId not found!", Tag);
                    continue;
                }
                LoadedProductDetails.TryGetValue(id, out var productDetails);
                await PurchaseSteps.Reach(PurchaseSteps.StoreAnswered, id.Sku);
                await CompletePurchase(id, productDetails, purchase);
            }
        }
        catch (Exception e)
        {
            SdkLog.W("ProcessOnPurchased failed!", Tag, e);
        }
        finally
        {
            _purchaseQueue.Release();
        }
    }

    /// <summary>
    /// Takes over a purchase the store handed over, once, in this order: the row's completion, the manifest's stock
    /// and a "paid" mark of the store's transaction id are written in one transaction; the app grants it and saves
    /// the grant (<see cref="Granter"/>); the mark becomes "granted"; only then is it confirmed at the store. A
    /// transaction granted before is only confirmed again; one recorded as paid and not granted goes to the app again.
    /// The row completed is the pending request's, else the newest pending row of the SKU, else the newest failed
    /// one, else a new row. Answers the completed row, or null when the purchase had been taken over before.
    /// </summary>
    internal async Task<TransactionItem?> CompletePurchase(ProductId id, ProductDetails? productDetails, PurchaseDetails purchase)
    {
        var purchaseId = purchase.PurchaseID ?? "";
        var known = purchaseId.Length > 0;
        if (known && _confirmedThisProcess.Contains(purchaseId))
        {
            SdkLog.I("CompletePurchase: " + id.Sku + " was granted and confirmed before", Tag);
            return null;
        }
        if (known)
        {
            DeliveredState state;
            try
            {
                state = await DeliveredPurchases.Find(Db.GetDatabase(), purchaseId);
            }
            catch (Exception e)
            {
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                NotRecorded(id, purchaseId, e);
                return null;
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (state == DeliveredState.Granted)
            {
                SdkLog.I("CompletePurchase: " + id.Sku + " was granted before; confirming it at the store", Tag);
                await ConfirmAtStore(purchase);
                return null;
            }
            if (state == DeliveredState.Paid)
            {
                SdkLog.I("CompletePurchase: " + id.Sku + " was recorded as paid before; handing it to the app again", Tag);
                await GrantAndConfirm(id, purchase, replayed: true);
                return null;
            }
        }

        // The request is claimed at once, so an error or a time-out meanwhile cannot mark its row failed.
        _iapRequestDictionary.Remove(id, out var request);
        TransactionItem done;
        try
        {
            var row = request?.Transaction ?? await FindRowToComplete(id, productDetails);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            done = await CompleteTransaction(row, purchase, id);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (request != null) _iapRequestDictionary[id] = request;
            NotRecorded(id, purchaseId, e);
            return null;
        }
        await PurchaseSteps.Reach(PurchaseSteps.SdkRecorded, id.Sku);
        var granted = await GrantAndConfirm(id, purchase, replayed: false);
        PublishDelivered(id, done, purchase);
        if (productDetails != null) await RecordIap(id, productDetails);

        if (request != null)
        {
            SdkLog.I(string.Format("CompletePurchase productId:{0} purchaseDetails:{1} granted:{2}", id, Describe(purchase), granted), Tag);
            // Paid and not granted yet: the caller hears false now, the app grants it at the next start.
            request.Response(granted);
            if (granted) ReportIapSdkPurchasesComplete(id, productDetails, purchase, request.Scene);
        }
        SdkLog.I("Prepare Report Transaction... " + id.Android, Tag);
        ReportTransaction(id, productDetails, purchase, done).Forget();
        return done;
    }

    /// <summary>
    /// A paid purchase the database could not take: nothing is written and nothing confirmed, so the store hands it over
    /// again at the next start. The app is told, and the waiting request of the product hears false.
    /// </summary>
    private void NotRecorded(ProductId id, string purchaseId, Exception e)
    {
        SdkLog.W("CompletePurchase: " + id.Sku + " is paid but could not be recorded; it is taken over at the next start", Tag, e);
        try
        {
            Granter?.GrantLater(new PaidPurchase(purchaseId, id, false));
        }
        catch (Exception told)
        {
            SdkLog.W("CompletePurchase: the app could not be told of " + id.Sku, Tag, told);
        }
        if (_iapRequestDictionary.Remove(id, out var request)) request.Response(false);
    }

    /// <summary>
    /// Hands the recorded purchase to the app, marks it granted once the app saved its grant and then confirms it at
    /// the store. Answers whether it was granted; one that was not stays recorded as paid for the next start.
    /// </summary>
    private async Task<bool> GrantAndConfirm(ProductId id, PurchaseDetails purchase, bool replayed)
    {
        var purchaseId = purchase.PurchaseID ?? "";
        if (!await GrantInApp(new PaidPurchase(purchaseId, id, replayed))) return false;
        if (purchaseId.Length > 0)
        {
            try
            {
                await DeliveredPurchases.MarkGranted(Db, purchaseId, id.Sku);
            }
            catch (Exception e)
            {
                // The app has it: the mark stays "paid", and the next start hands it over again, which grants nothing more.
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                SdkLog.W("CompletePurchase: the grant of " + id.Sku + " could not be marked; it is not confirmed in this run", Tag, e);
                return true;
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        await ConfirmAtStore(purchase);
        return true;
    }

    private async Task<bool> GrantInApp(PaidPurchase paid)
    {
        var granter = Granter;
        if (granter == null) return true;
        try
        {
            var grant = granter.Grant(paid);
            var limit = FrameTask.Delay((float)GrantTimeoutSeconds, ignoreTimeScale: true);
            if (await Task.WhenAny(grant, limit) != grant)
            {
                SdkLog.W("CompletePurchase: the app did not grant " + paid.ProductId.Sku + " within " + GrantTimeoutSeconds + " s; it is handed over again at the next start", Tag);
                return false;
            }
            var granted = await grant;
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (!granted) SdkLog.W("CompletePurchase: the app could not grant " + paid.ProductId.Sku + " now; it is handed over again at the next start", Tag);
            return granted;
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.W("CompletePurchase: the app's grant of " + paid.ProductId.Sku + " failed; it is handed over again at the next start", Tag, e);
            return false;
        }
    }

    /// <summary>Hands every purchase recorded as paid in an earlier run to the app again, holding the purchase queue meanwhile.</summary>
    private async Task ReplayPaid()
    {
        await _purchaseQueue.WaitAsync();
        try
        {
            var paid = await DeliveredPurchases.SelectPaid(Db.GetDatabase());
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            foreach (var (purchaseId, sku) in paid)
            {
                if (Profile?.Find(sku) is not { } id)
                {
                    SdkLog.W("ReplayPaid: productId not found! (" + sku + ")", Tag);
                    continue;
                }
                SdkLog.I("ReplayPaid: " + sku + " was paid and not granted; handing it to the app again", Tag);
                await GrantAndConfirm(id, new PurchaseDetails(purchaseId, sku, "", 0, "Purchased"), replayed: true);
            }
        }
        catch (Exception e)
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            SdkLog.W("ReplayPaid failed! The paid purchases are handed over again at the next start", Tag, e);
        }
        finally
        {
            _purchaseQueue.Release();
        }
    }

    private async Task<TransactionItem> FindRowToComplete(ProductId id, ProductDetails? details)
    {
        // Rows of requests still waiting belong to their own store flows (read after the queries, which let requests in).
        var pendingRows = await TransactionDatabase.GetPendingTransactions(Db, id, TransactionMethod.Iap);
        var failed = await TransactionDatabase.GetInvalidTransactions(Db, id, TransactionMethod.Iap);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var waiting = _iapRequestDictionary.Values.Select(r => r.Transaction.OrderId).ToHashSet();
        var pending = pendingRows.FirstOrDefault(t => !waiting.Contains(t.OrderId));
        if (pending != null) return pending;
        var error = failed.FirstOrDefault(t => t.State == TransactionState.Error && !waiting.Contains(t.OrderId));
        if (error != null) return error;
        var intent = id.CreateIntent("unknown");
        var manifest = ManifestManager.Instance.CreateManifest(intent);
        if (details != null) return new IapProduct(id, details, manifest).CreateTransaction();
        return new TransactionItem
        {
            OrderId = Guid.NewGuid().ToString("D"),
            Sku = id.Sku,
            State = TransactionState.Pending,
            Attr = (int)id.Attr,
            Method = (int)TransactionMethod.Iap,
            Category = manifest.Category,
            Timestamp = Utils.DateTime.DateTimeUtils.CurrentTimeInMillis,
            ManifestJson = manifest.ToJson(),
        };
    }

    private async Task ConfirmAtStore(PurchaseDetails purchase)
    {
        if (_inAppPurchase == null) return;
        try
        {
            if (await _inAppPurchase.CompletePurchase(purchase))
            {
                await AsyncTaskExt.SwitchToMainThreadIfNeeded();
                if (!string.IsNullOrEmpty(purchase.PurchaseID)) _confirmedThisProcess.Add(purchase.PurchaseID);
                await PurchaseSteps.Reach(PurchaseSteps.Confirmed, purchase.ProductID ?? "");
            }
            else SdkLog.I("CompletePurchase: the store could not confirm " + purchase.ProductID + " now; it is confirmed when the store hands it over again", Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("CompletePurchase at the store failed; it is confirmed when the store hands it over again", Tag, e);
        }
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
    }

    /// <summary>
    /// Writes the row's completion, the manifest's stock and the purchase's "paid" mark in one transaction, then puts
    /// the stock into memory. The manifest and the owned asset are announced once the app has had the purchase
    /// (<see cref="PublishDelivered"/>).
    /// </summary>
    internal async Task<TransactionItem> CompleteTransaction(TransactionItem item, PurchaseDetails? purchase, ProductId? productId = null)
    {
        var done = item.Success;
        var id = productId ?? item.ProductId;
        var manifest = item.Manifest;
        var plan = manifest != null ? ManifestManager.Instance.PlanDelivery(manifest, TransactionMethod.Iap) : null;
        var coinStock = plan?.Coins.Select(c => new StockItem(IgcManager.IgcSku, c.Amount, 1)).ToList() ?? new List<StockItem>();
        var stock = plan?.Stock ?? new List<StockItem>();
        var inventory = InventoryManager.Instance;
        // The stock is planned from the balances and put into the store as one change: a coin spend started
        // meanwhile waits, so it can neither be lost under this grant nor spend what the grant planned from.
        await inventory.Exclusive(async () =>
        {
            var written = await Db.RunInTransaction(async txn =>
            {
                await TransactionDatabase.CompleteTransaction(txn, done);
                var all = await inventory.AcquireIn(txn, coinStock.Concat(stock).ToList());
                if (!string.IsNullOrEmpty(purchase?.PurchaseID)) await DeliveredPurchases.MarkPaid(txn, purchase.PurchaseID, id.Sku);
                return all;
            });
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            if (manifest != null && plan != null)
            {
                for (var i = 0; i < coinStock.Count; i++)
                    inventory.ApplyAcquired([coinStock[i]], [written[i]], TransactionMethod.Iap, plan.Coins[i].Sku, manifest.Scene);
                inventory.ApplyAcquired(stock, written.Skip(coinStock.Count).ToList(), TransactionMethod.Iap,
                    ManifestManager.Specific(TransactionMethod.Iap, manifest), manifest.Scene);
            }
            return written;
        });
        if (manifest != null && plan != null)
        {
            foreach (var c in plan.Coins) await IgcManager.Instance.AfterAccumulate(c.Amount, TransactionMethod.Iap);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        return done;
    }

    /// <summary>Announces the delivered manifest and publishes the owned asset of a completed row.</summary>
    private void PublishDelivered(ProductId id, TransactionItem done, PurchaseDetails? purchase)
    {
        if (done.Manifest is { } manifest)
        {
            ManifestManager.Instance.Publish(manifest);
            SdkLog.I("DeliverManifest", "productId:" + id + " result:True cause:");
        }
        if (done.Attr is (int)TransactionAttribute.Asset or (int)TransactionAttribute.Subscriptions)
        {
            var store = AssetStore.Clone();
            store.AddAsset(purchase != null ? new IapAsset(id, done, purchase) : new AssetRecord(id, done));
            _assetStoreSubject.OnNext(store);
        }
    }

    private async Task RecordIap(ProductId id, ProductDetails details)
    {
        if (details.RawPrice <= 0) return;
        var n = await AppProperty.Instance.IncreaseAndGetIapCount();
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var parameters = new Dictionary<string, object?> { ["currency"] = details.CurrencyCode };
        if (n == 1) PurchaseAnalytics.Instance.LogEventEx("first_iap", null, id.Sku, details.RawPrice, parameters, null);
        await PurchaseAnalytics.Instance.SetUserProperty("is_iap_user", "true");
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        PurchaseAnalytics.Instance.LogEventEx(id.IapEventName, null, id.Sku, details.RawPrice, new Dictionary<string, object?>(parameters), null);
    }

    private async Task ProcessIapError(IapCause cause, IapError error)
    {
        _latestIapCause = cause;
        var requests = _iapRequestDictionary.Values.ToList();
        _iapRequestDictionary.Clear();
        foreach (var request in requests)
        {
            request.Response(false);
            var reason = cause == IapCause.Canceled ? "cancel" : (error.Code ?? "") + "@" + (error.Message ?? "");
            if (reason.Length > 96) reason = reason[..96];
            SdkLog.W(string.Format("_processIapError:{0} {1} ==> {2}", request.ProductId, reason, error), Tag);
            try
            {
                await TransactionDatabase.UpsertTransaction(Db, request.Transaction.Error(reason));
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("_processIapError upsert error! {0}", e.Message), Tag, e);
            }
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            ReportIapSdkPurchasesError(request.ProductId, request.Scene, reason);
        }
    }

    private async Task ProcessRestored(List<(ProductId Id, PurchaseDetails Purchase)> pairs)
    {
        // After any hand-over in progress, so a purchase being completed is restored as the asset it became.
        await _purchaseQueue.WaitAsync();
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            var store = AssetStore.Clone();
            var assets = new List<IapAsset>();
            foreach (var (id, purchase) in pairs)
            {
                SdkLog.I("ProcessRestored productId:" + id.Sku + " " + purchase.ProductID, Tag);
                if (store.GetAsset(id) is { } owned)
                {
                    SdkLog.I(string.Format("Transaction.IsSuccess {0}", owned.Transaction.IsSuccess), Tag);
                    assets.Add(new IapAsset(id, owned.Transaction.IsSuccess ? owned.Transaction : owned.Transaction.Success, purchase));
                }
                else if (LoadedProductDetails.TryGetValue(id, out var details))
                {
                    var product = CreateProduct(id.CreateIntent("restore"), details);
                    assets.Add(new IapAsset(id, product.CreateTransaction().Success, purchase));
                    SdkLog.I("Local Restore Purchased Asset: " + id.Sku, Tag);
                }
            }
            if (assets.Count > 0) await TransactionDatabase.UpsertTransactions(Db, assets.Select(a => a.Transaction));
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            var next = AssetStore.Clone();
            foreach (var a in assets) next.AddAsset(a);
            _assetStoreSubject.OnNext(next);
            SdkLog.D(string.Format("[RestoredPurchases] update purchasedStore {0}", assets.Count), Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("ProcessRestored failed!", Tag, e);
        }
        finally
        {
            _purchaseQueue.Release();
        }
    }

    public async Task ReloadOrders()
    {
        var rows = await TransactionDatabase.SelectTransactions(Db, TransactionMethod.Iap,
            [(int)TransactionAttribute.Asset, (int)TransactionAttribute.Subscriptions], TransactionState.Success);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        SdkLog.D(string.Format("reloadOrders {0}", rows.Count), Tag);
        var store = new AssetStore<AssetRecord>();
        foreach (var item in rows)
        {
            SdkLog.D(string.Format(" ==> reloadOrder: {0} {1}", item.Sku, item.ProductId), Tag);
            store.AddAsset(new AssetRecord(item.ProductId, item));
        }
        _assetStoreSubject.OnNext(store);
    }

    private static string Describe(PurchaseDetails p)
        => string.Format("PurchaseDetails{{id: {0}, sku: {1}, verification: {2}, date: {3}}}", p.PurchaseID, p.ProductID, p.VerificationData.ToSecretString(4), p.TransactionDate);

    private static IDictionary<string, object?>? MoveRevenue(IDictionary<string, object?> parameters, string key)
    {
        var copy = new Dictionary<string, object?>(parameters ?? new Dictionary<string, object?>());
        if (copy.Remove("revenue", out var v)) copy[key] = v;
        return copy;
    }

    public void Dispose()
    {
        _debounceTimer?.Dispose();
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    private static Lazy<IapManager> NewLazy() => new(() => new IapManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
