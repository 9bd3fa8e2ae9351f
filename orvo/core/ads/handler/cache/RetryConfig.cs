namespace Orvo.SDK.Framework.Core.Ads.Handler.Cache;

/// <summary>Lower and upper bound of a retry delay, in seconds.</summary>
public sealed record RetryConfig(int Min, int Max);
