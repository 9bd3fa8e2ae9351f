using System.Text.RegularExpressions;
using Orvo.SDK.Framework.Core.Inventory.Data;

namespace Orvo.SDK.Framework.Core.Financial.Product;

/// <summary>
/// A product the game can sell or grant: its store SKUs, its kind and optional subscription offer data. Two ids
/// are equal when the Android SKU, kind, base plan, offer and points flag agree (the iOS SKU, the origin and the
/// extras do not count). This build runs the Android SKUs.
/// </summary>
public sealed class ProductId : IEquatable<ProductId>
{
    public static readonly Regex IAPEventRegExp = new(@"^.*\.[ia]\.", RegexOptions.Compiled);

    public static readonly ProductId Invalid = new("", "", TransactionAttribute.Consumable);

    private readonly ProductId? _originId;

    public ProductId(string android, string ios, TransactionAttribute attr, string? basePlan = null, string? offerId = null,
        bool points = false, ProductId? originId = null, Dictionary<string, string>? extras = null)
    {
        Android = android ?? "";
        Ios = ios ?? "";
        Attr = attr;
        BasePlan = basePlan;
        OfferId = offerId;
        Points = points;
        _originId = originId;
        Extras = extras ?? new Dictionary<string, string>();
    }

    public ProductId(string sku, TransactionAttribute attr, string? basePlan = null, string? offerId = null, bool points = false,
        Dictionary<string, string>? extras = null)
        : this(sku, sku, attr, basePlan, offerId, points, null, extras)
    {
    }

    public string Android { get; }
    public string Ios { get; }
    public TransactionAttribute Attr { get; }
    public string? BasePlan { get; }
    public string? OfferId { get; }
    public bool Points { get; }
    public Dictionary<string, string> Extras { get; }

    public string Sku => Android;
    public ProductId OriginId => _originId ?? this;
    public bool IsConsumable => Attr == TransactionAttribute.Consumable;
    public bool IsAsset => Attr == TransactionAttribute.Asset;
    public bool IsSubscription => Attr == TransactionAttribute.Subscriptions;
    public bool IsOneOffCharge => IsConsumable || IsAsset;
    public bool IsPoints => Points;
    public bool HasBasePlan => !string.IsNullOrEmpty(BasePlan);
    public bool HasOffer => HasBasePlan && !string.IsNullOrEmpty(OfferId);
    public string FullSku => HasOffer ? Sku + ":" + BasePlan + ":" + OfferId : Sku;
    public bool IsValid => !string.IsNullOrEmpty(Android);

    /// <summary>The per-product purchase event: "kstl.a.iap.hint1" gives "iap_iap_hint1".</summary>
    public string IapEventName
    {
        get
        {
            var m = IAPEventRegExp.Match(Sku);
            var name = m.Success ? "iap_" + Sku[m.Length..] : Sku;
            return name.Replace('.', '_');
        }
    }

    public TransactionIntent CreateIntent(string? scene, int igcCost = 0, List<StockItem>? igbCost = null, bool sales = false,
        double rate = 0, EligibilityCriteria? eligibilityCriteria = null)
        => new(this, igcCost, scene ?? "", sales, rate, eligibilityCriteria);

    public bool Equals(ProductId? other)
        => other is not null && (ReferenceEquals(this, other)
            || (Android == other.Android && Attr == other.Attr && (BasePlan ?? "") == (other.BasePlan ?? "")
                && (OfferId ?? "") == (other.OfferId ?? "") && Points == other.Points));

    public override bool Equals(object? obj) => obj is ProductId p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(Android, Attr, BasePlan ?? "", OfferId ?? "", Points);

    public override string ToString()
        => HasOffer
            ? "ProductId{sku: " + Android + ", basePlan: " + BasePlan + ", offerId: " + OfferId + "}"
            : string.Format("ProductId{{android: {0}, ios: {1}, attr: {2}, points: {3}}}", Android, Ios, Attr, Points);
}

/// <summary>What the game is about to buy or grant: the product, its price in coins, where in the game, and any sale.</summary>
public sealed class TransactionIntent
{
    public TransactionIntent(ProductId productId, int igcCost, string scene, bool sales, double rate, EligibilityCriteria? eligibilityCriteria)
    {
        ProductId = productId;
        IgcCost = igcCost;
        Scene = scene;
        Sales = sales;
        Rate = rate;
        EligibilityCriteria = eligibilityCriteria;
    }

    public ProductId ProductId { get; }
    public int IgcCost { get; }
    public string Scene { get; }
    public bool Sales { get; }
    public double Rate { get; }
    public EligibilityCriteria? EligibilityCriteria { get; }
    public string Sku => ProductId.Android;
    public string FullSku => ProductId.FullSku;
}

/// <summary>What a buyer receives from the managers: a product and what it delivers.</summary>
public abstract class Product
{
    public abstract ProductId ProductId { get; }

    public abstract Utils.Product.Manifest Manifest { get; }
}

/// <summary>The app's manifest factory of one product; <see cref="Utils.Product.Manifest.Empty"/> for intents of other products.</summary>
public delegate Utils.Product.Manifest ManifestBuilder(TransactionIntent intent);
