namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>The ad-format names used in logs, events and errors.</summary>
public static class AdTypeName
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded_video";
    public const string Mrec = "mrec";
    public const string Native = "native";
}
