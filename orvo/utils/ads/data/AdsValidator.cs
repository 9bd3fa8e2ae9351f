namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>A caller's check run before an ad is shown; false refuses the show.</summary>
public delegate Task<bool> AdsValidator();
