namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>What the ad network reported; each leads to the lifecycle callback of the same name.</summary>
public enum AdEvent
{
    AdLoaded = 0,
    AdLoadFailed = 1,
    AdDisplayed = 2,
    AdDisplayFailed = 3,
    AdClick = 4,
    AdHidden = 5,
    AdRewarded = 6,
    AdAmazonRequestCompleted = 7,
}
