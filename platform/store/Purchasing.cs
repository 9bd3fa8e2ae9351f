namespace Platform.Store;

/// <summary>How a product is sold: used up, owned for good, or renewed.</summary>
public enum StoreProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

/// <summary>Why the store could not be initialised.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>Why a purchase failed.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>The listener's answer to a handed-over purchase: finished, or to be confirmed later.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>Three-valued answers of the subscription information.</summary>
public enum StoreResult
{
    True,
    False,
    Unsupported,
}

public sealed record ProductDefinition(string Id, StoreProductType Type);

/// <summary>The store's localized description of a product.</summary>
public sealed record ProductMetadata(string LocalizedTitle, string LocalizedDescription, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>
/// One product as the store shows it; when it stands for a purchase (handed over or owned) it also carries the
/// store's transaction id, the receipt, the purchase token and the purchase time.
/// </summary>
public sealed class StoreProduct
{
    public StoreProduct(ProductDefinition definition, ProductMetadata metadata)
    {
        Definition = definition;
        Metadata = metadata;
    }

    public ProductDefinition Definition { get; }
    public ProductMetadata Metadata { get; }
    public string? TransactionId { get; init; }
    public string? Receipt { get; init; }
    public string? PurchaseToken { get; init; }
    public System.DateTime? PurchaseTime { get; init; }
    public SubscriptionInfo? Subscription { get; init; }
    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);

    /// <summary>The subscription information of an owned subscription; null for other products.</summary>
    public SubscriptionInfo? GetSubscriptionInfo(string introductoryPriceJson) => Subscription;
}

/// <summary>What the store knows of an owned subscription.</summary>
public sealed record SubscriptionInfo(string ProductId, System.DateTime PurchaseDate, System.DateTime? ExpireDate, System.DateTime? CancelDate,
    StoreResult IsSubscribed, StoreResult IsExpired, StoreResult IsCancelled, StoreResult IsAutoRenewing, StoreResult IsFreeTrial,
    StoreResult IsIntroductoryPricePeriod, string IntroductoryPrice, TimeSpan IntroductoryPricePeriod, TimeSpan RemainingTime,
    TimeSpan SubscriptionPeriod, TimeSpan FreeTrialPeriod);

public sealed record PurchaseFailureDescription(string ProductId, PurchaseFailureReason Reason, string Message);

public sealed record PurchaseEventArgs(StoreProduct PurchasedProduct);

/// <summary>What the store calls back, always on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController? controller, IExtensionProvider? extensions);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchaseEvent);
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureDescription failureDescription);
}

/// <summary>The initialised store: its products, the purchase start and the confirmation of handed-over purchases.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }
    StoreProduct? WithId(string id);
    void InitiatePurchase(StoreProduct product);

    /// <summary>Finishes a purchase handed over with the answer "pending"; the one with the transaction id, else the product's oldest.</summary>
    void ConfirmPendingPurchase(StoreProduct product, string? transactionId = null);
}

public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class;
}

/// <summary>The Android store's extras.</summary>
public interface IGooglePlayStoreExtensions
{
    void RestoreTransactions(Action<bool, string?> callback);
}

/// <summary>The iOS store's extras.</summary>
public interface IAppleExtensions
{
    void RestoreTransactions(Action<bool, string?> callback);
}

/// <summary>A store connection that can be initialised with a configuration.</summary>
public interface IPurchasingModule
{
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}

/// <summary>The configuration of one initialisation: the module, the declared products and the account they belong to.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = new();

    private ConfigurationBuilder(IPurchasingModule module) => Module = module;

    public static ConfigurationBuilder Instance(IPurchasingModule module) => new(module ?? throw new ArgumentNullException(nameof(module)));

    public IPurchasingModule Module { get; }
    public bool UseCatalogProvider { get; set; }
    public IReadOnlyList<ProductDefinition> Products => _products;

    /// <summary>The account id the store attaches to purchases (never shown).</summary>
    public string? ObfuscatedAccountId { get; set; }

    public ConfigurationBuilder AddProduct(string id, StoreProductType type)
    {
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("[Store] a product needs an id", nameof(id));
        _products.Add(new ProductDefinition(id, type));
        return this;
    }
}

/// <summary>The entry of the purchasing layer: the module this platform uses, and the initialisation.</summary>
public static class StorePurchasing
{
    private static IPurchasingModule? _module;

    static StorePurchasing()
    {
        Engine.EngineLoop.AfterReset += () => _module = null;
    }

    /// <summary>This platform's module: the desktop store, made from the KESTROLAN_STORE_* settings on first use.</summary>
    public static IPurchasingModule StandardModule
    {
        get => _module ??= new DesktopStore(StoreSetting.FromEnvironment());
        set => _module = value;
    }

    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        builder.Module.Initialize(listener, builder);
    }
}
