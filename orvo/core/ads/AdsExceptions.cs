namespace Orvo.SDK.Framework.Core.Ads;

/// <summary>The no-ads product was owned and is not any more.</summary>
public sealed class NoAdsException(string message) : Exception(message)
{
    public override string ToString() => "NoAdsException{msg: " + Message + "}";
}

/// <summary>An impression whose revenue is at or above the abnormal threshold.</summary>
public sealed class AbnormalRevenueException(string message) : Exception(message);
