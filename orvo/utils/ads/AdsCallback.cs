using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>One lifecycle callback of an ad object.</summary>
public delegate void AdsCallback(AdsBundle bundle);
