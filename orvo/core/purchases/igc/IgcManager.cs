/*
 * Sells products for coins and keeps an observable coin balance that is derived from the
 * inventory, not stored here. Initialize must run first: it loads the inventory, reads whether the
 * currency is disabled and subscribes to the coin group, after which Apply recomputes the balance
 * from each group it receives. Accumulate and Consume therefore write only to the inventory and
 * never set the balance themselves. Request joins the parts of a sale: it checks the price,
 * consumes the coins and then has the ManifestManager deliver the product. An engine reset drops
 * the instance and clears the disabled flag, so Initialize is needed again.
 */
using Engine;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Inventory;
using Orvo.SDK.Framework.Core.Inventory.Data;
using Orvo.SDK.Framework.Core.Inventory.Data.Database;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;
using ManifestRecord = Orvo.SDK.Framework.Utils.Product.Manifest;

namespace Orvo.SDK.Framework.Core.Financial.Igc;

/// <summary>A product sold for coins.</summary>
public sealed class IgcProduct : Product.Product
{
    public IgcProduct(ProductId productId, ManifestRecord manifest, int cost)
    {
        ProductId = productId;
        Manifest = manifest;
        Cost = cost;
    }

    public override ProductId ProductId { get; }
    public override ManifestRecord Manifest { get; }
    public int Cost { get; }
    public string Sku => ProductId.Sku;

    public TransactionItem CreateTransaction() => new()
    {
        OrderId = Guid.NewGuid().ToString("D"),
        Sku = ProductId.Android,
        State = TransactionState.Success,
        Attr = (int)ProductId.Attr,
        Method = (int)TransactionMethod.Igc,
        Currency = TransactionCurrency.Igc,
        Cost = Cost,
        Category = Manifest.Category,
        Timestamp = DateTimeUtils.CurrentTimeInMillis,
        ManifestJson = Manifest.ToJson(),
    };
}

/// <summary>
/// The in-game currency ("coin"): its balance is the sum of the valid items of one reserved inventory SKU. It
/// accumulates and consumes coins and sells <see cref="IgcProduct"/>s for them. With the currency disabled by the
/// deployment every operation answers false with a warning. Main thread.
/// </summary>
public sealed class IgcManager : ITransactionProvider
{
    /// <summary>
    /// Subscription, first read, acquiring and consuming all use this one SKU. Changing it would
    /// cut the balance off from coins already stored under it.
    /// </summary>
    public const string IgcSku = "orvo_igc";
    public const string Tag = "IgcManager";
    private const string DisabledText = "IgcManager is disabled in this deployment.";

    /// <summary>
    /// Not readonly, because an engine reset puts a new Lazy here. A reference to Instance kept
    /// across a reset points to the old manager, whose subscription is disposed.
    /// </summary>
    private static Lazy<IgcManager> LazyInstance = NewLazy();
    /// <summary>
    /// Static, so it outlives an instance and the reset handler has to clear it. It is false until
    /// Initialize has read the deployment.
    /// </summary>
    private static bool _disabled;

    /// <summary>
    /// Holds the latest balance and hands it to each new subscriber at once; 0 until the first
    /// Apply.
    /// </summary>
    private readonly BehaviorSubject<int> _balanceSubject = new(0);
    private IDisposable? _subscription;

    static IgcManager()
    {
        // Hooked up in the static constructor, so the handler is registered once however many
        // instances follow.
        EngineLoop.AfterReset += () =>
        {
            // The old subscription is disposed before the Lazy is replaced; afterwards the old
            // instance could no longer be reached from here, and it would go on following the
            // inventory.
            LazyInstance.Value._subscription?.Dispose();
            LazyInstance = NewLazy();
            _disabled = false;
        };
    }

    private IgcManager() { }

    public static IgcManager Instance => LazyInstance.Value;

    public int Balance => _balanceSubject.Value;

    public Observable<int> ObservableBalance => _balanceSubject;

    public async Task Initialize()
    {
        // The inventory comes first because the coin group is read from it below.
        await InventoryManager.Instance.Initialize();
        _disabled = OrvoSdk.Instance?.Deployment.DisabledOrvoIgc ?? false;
        if (_disabled)
        {
            SdkLog.W(DisabledText, Tag);
            return;
        }
        // Makes a repeated Initialize replace the subscription, so Apply does not run twice for
        // one change.
        _subscription?.Dispose();
        _subscription = InventoryManager.Instance.ObservableGroupData(IgcSku).Subscribe(Apply);
        // Sets the balance directly, so it is right for the "coin" property sent next. A missing
        // group counts as empty and gives 0.
        Apply(InventoryManager.Instance.GetGroupData(IgcSku) ?? new Dictionary<string, InventoryItem>());
        PurchaseAnalytics.Instance.SetUserProperty("coin", Balance.ToString(System.Globalization.CultureInfo.InvariantCulture)).Forget();
        var iapCoin = await AppProperty.Instance.GetIapIgc();
        await PurchaseAnalytics.Instance.SetUserProperty("iap_coin", iapCoin.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Apply(Dictionary<string, InventoryItem> group)
    {
        // Summed afresh each time, so no running total can drift. Items of 100 and 20 with an
        // expired one of 50 give 120. Expiry is tested only here, when group data arrives.
        var sum = 0;
        foreach (var item in group.Values)
            if (!item.IsExpired) sum += item.Balance;
        _balanceSubject.AddIfChanged(sum);
    }

    public async Task<bool> Accumulate(int igc, TransactionMethod method, string scene, string? specific)
    {
        if (_disabled)
        {
            SdkLog.W(DisabledText, Tag);
            return false;
        }
        // Only negative amounts are refused; 0 goes through to the inventory.
        if (igc < 0)
        {
            SdkLog.D("accumulate error: igc < 0", Tag);
            return false;
        }
        try
        {
            await InventoryManager.Instance.Acquire([new StockItem(IgcSku, igc, 1)], method, specific ?? "", scene);
            await AfterAccumulate(igc, method);
            return true;
        }
        catch (Exception e)
        {
            SdkLog.V("accumulate error: " + e.Message, Tag);
            return false;
        }
    }

    /// <summary>The totals and user properties that follow coins written to the inventory.</summary>
    internal async Task AfterAccumulate(int igc, TransactionMethod method)
    {
        SdkLog.D(string.Format("Current Balance {0}", Balance), Tag);
        // Paid and other coins have separate totals. 100 coins by Iap raise the paid total, and
        // the new sum is sent as "iap_coin"; by another known method they raise only the non-paid
        // total. Unknown changes neither, but "coin" is still sent.
        if (method == TransactionMethod.Iap)
        {
            var total = await AppProperty.Instance.AccumulateIapIgc(igc);
            await PurchaseAnalytics.Instance.SetUserProperty("iap_coin", total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (method != TransactionMethod.Unknown)
        {
            await AppProperty.Instance.AccumulateNoIapIgc(igc);
        }
        await PurchaseAnalytics.Instance.SetUserProperty("coin", Balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task<bool> Consume(int cost, ManifestRecord? redeemed)
    {
        if (_disabled)
        {
            SdkLog.W(DisabledText, Tag);
            return false;
        }
        // The inventory decides whether the coins suffice; there is no comparison with Balance
        // here. An exception passes to the caller, and Request turns it into false.
        var ok = await InventoryManager.Instance.Consume([new StockItem(IgcSku, cost, 1)], redeemed);
        if (!ok) SdkLog.W(string.Format("consume error! {0} price:{1}", Balance, cost), Tag);
        await PurchaseAnalytics.Instance.SetUserProperty("coin", Balance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ok;
    }

    public async Task<bool> Request(Product.Product product)
    {
        if (_disabled)
        {
            SdkLog.W(DisabledText, Tag);
            return false;
        }
        try
        {
            if (product is not IgcProduct igc)
            {
                SdkLog.W("Request failed: product is not an IgcProduct.", Tag);
                return false;
            }
            // Checked before anything is taken. With a balance of 120, a cost of 150 is refused,
            // while 120 and 0 both pass.
            if (igc.Cost < 0 || igc.Cost > Balance)
            {
                SdkLog.W("Request failed: insufficient balance or invalid cost.", Tag);
                return false;
            }
            // The coins are taken before delivery, so a failed consume delivers nothing. After
            // that, the result is the answer of Deliver.
            if (!await Consume(igc.Cost, igc.Manifest))
            {
                SdkLog.I("Request failed: consume operation was not successful.", Tag);
                return false;
            }
            return await ManifestManager.Instance.Deliver(igc.Manifest, TransactionMethod.Igc);
        }
        catch (Exception e)
        {
            SdkLog.W("Request failed: " + e.Message, Tag, e);
            return false;
        }
    }

    /// <summary>
    /// The manager is built on first access to Value, and with this mode only one is built even if
    /// several threads ask at once.
    /// </summary>
    private static Lazy<IgcManager> NewLazy() => new(() => new IgcManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
