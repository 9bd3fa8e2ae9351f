using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.SDK.Framework.Core.Ads;

/// <summary>The app's ad identifiers, made by its generated specification. The Amazon ids are null where Amazon is off.</summary>
public sealed record AdsProfile(
    MaxSdkKey MaxSdkKey,
    AdUnitId BannerId,
    AdUnitId InterstitialId,
    AdUnitId RewardsId,
    AdUnitId MrecId,
    AdAppId? AmazonAppId,
    AdSlotId? AmazonBannerSlotId,
    AdSlotId? AmazonMrecSlotId,
    AdSlotId? AmazonInterstitialSlotId,
    AdSlotId? AmazonRewardedSlotId,
    AdAppId? IronsourceAppId,
    AdSlotId? IronsourceAmazonBannerSlotId,
    AdSlotId? IronsourceAmazonMrecSlotId,
    AdSlotId? IronsourceAmazonInterstitialSlotId,
    AdSlotId? IronsourceAmazonRewardedSlotId,
    AdAppId? TradPlusCreativeKey) : IAdsProfile;
