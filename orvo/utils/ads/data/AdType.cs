namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>The ad formats; the numbers are stored and compared.</summary>
public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
    Mrec = 3,
    Native = 4,
}
