/*
 * Judges calibrated events and user properties against the session's chosen scope and collects the
 * findings in one ValidationSummary. Initialize loads the scope lists from the two selectors and
 * must finish before the first Audit, because both overloads compare against those lists. Each
 * Audit builds a result, adds it to Summary and returns it, and Complete stamps the end time and
 * hands out that same Summary.
 */
using Orvo.SDK.Framework.Core.Analytics;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsAuditor
{
    Task Initialize();
    Task<EventAuditResult> Audit(EventRecord record, CalibrationResult result);
    Task<PropertyAuditResult> Audit(PropertyRecord record, CalibrationResult result);
    Task<ValidationSummary> Complete();
}

/// <summary>Adds scope and missing-property findings to each calibration and keeps the session's statistics.</summary>
public sealed class AnalyticsAuditor(IAnalyticsValidSourceSelector eventsSelector, IAnalyticsValidSourceSelector userPropsSelector,
    AnalyticsRecorder recorder, IReadOnlyDictionary<string, int> coverageRequirements) : IAnalyticsAuditor
{
    /// <summary>
    /// Empty until Initialize has run; before that no event counts as in scope and no property as
    /// missing.
    /// </summary>
    private List<string> _eventsInScope = new();
    private List<string> _propertiesInScope = new();

    public ValidationSummary Summary { get; } = new();

    public async Task Initialize()
    {
        _eventsInScope = await eventsSelector.Select();
        _propertiesInScope = await userPropsSelector.Select();
        Summary.SessionStartTime = System.DateTime.UtcNow;
        Summary.EventsSelectScope = eventsSelector.Scope;
        Summary.UserPropsSelectScope = userPropsSelector.Scope;
        // Joins the capability scopes of both selectors, while each single audit result carries
        // only the scope of its own selector.
        Summary.CapsScope = eventsSelector.CapabilitiesScope | userPropsSelector.CapabilitiesScope;
        Summary.EventsInScope = _eventsInScope;
        Summary.PropertiesInScope = _propertiesInScope;
    }

    public Task<EventAuditResult> Audit(EventRecord record, CalibrationResult result)
    {
        // A separate dictionary keeps the property values as they stood for this record.
        var snapshot = new Dictionary<string, string?>(recorder.SnapshotProperties(record));
        // Absent, null and empty values all count as missing: with a, b and c in scope and a
        // snapshot of a="1", b="", the result is b and c.
        var missing = _propertiesInScope.Where(k => !snapshot.TryGetValue(k, out var v) || string.IsNullOrEmpty(v)).ToList();
        var audit = new EventAuditResult(record.Name, result, missing, snapshot, _propertiesInScope, eventsSelector.Scope,
            eventsSelector.CapabilitiesScope, _eventsInScope.Contains(record.Name), coverageRequirements);
        Summary.AddEventAuditResult(audit);
        return Task.FromResult(audit);
    }

    public Task<PropertyAuditResult> Audit(PropertyRecord record, CalibrationResult result)
    {
        var audit = new PropertyAuditResult(record.Key, record.Value, result, userPropsSelector.Scope, userPropsSelector.CapabilitiesScope,
            _propertiesInScope.Contains(record.Key));
        Summary.AddPropertyAuditResult(audit);
        return Task.FromResult(audit);
    }

    public Task<ValidationSummary> Complete()
    {
        Summary.SessionEndTime = System.DateTime.UtcNow;
        return Task.FromResult(Summary);
    }
}
