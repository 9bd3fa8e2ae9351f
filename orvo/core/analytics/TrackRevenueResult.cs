using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>What a transmitter did with one ad revenue: the sinks that received it and what was sent. Immutable.</summary>
public sealed class TrackRevenueResult
{
    public static readonly TrackRevenueResult Empty = new(AnalyticsCapabilities.EmptyCapabilities, new Dictionary<string, object?>());

    public TrackRevenueResult(AnalyticsCapabilities capabilities, IDictionary<string, object?> parameters)
    {
        Capabilities = capabilities;
        Parameters = parameters;
    }

    public AnalyticsCapabilities Capabilities { get; }

    public IDictionary<string, object?> Parameters { get; }
}

/// <summary>A host's hook on every event; offered as a type, not called by the SDK.</summary>
public delegate void EventHook(string eventName, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities);

/// <summary>A host's hook on every user property; offered as a type, not called by the SDK.</summary>
public delegate void PropertyHook(string key, string? value);
