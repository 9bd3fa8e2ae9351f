/*
 * Turns a purchase intent into a manifest by asking the registered builders, and delivers
 * manifests. Deliver sends each detail to the distributor of its type or turns it into stock,
 * passes the collected stock to InventoryManager, then publishes the manifest. PlanDelivery sorts
 * the same details into coins and stock without writing, so its caller has to do the writing and
 * call Publish itself. Builders, distributors and the stream belong to the singleton instance.
 */
using Engine;
using Orvo.SDK.Framework.Core.Financial.Igc;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Inventory;
using Orvo.SDK.Framework.Core.Inventory.Data;
using Orvo.SDK.Framework.Utils.Product;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Financial.Manifest;

/// <summary>Delivers one manifest item and answers the stock that still has to go into the inventory.</summary>
public delegate Task<List<StockItem>> DetailsDistributor(Details details, TransactionMethod method, string scene);

/// <summary>
/// Builds the manifest of a product about to be bought from the app's builders, and delivers manifests: each item
/// goes to the distributor of its type (coins to the currency), other items become inventory stock, and the
/// delivered manifest is announced. Main thread.
/// </summary>
public sealed class ManifestManager
{
    public const string IgcType = "igc";

    private static Lazy<ManifestManager> LazyInstance = NewLazy();

    private readonly List<ManifestBuilder> _builders = new();
    /// <summary>
    /// Keyed by the detail's type; a type without an entry becomes inventory stock.
    /// </summary>
    private readonly Dictionary<string, DetailsDistributor> _distributors = new();
    private readonly Subject<Utils.Product.Manifest> _deliveredManifestSubject = new();

    static ManifestManager()
    {
        // The next use of Instance after a reset creates a new manager, so builders added to the
        // old one and subscriptions to its stream do not carry over.
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private ManifestManager() => _distributors[IgcType] = DeliverIgcDetails;

    public static ManifestManager Instance => LazyInstance.Value;

    public Observable<Utils.Product.Manifest> DeliveredManifestStream => _deliveredManifestSubject;

    public void AddBuilder(ManifestBuilder builder) => _builders.Add(builder);

    public void AddBuilders(IEnumerable<ManifestBuilder>? builders)
    {
        if (builders != null) _builders.AddRange(builders);
    }

    public Utils.Product.Manifest CreateManifest(TransactionIntent intent)
    {
        foreach (var builder in _builders)
        {
            var m = builder(intent);
            // A null answer ends the search with the empty manifest; later builders are not asked.
            if (m == null) return Utils.Product.Manifest.Empty;
            // The first usable manifest wins, so the order of registration matters. One that is
            // empty and has the category "__empty" passes the turn to the next builder, while an
            // empty one with another category is returned.
            if (m.Category != "__empty" || !m.IsEmpty) return m;
        }
        return Utils.Product.Manifest.Empty;
    }

    public async Task<bool> Deliver(Utils.Product.Manifest manifest, TransactionMethod method = TransactionMethod.Iap)
    {
        var stock = new List<StockItem>();
        foreach (var item in manifest.Details)
        {
            // Distributors are awaited one after another, so coins are credited before any stock
            // is written. If one throws, the stock collected so far is not acquired and nothing is
            // published, but earlier credits are not undone here.
            if (_distributors.TryGetValue(item.Type, out var distributor)) stock.AddRange(await distributor(item, method, manifest.Scene));
            else if (item.Amount > 0) stock.Add(StockItem.FromDetails(item));
        }
        if (stock.Count > 0)
        {
            // With the switch on, the stock is dropped, yet the manifest is still published and
            // the answer is true. Without an SDK instance the comparison is false and the stock is
            // acquired.
            if (OrvoSdk.Instance?.Deployment.DisableUnsoldManifestDeliverInventory == true)
                SdkLog.W("Unsold manifest deliver inventory disabled!", "Inventory");
            else await AcquireItems(stock, method, manifest);
        }
        Publish(manifest);
        return true;
    }

    /// <summary>What a delivery puts into the inventory, coins included, without writing anything.</summary>
    internal DeliveryPlan PlanDelivery(Utils.Product.Manifest manifest, TransactionMethod method)
    {
        var plan = new DeliveryPlan(manifest, method);
        foreach (var item in manifest.Details)
        {
            // Coins are recognised by type here and the distributors are not consulted, because
            // calling one could write.
            if (item.Type == IgcType)
            {
                if (item.Amount >= 1) plan.Coins.Add((item.Amount, item.Sku));
            }
            else if (item.Amount > 0) plan.Stock.Add(StockItem.FromDetails(item));
        }
        if (plan.Stock.Count > 0 && OrvoSdk.Instance?.Deployment.DisableUnsoldManifestDeliverInventory == true)
        {
            SdkLog.W("Unsold manifest deliver inventory disabled!", "Inventory");
            // The switch empties the stock alone; planned coins stay in the plan.
            plan.Stock.Clear();
        }
        return plan;
    }

    /// <summary>
    /// Subscribers present at this moment receive the manifest; the subject does not replay it to
    /// later ones, so call this after the delivery is done.
    /// </summary>
    internal void Publish(Utils.Product.Manifest manifest) => _deliveredManifestSubject.OnNext(manifest);

    /// <summary>
    /// Picks the detail that goes with the earn event for the method: an Igb delivery reports the
    /// barter id, and a method not listed falls back to the scene.
    /// </summary>
    internal static string Specific(TransactionMethod method, Utils.Product.Manifest manifest) => method switch
    {
        TransactionMethod.Iap => manifest.ContentId,
        TransactionMethod.Igc => "coin",
        TransactionMethod.Bonus => "ads",
        TransactionMethod.Igb => manifest.BarterId,
        _ => manifest.Scene,
    };

    private static Task AcquireItems(List<StockItem> items, TransactionMethod method, Utils.Product.Manifest manifest)
        => items.Count == 0 ? Task.CompletedTask : InventoryManager.Instance.Acquire(items, method, Specific(method, manifest), manifest.Scene);

    private static async Task<List<StockItem>> DeliverIgcDetails(Details item, TransactionMethod method, string scene)
    {
        if (item.Amount >= 1) await IgcManager.Instance.Accumulate(item.Amount, method, scene, item.Sku);
        // The empty list tells Deliver that nothing of this detail is left for the inventory, also
        // when an amount below 1 was skipped.
        return new List<StockItem>();
    }

    private static Lazy<ManifestManager> NewLazy() => new(() => new ManifestManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}

/// <summary>The coins and the inventory stock of one manifest's delivery.</summary>
internal sealed class DeliveryPlan
{
    public DeliveryPlan(Utils.Product.Manifest manifest, TransactionMethod method)
    {
        Manifest = manifest;
        Method = method;
    }

    public Utils.Product.Manifest Manifest { get; }
    public TransactionMethod Method { get; }
    /// <summary>
    /// One entry per coin detail, not summed: details of 50 and 20 give two entries, each with its
    /// own SKU.
    /// </summary>
    public List<(int Amount, string Sku)> Coins { get; } = new();
    public List<StockItem> Stock { get; } = new();
}
