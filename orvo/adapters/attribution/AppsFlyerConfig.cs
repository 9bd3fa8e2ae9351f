using Orvo.SDK.Framework.Core.Analytics.Strategy;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Analytics.Appsflyer;

/// <summary>The attribution account and what is sent to it.</summary>
public sealed record AppsFlyerConfig(string DevKey, string AppId, AppsFlyerStrategy Strategy, bool DebugMode)
{
    // The developer key stays out of every text form.
    public override string ToString() => "AppsFlyerConfig{AppId: " + AppId + ", DebugMode: " + DebugMode + "}";
}

public enum AppsFlyerSdkState
{
    Idle = 0,
    Prepared = 1,
    Initializing = 2,
    Initialized = 3,
}

/// <summary>How one event's parameters are converted before they are sent.</summary>
public sealed class AppsflyerEventRule
{
    public AppsflyerEventRule(EventParamsConvertor? convertor) => Convertor = convertor;

    public EventParamsConvertor? Convertor { get; }

    /// <summary>The parameters as they are.</summary>
    public static readonly AppsflyerEventRule Default = new(null);

    /// <summary>"value", else "revenue", goes out as "af_revenue".</summary>
    public static readonly AppsflyerEventRule Revenue = new(static parameters =>
    {
        var copy = new Dictionary<string, object?>(parameters ?? new Dictionary<string, object?>());
        foreach (var key in new[] { "value", "revenue" })
        {
            if (!copy.Remove(key, out var v)) continue;
            copy["af_revenue"] = v;
            break;
        }
        return copy;
    });
}

public sealed record AppsflyerEventDefinition(string EventName, AppsflyerEventRule Rule)
{
    public static AppsflyerEventDefinition Define(string eventName, AppsflyerEventRule? rule = null) => new(eventName, rule ?? AppsflyerEventRule.Default);
}

/// <summary>The events sent to the attribution service: the named ones with their rules, and those a matcher accepts.</summary>
public sealed class AppsFlyerStrategy
{
    public AppsFlyerStrategy(IReadOnlyDictionary<string, AppsflyerEventRule> explicitEvents, IReadOnlyList<EventMatcher>? priorityMatchers)
    {
        ExplicitEvents = explicitEvents ?? new Dictionary<string, AppsflyerEventRule>();
        PriorityMatchers = priorityMatchers ?? Array.Empty<EventMatcher>();
    }

    public IReadOnlyDictionary<string, AppsflyerEventRule> ExplicitEvents { get; }

    public IReadOnlyList<EventMatcher> PriorityMatchers { get; }

    /// <summary>The strategy of the definitions; a name defined twice fails.</summary>
    public static AppsFlyerStrategy Create(IEnumerable<AppsflyerEventDefinition> eventDefinitions, IReadOnlyList<EventMatcher>? priorityMatchers = null)
    {
        var map = new Dictionary<string, AppsflyerEventRule>(StringComparer.Ordinal);
        foreach (var d in eventDefinitions ?? Array.Empty<AppsflyerEventDefinition>())
            if (!map.TryAdd(d.EventName, d.Rule)) throw new ArgumentException("the attribution event \"" + d.EventName + "\" is defined twice", nameof(eventDefinitions));
        return new AppsFlyerStrategy(map, priorityMatchers);
    }
}
