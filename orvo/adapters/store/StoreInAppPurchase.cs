/*
 * Bridges the purchase manager's task-based calls and the store layer's callbacks. Initialize
 * hands this object to the layer, and OnInitialized or OnInitializeFailed completes the waiting
 * task; until that succeeds, queries, purchases and confirmations are refused. Purchase only
 * starts a purchase: its outcome comes through ProcessPurchase or OnPurchaseFailed and goes on to
 * the listener, and CompletePurchase later confirms it. Restoring follows the same pattern, with
 * OnRestoreHandle finishing the task and listing the owned products. SetListen should be called
 * before any of this, since results without a listener are dropped.
 */
using System.Text.Json;
using Engine;
using Orvo.Pellix.Platform.Tools;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Financial.Iap;
using Platform.Store;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Fainacial.Iap;

/// <summary>
/// The store adapter over the platform's purchasing layer: declares the app's products, initialises the layer
/// (one attempt at a time; a failed attempt lets the next call start a new one), looks products up, starts and
/// confirms purchases, restores owned ones and turns the layer's callbacks into listener calls. A handed-over
/// purchase is answered "pending": the purchase manager confirms it once it is delivered, so a purchase whose
/// delivery did not finish is handed over again. Main thread; the layer calls back there.
/// </summary>
public sealed class StoreInAppPurchase : InAppPurchase, IStoreListener
{
    public const string Tag = "[IAP]";
    public const string ErrorSource = "com.orvo.sdk.framework.financial.iap.Runtime::StoreInAppPurchase";
    private const string InitFailedText = "StorePurchasing IAP initialization failed: ";
    private const string NotInitializedText = "the purchasing layer's plugin has not initialised";

    private readonly HashSet<IapProductDefine> _productDefines;
    private IPurchaseListener? _purchaseListener;
    /// <summary>
    /// Set only by a successful OnInitialized and not cleared afterwards, so later Initialize calls
    /// answer true at once.
    /// </summary>
    private bool _isInitialized;
    /// <summary>
    /// Belongs to the latest attempt. An uncompleted one marks an attempt in flight; a completed
    /// one is replaced by the next call.
    /// </summary>
    private TaskCompletionSource<bool>? _initResult;
    private TaskCompletionSource<bool>? _restoreResult;
    private IGooglePlayStoreExtensions? _googlePlayStoreExtensions;
    private IAppleExtensions? _appleExtensions;
    private IStoreController? _storeController;
    private IExtensionProvider? _extensionProvider;
    /// <summary>
    /// Kept after initialisation starts so that SetUserId can pass a later user id to the same
    /// builder.
    /// </summary>
    private ConfigurationBuilder? _configBuilder;
    /// <summary>
    /// A snapshot taken at initialisation, used for the count in ToString; lookups ask the
    /// controller instead.
    /// </summary>
    private readonly Dictionary<string, StoreProduct> _products = new();
    private StoreProduct? _buyingProduct;
    private string? _userId;

    public StoreInAppPurchase(string? userId, IEnumerable<IapProductDefine> productDefines)
    {
        _userId = userId;
        // A null collection is treated as no products.
        _productDefines = new HashSet<IapProductDefine>(productDefines ?? Array.Empty<IapProductDefine>());
    }

    /// <summary>The purchasing layer's module the attempts use; the platform's standard one unless a test gives another.</summary>
    internal IPurchasingModule? Module { get; set; }

    public override Task<bool> Initialize()
    {
        if (_isInitialized) return Task.FromResult(true);
        // Callers that arrive during an attempt share its task, so the layer is not initialised
        // twice in parallel.
        if (_initResult is { Task.IsCompleted: false } inFlight) return inFlight.Task;
        var attempt = new TaskCompletionSource<bool>();
        // Stored before the layer is called, because the callbacks complete this field and could
        // arrive before StorePurchasing.Initialize returns.
        _initResult = attempt;
        try
        {
            var builder = ConfigurationBuilder.Instance(Module ?? StorePurchasing.StandardModule);
            builder.UseCatalogProvider = true;
            if (!string.IsNullOrEmpty(_userId)) builder.ObfuscatedAccountId = _userId;
            foreach (var define in _productDefines) builder.AddProduct(define.Sku, MapType(define));
            _configBuilder = builder;
            StorePurchasing.Initialize(this, builder);
        }
        catch (Exception)
        {
            // Completes the attempt before rethrowing. Left open, it would look in flight for good
            // and each later call would get a task that does not finish.
            attempt.TrySetResult(false);
            throw;
        }
        return attempt.Task;
    }

    /// <summary>
    /// Consumable is tested first, so a define with both flags set counts as consumable; one with
    /// neither is non-consumable.
    /// </summary>
    internal static StoreProductType MapType(IapProductDefine define)
        => define.IsConsumable ? StoreProductType.Consumable : define.IsSubscription ? StoreProductType.Subscription : StoreProductType.NonConsumable;

    public override Task<bool> IsAvailable() => Task.FromResult(_isInitialized);

    /// <summary>
    /// Reports failure in the response instead of throwing: code "-1" before initialisation, "-2"
    /// when the lookup throws, both with all requested ids listed as not found. An unknown id alone
    /// is no error: asking for a and b when only a exists gives a as found, b as missing and a null
    /// error.
    /// </summary>
    public override Task<ProductDetailsResponse> QueryProductDetails(ISet<string> productIds)
    {
        if (!_isInitialized || _storeController == null)
            return Task.FromResult(new ProductDetailsResponse(null, productIds.ToList(), new IapError(ErrorSource, "-1", NotInitializedText)));
        try
        {
            var found = new List<ProductDetails>();
            var missing = new List<string>();
            foreach (var sku in productIds)
            {
                if (_storeController.WithId(sku) is { } p) found.Add(ToDetails(p));
                else missing.Add(sku);
            }
            return Task.FromResult(new ProductDetailsResponse(found, missing, null));
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[IAP] QueryProductDetails failed");
            return Task.FromResult(new ProductDetailsResponse(null, productIds.ToList(), new IapError(ErrorSource, "-2", e.Message)));
        }
    }

    internal static ProductDetails ToDetails(StoreProduct p)
        => new(p.Definition.Id, p.Metadata.LocalizedTitle, p.Metadata.LocalizedDescription, p.Metadata.LocalizedPriceString,
            (double)p.Metadata.LocalizedPrice, p.Metadata.IsoCurrencyCode, "", CountryCode());

    /// <summary>
    /// Falls back to an empty text, because an exception from here would reach QueryProductDetails
    /// and fail the whole query over a missing country.
    /// </summary>
    private static string CountryCode()
    {
        try
        {
            return PlatformUtils.CountryCode;
        }
        catch (Exception e)
        {
            SdkLog.W("the device country is not known: " + e.Message, Tag);
            return "";
        }
    }

    public override Task<bool> RestorePurchase()
    {
        if (_restoreResult is { Task.IsCompleted: false } inFlight)
        {
            SdkLog.I("RestorePurchase is already in progress, returning existing task.", Tag);
            return inFlight.Task;
        }
        var restore = new TaskCompletionSource<bool>();
        // Stored before the store is asked, since OnRestoreHandle completes whatever this field
        // holds.
        _restoreResult = restore;
        if (!_isInitialized || _extensionProvider == null)
        {
            SdkLog.W("RestorePurchase failed: " + NotInitializedText, Tag);
            restore.TrySetResult(false);
            return restore.Task;
        }
        // Google's extension is preferred; OnInitialized looks for Apple's only when Google's is
        // absent.
        if (_googlePlayStoreExtensions != null) _googlePlayStoreExtensions.RestoreTransactions(OnRestoreHandle);
        else if (_appleExtensions != null) _appleExtensions.RestoreTransactions(OnRestoreHandle);
        else restore.TrySetResult(true); // the editor platforms have nothing to restore
        return restore.Task;
    }

    /// <summary>
    /// True means the confirmation was passed to the layer, not that the store accepted it. False
    /// means the layer is not ready or does not know the product, and the purchase stays pending.
    /// </summary>
    public override Task<bool> CompletePurchase(PurchaseDetails details)
    {
        if (!_isInitialized || _storeController == null || _storeController.WithId(details.ProductID) is not { } product) return Task.FromResult(false);
        _storeController.ConfirmPendingPurchase(product, details.PurchaseID);
        return Task.FromResult(true);
    }

    /// <summary>
    /// True only says that the purchase was started. Success, cancellation or failure reaches the
    /// listener later, so the result must not be used to deliver goods.
    /// </summary>
    public override Task<bool> Purchase(ProductDetails product)
    {
        if (!_isInitialized || _storeController == null || _storeController.WithId(product.Id) is not { } p) return Task.FromResult(false);
        _buyingProduct = p;
        _storeController.InitiatePurchase(p);
        return Task.FromResult(true);
    }

    public override void SetListen(IPurchaseListener listener) => _purchaseListener = listener;

    public override void SetUserId(string? userId)
    {
        _userId = userId;
        // A null or empty id changes only the field; the builder keeps the account id it had.
        if (!string.IsNullOrEmpty(userId) && _configBuilder != null) _configBuilder.ObfuscatedAccountId = userId;
    }

    public void OnInitialized(IStoreController? controller, IExtensionProvider? extensions)
    {
        _storeController = controller;
        _extensionProvider = extensions;
        if (controller == null)
        {
            SdkLog.E(InitFailedText + "StoreController is NULL", Tag);
            _initResult?.TrySetResult(false);
            return;
        }
        // A controller without products counts as a failed attempt. The flag stays unset, so the
        // next Initialize call tries again.
        if (controller.Products.Count == 0)
        {
            SdkLog.E(InitFailedText + "Products is Empty", Tag);
            _initResult?.TrySetResult(false);
            return;
        }
        try
        {
            _products.Clear();
            // Assigning through the indexer lets a repeated id overwrite the earlier entry, where
            // Add would throw.
            foreach (var p in controller.Products) _products[p.Definition.Id] = p;
            _googlePlayStoreExtensions = extensions?.GetExtension<IGooglePlayStoreExtensions>();
            if (_googlePlayStoreExtensions == null) _appleExtensions = extensions?.GetExtension<IAppleExtensions>();
            // Must precede the line that completes the task: waiting code may resume inside
            // TrySetResult and has to find the adapter initialised.
            _isInitialized = true;
            _initResult?.TrySetResult(true);
        }
        catch (Exception e)
        {
            SdkLog.W(InitFailedText + e.Message, Tag);
            // Passes on the flag as it stands, which is false if the exception came before it was
            // set on a first initialisation.
            _initResult?.TrySetResult(_isInitialized);
        }
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        SdkLog.E(InitFailedText + string.Format("{0}, Message: {1}", reason, message), Tag);
        _initResult?.TrySetResult(false);
    }

    /// <summary>
    /// Answers Pending on every path, even after an exception, so the layer does not treat the
    /// purchase as finished before CompletePurchase confirms it.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent)
    {
        try
        {
            var p = purchaseEvent.PurchasedProduct;
            // SpecifyKind labels the time as UTC without shifting it; an unlabelled time would be
            // converted as local time. Midnight on 2 January 1970 gives 86400000, and a missing
            // time gives 0.
            var time = p.PurchaseTime is { } t ? new DateTimeOffset(System.DateTime.SpecifyKind(t, DateTimeKind.Utc)).ToUnixTimeMilliseconds() : 0;
            // The purchase token comes first, then the payload of the receipt. With neither, the
            // listener gets an empty text and not null.
            var verification = p.PurchaseToken ?? ParseIosPayload(p.Receipt) ?? "";
            var details = new PurchaseDetails(p.TransactionId ?? "", p.Definition.Id, verification, time, "Purchased");
            // Inside the try, so an exception thrown by the listener itself also comes back to it
            // as OnPurchaseError.
            _purchaseListener?.OnPurchased(new List<PurchaseDetails> { details });
        }
        catch (Exception e)
        {
            _purchaseListener?.OnPurchaseError(new IapError(ErrorSource, "ProcessPurchaseException", e.Message));
        }
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failureDescription)
    {
        // The layer may report a failure without a product; the id then comes from the failure
        // description.
        var sku = product?.Definition.Id ?? failureDescription.ProductId;
        if (string.IsNullOrEmpty(failureDescription.Message))
            SdkLog.E(string.Format("Purchase failed - Product: {0}, Reason: {1}", sku, failureDescription.Reason), Tag);
        else
            SdkLog.E(string.Format("Purchase failed - Product: {0}, Reason: {1} Message: {2}", sku, failureDescription.Reason, failureDescription.Message), Tag);
        _buyingProduct = null;
        if (_purchaseListener == null) return;
        var error = new IapError(ErrorSource, failureDescription.Reason.ToString(), failureDescription.Message ?? "");
        // A cancellation by the user goes to its own listener method, so it is not reported as an
        // error.
        if (failureDescription.Reason == PurchaseFailureReason.UserCancelled) _purchaseListener.OnPurchaseCancel(error);
        else _purchaseListener.OnPurchaseError(error);
    }

    private void OnRestoreHandle(bool success, string? message)
    {
        // The task completes before the listener is called, so code waiting on RestorePurchase may
        // resume before OnRestore has delivered the list.
        _restoreResult?.TrySetResult(success);
        SdkLog.I("RestorePurchase success: " + (success ? "True" : "False"), Tag);
        if (!success || _storeController == null) return;
        var list = new List<PurchaseDetails>();
        foreach (var p in _storeController.Products)
        {
            // Without a receipt the product is not owned and is left out. The listener is still
            // called when the list ends up empty.
            if (!p.HasReceipt) continue;
            // Carries the whole receipt as verification text and 0 as the time. A subscription
            // replaces this entry with fuller details when its info is available; otherwise the
            // plain entry stays.
            PurchaseDetails details = new(p.TransactionId ?? "", p.Definition.Id, p.Receipt ?? "", 0, "Purchased");
            if (p.Definition.Type == StoreProductType.Subscription && p.GetSubscriptionInfo("") is { } info)
                details = new SubscriptionDetails(p.TransactionId ?? "", info.ProductId, p.Receipt ?? "", Ms(info.PurchaseDate) ?? 0, "Purchased",
                    Ms(info.ExpireDate), Ms(info.CancelDate), Three(info.IsSubscribed), Three(info.IsExpired), Three(info.IsCancelled),
                    Three(info.IsAutoRenewing), Three(info.IsFreeTrial), Three(info.IsIntroductoryPricePeriod), info.IntroductoryPrice,
                    info.IntroductoryPricePeriod, info.RemainingTime, info.SubscriptionPeriod, info.FreeTrialPeriod);
            list.Add(details);
        }
        _purchaseListener?.OnRestore(list);
    }

    /// <summary>
    /// Reads the time as UTC like ProcessPurchase, but a missing date stays null, so "no cancel
    /// date" differs from a date of 0.
    /// </summary>
    private static long? Ms(System.DateTime? t)
        => t is { } v ? new DateTimeOffset(System.DateTime.SpecifyKind(v, DateTimeKind.Utc)).ToUnixTimeMilliseconds() : null;

    /// <summary>
    /// Anything other than True or False becomes null, which keeps "unknown" apart from "no".
    /// </summary>
    private static bool? Three(StoreResult r) => r switch { StoreResult.True => true, StoreResult.False => false, _ => null };

    /// <summary>The payload of an iOS receipt; the empty text when the receipt does not parse, null when there is none.</summary>
    internal static string? ParseIosPayload(string? receipt)
    {
        if (receipt == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(receipt);
            // A missing or non-text Payload gives an empty text: {"Payload":"abc"} yields "abc",
            // {"Payload":5} yields "".
            return doc.RootElement.TryGetProperty("Payload", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";
        }
        catch (JsonException e)
        {
            SdkLog.E(string.Format("Parse IOSPurchaseReceipt failed: {0}", e.Message), Tag);
            return "";
        }
    }

    /// <summary>
    /// The user id goes through ToSecretString instead of being written out directly; the product
    /// count is 0 until initialisation has filled the snapshot.
    /// </summary>
    public override string ToString() => "StoreInAppPurchase{user: " + _userId.ToSecretString(2) + ", products: " + _products.Count + "}";
}
