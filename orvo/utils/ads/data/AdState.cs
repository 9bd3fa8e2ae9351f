namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>Where an ad object stands; the numbers are stored and compared.</summary>
public enum AdState
{
    /// <summary>Made, nothing loaded; also the state after the ad was hidden or disposed.</summary>
    Created = 0,

    /// <summary>A load is in flight.</summary>
    Loading = 1,

    /// <summary>The last load or display failed.</summary>
    Failed = 2,

    /// <summary>An ad is ready to show.</summary>
    Loaded = 3,

    /// <summary>The state could not be obtained.</summary>
    Unknown = -100,
}
