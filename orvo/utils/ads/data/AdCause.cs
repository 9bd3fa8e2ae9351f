namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>Why an ad request ended; 0 is success. The numbers are stored and compared.</summary>
public enum AdCause
{
    Success = 0,
    DisplayFailed = 1,
    AlreadyLoaded = 2,
    LoadFailed = 3,
    RequestFailed = 4,
    DisabledScene = 5,
    AdsDisabled = 6,
    InvalidRequest = 7,
    TooFrequent = 8,
    Canceled = 9,
    InternalError = 10,
    RewardedFailed = 11,
    UnknownError = 12,
    LifecycleError = 13,
    ShowTimeout = 14,
    Conflict = 15,
    NoAds = 16,
    Ignore = 17,
    NotReady = 18,
    NoResponse = 19,
    NotImpl = 20,
    InvalidInstance = 21,
}
