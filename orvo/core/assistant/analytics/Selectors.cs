/*
 * Picks the event names and user property keys to be validated from the selection configurations.
 * Each selector keeps an item when its tags and option cover the wanted scope and its capabilities
 * meet the capability scope, with ScopeCheckUtils doing the matching through mapping tables. The
 * two selectors differ only in their item type and mappings.
 */
namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsValidSourceSelector
{
    int Scope { get; }
    int CapabilitiesScope { get; }
    Task<List<string>> Select();
}

/// <summary>The in-scope event names: tags and option must cover the scope ("and"), capabilities must meet it ("or").</summary>
public sealed class EventsSelector(EventsSelectConfig? config, int eventsScope, int capabilitiesScope) : IAnalyticsValidSourceSelector
{
    public int Scope => eventsScope;
    public int CapabilitiesScope => capabilitiesScope;

    /// <summary>
    /// The option joins the tags as one more item, so both are judged together under the "and"
    /// rule. The mapping is written Analytics.CapabilitiesScope because the int property of the
    /// same name would otherwise be found first.
    /// </summary>
    public bool ShouldIncludeEvent(EventSelectItem item)
        => ScopeCheckUtils.CheckItemsMatchScope((item.Tag ?? new List<string>()).Append(item.Option), eventsScope,
               new[] { EventsScope.TagMapping, EventsScope.OptionMapping }, true)
           && ScopeCheckUtils.CheckItemsMatchScope(item.Capabilities, capabilitiesScope, new[] { Analytics.CapabilitiesScope.Mapping }, false);

    /// <summary>
    /// Items without a name are dropped before the scope test, and a null configuration gives an
    /// empty list. File order and duplicates are kept.
    /// </summary>
    public Task<List<string>> Select()
        => Task.FromResult((config?.AnalyticsEvents ?? new List<EventSelectItem>())
            .Where(i => !string.IsNullOrEmpty(i.EventName) && ShouldIncludeEvent(i)).Select(i => i.EventName!).ToList());
}

public sealed class UserPropsSelector(UserPropsSelectConfig? config, int userPropsScope, int capabilitiesScope) : IAnalyticsValidSourceSelector
{
    public int Scope => userPropsScope;
    public int CapabilitiesScope => capabilitiesScope;

    public bool ShouldIncludeProperty(UserPropertySelectItem item)
        => ScopeCheckUtils.CheckItemsMatchScope((item.Tag ?? new List<string>()).Append(item.Option), userPropsScope,
               new[] { UserPropsScope.TagMapping, UserPropsScope.OptionMapping }, true)
           && ScopeCheckUtils.CheckItemsMatchScope(item.Capabilities, capabilitiesScope, new[] { Analytics.CapabilitiesScope.Mapping }, false);

    /// <summary>
    /// The list is built at once, so later changes to the configuration do not alter it.
    /// </summary>
    public Task<List<string>> Select()
        => Task.FromResult((config?.UserProperties ?? new List<UserPropertySelectItem>())
            .Where(i => !string.IsNullOrEmpty(i.PropertyKey) && ShouldIncludeProperty(i)).Select(i => i.PropertyKey!).ToList());
}
