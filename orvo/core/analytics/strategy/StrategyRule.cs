using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.SDK.Framework.Core.Analytics.Strategy;

/// <summary>The sinks of the events a rule applies to, and the condition under which it holds.</summary>
public sealed class StrategyRule
{
    private AppEventOptions? _options;

    public StrategyRule(StrategyValidator validator, AnalyticsCapabilities capabilities, EventMatcher? matcher)
    {
        Validator = validator;
        Capabilities = capabilities;
        Matcher = matcher;
    }

    /// <summary>Null for a rule of one exact event name.</summary>
    public EventMatcher? Matcher { get; }

    public StrategyValidator Validator { get; }

    public AnalyticsCapabilities Capabilities { get; }

    public static StrategyRule Explicit(AnalyticsCapabilities capabilities) => new(new UnlimitedValidator(), capabilities, null);

    /// <summary>The options of the rule once its validator has passed (kept, unless it must be checked every time); null while it fails.</summary>
    public AppEventOptions? GetAppEventOptions()
    {
        if (_options != null && !Validator.AlwaysVerify()) return _options;
        if (!Validator.Validate()) return null;
        return _options ??= new AppEventOptions(Capabilities);
    }

    public override string ToString()
        => string.Format("StrategyRule{{matcher: {0}, validator: {1}, appEventCapabilities: {2}}}", Matcher, Validator, Capabilities);
}

public sealed class StrategyRuleItem : IComparable<StrategyRuleItem>, IComparable
{
    public StrategyRuleItem(string eventName, StrategyRule rule)
    {
        EventName = eventName;
        Rule = rule;
    }

    public string EventName { get; }

    public StrategyRule Rule { get; }

    public int CompareTo(StrategyRuleItem? other)
        => other == null ? throw new StrategyRuleTypeException("Type mismatch: Expected a StrategyRuleItem.") : string.CompareOrdinal(EventName, other.EventName);

    public int CompareTo(object? obj) => CompareTo(obj as StrategyRuleItem);
}

public sealed class StrategyRuleTypeException(string text) : Exception("StrategyRuleTypeException: " + text);
