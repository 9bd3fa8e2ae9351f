/*
 * Sorts product ids into sets by how they are obtained and keeps one index for lookups. The
 * constructor passes its id sets through Define, which adds to the matching set and writes the
 * index; the overload taking a SKU asks the index first and creates an id only on a miss. Find and
 * FindByAttr just read that index.
 */
namespace Orvo.SDK.Framework.Core.Financial.Product;

/// <summary>
/// Every product the app declares, by how it is obtained, with the index that finds an id by kind and SKU.
/// Defining an id again returns the one already indexed.
/// </summary>
public class ProductProfile : IProductProfile
{
    /// <summary>
    /// Keyed by kind, then SKU. Base plan and offer are not in the key, so ids differing only there
    /// share one entry and the last one written stays.
    /// </summary>
    private readonly Dictionary<TransactionAttribute, Dictionary<string, ProductId>> _idsMap = new();

    public ProductProfile(ISet<ProductId>? oneOffChargeIapIds, ISet<ProductId>? subscriptionsIapIds, ISet<ProductId>? igcIds,
        ISet<ProductId>? rewardIds, IDictionary<string, string>? groupMap, IList<ManifestBuilder>? manifestBuilders,
        ISet<ProductId>? noAdsCapIds)
    {
        NoAdsCapIds = noAdsCapIds == null ? new HashSet<ProductId>() : new HashSet<ProductId>(noAdsCapIds);
        // Order matters where two sets hold the same kind and SKU: Define overwrites the entry, so
        // an id from rewardIds replaces one from igcIds in the index.
        foreach (var id in oneOffChargeIapIds ?? new HashSet<ProductId>()) Define(id, TransactionMethod.Iap);
        foreach (var id in subscriptionsIapIds ?? new HashSet<ProductId>()) Define(id, TransactionMethod.Iap);
        foreach (var id in igcIds ?? new HashSet<ProductId>()) Define(id, TransactionMethod.Igc);
        foreach (var id in rewardIds ?? new HashSet<ProductId>()) Define(id, TransactionMethod.Reward);
        if (manifestBuilders is { Count: > 0 }) ManifestBuilders.AddRange(manifestBuilders);
    }

    public HashSet<ProductId> OneOffChargeIapIds { get; } = new();
    public HashSet<ProductId> SubscriptionsIapIds { get; } = new();
    public HashSet<ProductId> IapIds { get; } = new();
    public HashSet<ProductId> IgcIds { get; } = new();
    public HashSet<ProductId> RewardIds { get; } = new();
    public HashSet<ProductId> IgbIds { get; } = new();
    public Dictionary<string, string> GroupMap { get; } = new();
    public HashSet<ProductId> NoAdsCapIds { get; }
    public List<ManifestBuilder> ManifestBuilders { get; } = new();
    /// <summary>
    /// Looks at one-off charges only: with nothing but subscriptions this is false and HasSubs
    /// true, though IapIds is filled.
    /// </summary>
    public bool HasIap => OneOffChargeIapIds.Count > 0;
    public bool HasSubs => SubscriptionsIapIds.Count > 0;

    public ProductId Define(ProductId productId, TransactionMethod method)
    {
        ArgumentNullException.ThrowIfNull(productId);
        var indexed = productId;
        switch (method)
        {
            case TransactionMethod.Iap:
                if (productId.IsOneOffCharge) OneOffChargeIapIds.Add(productId);
                if (productId.IsSubscription)
                {
                    // The sets and the index take the origin, while the caller gets back the id
                    // passed in. An id without an origin is its own.
                    indexed = productId.OriginId;
                    SubscriptionsIapIds.Add(indexed);
                }
                IapIds.Add(indexed);
                break;
            case TransactionMethod.Igc: IgcIds.Add(productId); break;
            case TransactionMethod.Reward: RewardIds.Add(productId); break;
            case TransactionMethod.Igb: IgbIds.Add(productId); break;
            // No set exists for these methods, yet the id is still indexed below, so Find returns
            // it.
            case TransactionMethod.Unknown or TransactionMethod.Bonus or TransactionMethod.Free or TransactionMethod.Compensate or TransactionMethod.Migrate:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(method), method, "[ProductProfile] unknown transaction method");
        }
        if (!_idsMap.TryGetValue(productId.Attr, out var bySku)) _idsMap[productId.Attr] = bySku = new Dictionary<string, ProductId>();
        bySku[indexed.Sku] = indexed;
        return productId;
    }

    /// <summary>
    /// On a hit the other arguments are ignored and no set changes: a consumable defined for Iap
    /// and then asked for with Igc comes back as first indexed and does not enter IgcIds.
    /// </summary>
    public ProductId Define(string sku, TransactionAttribute attr, TransactionMethod method, string? basePlan = null, string? offerId = null,
        bool points = false, Dictionary<string, string>? extras = null)
        => FindByAttr(sku, attr) ?? Define(new ProductId(sku, attr, basePlan, offerId, points, extras), method);

    public ProductId? FindByAttr(string sku, TransactionAttribute attr)
        => _idsMap.TryGetValue(attr, out var bySku) && bySku.TryGetValue(sku, out var id) ? id : null;

    public ProductId? Find(string? sku, TransactionAttribute? attr = null)
    {
        if (string.IsNullOrEmpty(sku)) return null;
        if (attr is { } a) return FindByAttr(sku, a);
        // Without a kind the order decides: a SKU indexed as both Asset and Consumable gives the
        // Asset.
        return FindByAttr(sku, TransactionAttribute.Asset) ?? FindByAttr(sku, TransactionAttribute.Subscriptions)
            ?? FindByAttr(sku, TransactionAttribute.Consumable);
    }

    public string? Group(ProductId productId) => GroupBySku(productId.Sku);

    public string? GroupBySku(string sku) => GroupMap.TryGetValue(sku, out var g) ? g : null;
}

/// <summary>
/// The fallback id enters no index, so two calls without a profile give separate instances that
/// compare equal.
/// </summary>
public static class OrvoSdkProductProfileExtension
{
    /// <summary>The id the SDK's product profile defines for the SKU; a plain new id when the app has no profile.</summary>
    public static ProductId DefineProductId(this OrvoSdk? sdk, string sku, TransactionAttribute attr, TransactionMethod method,
        string? basePlan = null, string? offerId = null)
        => sdk?.ProductProfile is { } profile
            ? profile.Define(sku, attr, method, basePlan, offerId)
            : new ProductId(sku, attr, basePlan, offerId);
}
