namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>Converts an event's parameters for one sink; null means the parameters go unchanged.</summary>
public delegate IDictionary<string, object?>? EventParamsConvertor(IDictionary<string, object?> parameters);
