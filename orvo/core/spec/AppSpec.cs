using Orvo.SDK.Framework.Core.Financial.Product;

namespace Orvo.SDK.Framework.Core;

/// <summary>One host application as the SDK knows it.</summary>
public interface IAppSpec
{
    string AppName { get; }
    string Flavor { get; }
    IAppDetails AppDetails { get; }
    IDeployment Deployment { get; }
    IAdsProfile? AdsProfile { get; }
    IProductProfile? ProductProfile { get; }
    IRemoteConfigSpec RemoteConfigSpec { get; }
}

/// <summary>
/// The host's specification: name and flavor, store and web details, deployment tuning, ads and product profiles
/// and the remote-configuration defaults, stored as given (missing details, deployment or defaults read as empty
/// records, so readers never meet a null).
/// </summary>
public abstract class AppSpec : IAppSpec
{
    protected AppSpec(string appName, string flavor, IAppDetails? appDetails, IDeployment? deployment,
        IAdsProfile? adsProfile, IProductProfile? productProfile, IRemoteConfigSpec? remoteConfigSpec)
    {
        AppName = appName ?? "";
        Flavor = flavor ?? "";
        AppDetails = appDetails ?? new AppDetails();
        Deployment = deployment ?? new Deployment();
        AdsProfile = adsProfile;
        ProductProfile = productProfile;
        RemoteConfigSpec = remoteConfigSpec ?? new RemoteConfigSpec(null, null);
    }

    public virtual string AppName { get; }
    public virtual string Flavor { get; }
    public virtual IAppDetails AppDetails { get; }
    public virtual IDeployment Deployment { get; }
    public virtual IAdsProfile? AdsProfile { get; }
    public virtual IProductProfile? ProductProfile { get; }
    public virtual IRemoteConfigSpec RemoteConfigSpec { get; }
}

/// <summary>The host's ad identifiers; the Amazon and other partner ids may be absent.</summary>
public interface IAdsProfile
{
    Orvo.SDK.Framework.Utils.Ads.Data.MaxSdkKey MaxSdkKey { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdUnitId BannerId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdUnitId InterstitialId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdUnitId RewardsId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdUnitId MrecId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdAppId? AmazonAppId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? AmazonBannerSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? AmazonMrecSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? AmazonInterstitialSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? AmazonRewardedSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdAppId? IronsourceAppId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? IronsourceAmazonBannerSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? IronsourceAmazonMrecSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? IronsourceAmazonInterstitialSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdSlotId? IronsourceAmazonRewardedSlotId { get; }
    Orvo.SDK.Framework.Utils.Ads.Data.AdAppId? TradPlusCreativeKey { get; }
}

/// <summary>The host's products by how they are obtained, the no-ads products, the manifest builders and the lookup by SKU.</summary>
public interface IProductProfile
{
    HashSet<ProductId> OneOffChargeIapIds { get; }
    HashSet<ProductId> SubscriptionsIapIds { get; }
    HashSet<ProductId> IapIds { get; }
    HashSet<ProductId> IgcIds { get; }
    HashSet<ProductId> RewardIds { get; }
    HashSet<ProductId> IgbIds { get; }
    Dictionary<string, string> GroupMap { get; }
    HashSet<ProductId> NoAdsCapIds { get; }
    List<ManifestBuilder> ManifestBuilders { get; }
    bool HasIap { get; }
    bool HasSubs { get; }

    ProductId Define(string sku, TransactionAttribute attr, TransactionMethod method, string? basePlan = null, string? offerId = null,
        bool points = false, Dictionary<string, string>? extras = null);

    ProductId? Find(string? sku, TransactionAttribute? attr = null);

    string? Group(ProductId productId);

    string? GroupBySku(string sku);
}
