/*
 * Sets up a purchase environment for tests and records what the purchases report to analytics. The
 * constructor starts the in-memory order server, points the SDK at it through an environment
 * variable, writes the store catalogue and installs the recorder. A test then calls Start to bring
 * up the SDK over the desktop store, or builds its own start from the shared Profile, Spec and
 * Protocol. The SDK is reached through static instances and process-wide settings, so Dispose has
 * to put back what the constructor changed.
 */
using Engine;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Product;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Reactive;
using Orvo.Tests.Storage;
using Platform.Store;

namespace Orvo.Tests.Purchases;

/// <summary>One event or call the purchases sent to the analytics hub.</summary>
internal sealed record Sent(string Name, string? Category, string? ItemName, double? Value, IDictionary<string, object?> Parameters, AppEventOptions? Options);

/// <summary>
/// Keeps analytics traffic in memory in arrival order: named events go to Events with their
/// arguments whole, while currency and revenue calls become one line of text in Calls, which tests
/// can compare as strings.
/// </summary>
internal sealed class RecordingAnalytics : IPurchaseAnalytics
{
    public readonly List<Sent> Events = new();
    public readonly Dictionary<string, string?> UserProperties = new();
    public readonly List<string> Calls = new();

    /// <summary>
    /// Category, item name and value stay null here, which tells such an event from one sent
    /// through LogEventEx with those set. Null parameters are stored as an empty dictionary, so a
    /// test can look up keys without a null check.
    /// </summary>
    public void LogEvent(string name, IDictionary<string, object?>? parameters, AppEventOptions? options)
        => Events.Add(new Sent(name, null, null, null, parameters ?? new Dictionary<string, object?>(), options));

    public void LogEventEx(string name, string? category, string? itemName, double? value, IDictionary<string, object?>? parameters, AppEventOptions? options)
        => Events.Add(new Sent(name, category, itemName, value, parameters ?? new Dictionary<string, object?>(), options));

    public Task SetUserProperty(string key, string? value)
    {
        // A later value for the same key replaces the earlier one, so only the last one set can be
        // checked.
        UserProperties[key] = value;
        return Task.CompletedTask;
    }

    public void LogEarnVirtualCurrency(string virtualCurrencyName, string method, long balance, long value, string specific, string scene)
        => Calls.Add($"earn {virtualCurrencyName} {method} {balance} {value} {scene}");

    /// <summary>
    /// Only currency, total and balance are kept: spending 10 "igc" with 90 left gives "spend igc
    /// 10 90".
    /// </summary>
    public void LogSpendCredits(string contentId, string contentType, long totalValue, string virtualCurrencyName, string contentData, string scene, long balance)
        => Calls.Add($"spend {virtualCurrencyName} {totalValue} {balance}");

    /// <summary>
    /// When set, LogAdRevenue020 throws before it records anything; the other revenue and purchase
    /// methods ignore the flag and go on recording.
    /// </summary>
    public bool FailRevenue;

    public void LogAdRevenue020(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox)
    {
        if (FailRevenue) throw new InvalidOperationException("the revenue sink failed");
        Calls.Add($"revenue020 {usd} {orderType} {sku} {sandbox}");
    }

    public void LogAdRevenue001(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox)
        => Calls.Add($"revenue001 {usd} {orderType} {sku} {sandbox}");

    /// <summary>
    /// The parameters must hold a "sandbox" key, since the lookup throws when it is missing.
    /// </summary>
    public void LogPurchase(double usd, string currency, string sku, string platform, IDictionary<string, object?> parameters)
        => Calls.Add($"purchase {usd} {sku} {parameters["sandbox"]}");

    public void LogExtendedIapRevenue(double usd, string platform, string currency, string orderType, string? orderId, string sku, long? transactionDate, bool sandbox)
        => Calls.Add($"extended {usd} {orderType} {sku} {sandbox}");

    public List<string> Names => Events.Select(e => e.Name).ToList();
}

/// <summary>
/// The purchases over a real SDK database in this test's data folder, the desktop store with a small catalogue
/// (two consumables, a non-consumable and a subscription), a recording analytics hub and an order server in memory.
/// hint1 delivers 10 coins.
/// </summary>
public abstract class PurchaseFixture : SqliteFixture
{
    internal const string Hint1 = "kstl.a.iap.hint1", Hint2 = "kstl.a.iap.hint2", NoAds = "kstl.a.iap.noads1", Vip = "kstl.a.iap.vip";

    /// <summary>
    /// The attribute of each id pairs with the type of its catalogue entry: Asset with
    /// NonConsumable, Subscriptions with Subscription.
    /// </summary>
    internal static readonly ProductId Hint1Id = new(Hint1, TransactionAttribute.Consumable);
    internal static readonly ProductId Hint2Id = new(Hint2, TransactionAttribute.Consumable);
    internal static readonly ProductId NoAdsId = new(NoAds, TransactionAttribute.Asset);
    internal static readonly ProductId VipId = new(Vip, TransactionAttribute.Subscriptions);

    internal readonly RecordingAnalytics Analytics = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body overwrites the variable, so
    /// Dispose can restore it.
    /// </summary>
    private readonly string? _previousHost = Environment.GetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable);

    protected PurchaseFixture()
    {
        ReactiveLoop.Install();
        Server = Wait(LoopbackAccountServer.StartAsync());
        Environment.SetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable, Server.Host);
        // The skus repeat the constants above as literal text, so a renamed or added product has
        // to be changed in both places.
        File.WriteAllText(CataloguePath, """
            { "products": [
              { "sku": "kstl.a.iap.hint1", "type": "Consumable", "title": "1 hint", "description": "One hint", "price": "$0.99", "priceDecimal": 0.99, "currency": "USD" },
              { "sku": "kstl.a.iap.hint2", "type": "Consumable", "title": "2 hints", "description": "Two hints", "price": "$1.99", "priceDecimal": 1.99, "currency": "USD" },
              { "sku": "kstl.a.iap.noads1", "type": "NonConsumable", "title": "No ads", "description": "No ads", "price": "$2.99", "priceDecimal": 2.99, "currency": "USD" },
              { "sku": "kstl.a.iap.vip", "type": "Subscription", "title": "VIP", "description": "VIP", "price": "$0.00", "priceDecimal": 0, "currency": "USD" }
            ] }
            """);
        PurchaseAnalytics.Instance = Analytics;
    }

    protected string CataloguePath => Path.Combine(DataDir, "catalogue.json");
    protected string AccountPath => Path.Combine(DataDir, "store-account.json");

    internal LoopbackAccountServer Server { get; }

    /// <summary>The order reports the server received.</summary>
    internal List<TransactionRecord> Reported
        => Server.RequestsFor("android").Select(r => TransactionRecord.FromJson(r.Body)!).ToList();

    /// <summary>
    /// Null until Start runs; tests that start the SDK in their own way never get a store here.
    /// </summary>
    internal DesktopStore Store { get; private set; } = null!;

    internal static IapManager Iap => IapManager.Instance;

    /// <summary>
    /// Settings made by one fixture share the same catalogue and account paths, so a second store
    /// built from them works on the same account file.
    /// </summary>
    internal StoreSetting Setting(StorePurchaseMode mode = StorePurchaseMode.Buy, int initFails = 0, int pendingSeconds = 1000)
        => new() { Purchase = mode, PendingSeconds = pendingSeconds, DelayMs = 100, InitFails = initFails, CataloguePath = CataloguePath, AccountPath = AccountPath };

    internal sealed class Spec(ProductProfile profile) : AppSpec("Test", "qa", new AppDetails { SaasAppId = LoopbackAccountServer.DefaultAppId, PackageName = "com.kestrolan.test" }, new Deployment(), null, profile, null);

    internal sealed class Protocol : IOrvoSdkProtocol
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    /// <summary>
    /// Static, so the crash test's child process can use the same products without a fixture. The
    /// single builder gives hint1 an "igc" detail of 10 and every other product no details: three
    /// paid hint1 purchases must leave 30 coins, and a paid hint2 adds none.
    /// </summary>
    internal static ProductProfile Profile()
        => new(new HashSet<ProductId> { Hint1Id, Hint2Id, NoAdsId }, new HashSet<ProductId> { VipId }, null, null, null,
            new List<ManifestBuilder>
            {
                intent => intent.ProductId.Equals(Hint1Id)
                    ? new Manifest("hint", new Dictionary<string, object?> { ["__scene"] = intent.Scene }, [Details.Define("igc", 10)])
                    : new Manifest("shop", new Dictionary<string, object?> { ["__scene"] = intent.Scene }, null),
            }, new HashSet<ProductId> { NoAdsId });

    /// <summary>Opens the database and the property store and starts the currency and the purchases with the store until it is available.</summary>
    internal void Start(StoreSetting? setting = null, bool waitAvailable = true)
    {
        // The database opens first because the property storage on the next line is built over it.
        Wait(OrvoDatabase.Instance.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(OrvoDatabase.Instance), 64));
        var profile = Profile();
        OrvoSdk.EnsureCreated(new Spec(profile), new Protocol(), new OrvoRoot(null, 0));
        Orvo.SDK.Framework.Core.Financial.Manifest.ManifestManager.Instance.AddBuilders(profile.ManifestBuilders);
        Store = new DesktopStore(setting ?? Setting());
        StorePurchasing.StandardModule = Store;
        // The server and the SDK's user below get the same id and token; change them together.
        Server.AddAccount("user-1", "token-1");
        AccountDataStore.Instance.UpdateOrvoUser(new OrvoUser("user-1", "token-1", "cloud-1", 0, null));
        Wait(IgcManager.Instance.Initialize());
        Wait(Iap.Initialize());
        // Four is the number of catalogue entries, all of them in Profile; adding a product means
        // raising it here and in the other starts that wait for the same count. With waitAvailable
        // false, Start returns once Iap.Initialize has completed, whether or not products are
        // loaded.
        if (waitAvailable) WaitUntil(() => Iap.IapAvailable && Iap.LoadedProductDetails.Count == 4, 20000);
    }

    /// <summary>
    /// The scene travels through the intent into the manifest's "__scene" entry. The id must be one
    /// the purchases know, as a missing product is not checked for here.
    /// </summary>
    internal IapProduct Product(ProductId id, string scene = "shop")
        => Iap.BuildProducts(new HashSet<TransactionIntent> { id.CreateIntent(scene) }).GetProduct(id)!;

    /// <summary>
    /// Reads the whole table whatever the state or method of a row; the query sets no order, so
    /// tests should not rely on one.
    /// </summary>
    internal List<TransactionItem> Rows()
        => Wait(TransactionDatabase.ExecuteOrderQuery(OrvoDatabase.Instance, "SELECT * FROM transactions", null));

    public override void Dispose()
    {
        // The static hub and the host variable are reset first, and the server stops last, after
        // the base class has cleaned up. A null previous host removes the variable.
        PurchaseAnalytics.Reset();
        Environment.SetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable, _previousHost);
        base.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
