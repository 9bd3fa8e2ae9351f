/*
 * Collects the audit results of one validation session and turns them into counters, coverage
 * figures, text and JSON. Adding a result stores it and updates the matching statistics in the
 * same locked step, so lists and counters agree. Query methods filter the stored data on demand
 * and hand back new lists, and the detailed report joins five sections built from the same state.
 * Session times, scopes and in-scope names are set from outside; undetected events are found by
 * comparing the in-scope names with the recorded ones.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

/// <summary>
/// The session's findings and statistics. Records arrive on whatever thread the recorder publishes them, so
/// every change and every read of the lists is taken under one lock.
/// </summary>
public sealed class ValidationSummary
{
    /// <summary>
    /// The private section builders do not take this lock themselves; they rely on
    /// GetDetailedStatisticsReport holding it, so a new caller must hold it too.
    /// </summary>
    private readonly object _lock = new();

    public System.DateTime SessionStartTime { get; set; }
    public System.DateTime SessionEndTime { get; set; }
    /// <summary>
    /// Meaningful once both times are set; with a start time set and the end still at its default,
    /// the difference is negative.
    /// </summary>
    public TimeSpan SessionDuration => SessionEndTime - SessionStartTime;
    public int CapsScope { get; set; }
    public int EventsSelectScope { get; set; }
    public int UserPropsSelectScope { get; set; }
    public ValidationStatistics EventsStatistics { get; } = new();
    public List<string> EventsInScope { get; set; } = new();
    public List<EventAuditResult> EventAuditResults { get; } = new();
    public ValidationStatistics PropertiesStatistics { get; } = new();
    public List<string> PropertiesInScope { get; set; } = new();
    public List<PropertyAuditResult> PropertyAuditResults { get; } = new();
    public Dictionary<string, PropertyCoverageStatistics> PropertyCoverageStats { get; } = new();
    public Dictionary<string, List<string>> MissingPropertiesByEvent { get; } = new();
    public List<string> CoverageRequirementViolations { get; } = new();

    public void AddEventAuditResult(EventAuditResult r)
    {
        lock (_lock)
        {
            EventAuditResults.Add(r);
            var s = EventsStatistics;
            s.TotalCount++;
            // Tested in the same order as Status, so a record lands in one counter: ignored comes
            // first, and an event with only non-critical gaps counts as a success. The four
            // counters add up to TotalCount.
            if (r.CalibrationResult.IsIgnore) s.IgnoredCount++;
            else if (r.IsSuccess) s.SuccessCount++;
            else if (r.HasIssues) s.FailureCount++;
            else if (r.HasWarnings) s.WarningCount++;
            // Coverage is counted for ignored and failed events too. A key required by 4 events
            // and missing in 1 ends with TotalEvents 4, CoveredEvents 3 and a rate of 0.75. The
            // event name is appended per occurrence, so it can repeat in MissingInEvents.
            foreach (var key in r.RequiredPropertiesInScope)
            {
                if (!PropertyCoverageStats.TryGetValue(key, out var c)) PropertyCoverageStats[key] = c = new PropertyCoverageStatistics(key);
                c.TotalEvents++;
                if (r.MissingProperties.Contains(key)) c.MissingInEvents.Add(r.RecordName);
                else c.CoveredEvents++;
            }
            // The latest occurrence with critical gaps replaces the earlier entry of that name; a
            // later occurrence without such gaps leaves it in place. The stored list is the
            // result's own, not a copy.
            if (r.CriticalMissingProperties.Count > 0) MissingPropertiesByEvent[r.RecordName] = r.CriticalMissingProperties;
        }
    }

    public void AddPropertyAuditResult(PropertyAuditResult r)
    {
        lock (_lock)
        {
            PropertyAuditResults.Add(r);
            var s = PropertiesStatistics;
            s.TotalCount++;
            // PropertyAuditResult does not override the verdicts, so once ignored, success and
            // warning are ruled out, what reaches the last branch is a calibration with at least
            // one Fail issue.
            if (r.CalibrationResult.IsIgnore) s.IgnoredCount++;
            else if (r.IsSuccess) s.SuccessCount++;
            else if (r.HasWarnings) s.WarningCount++;
            else s.FailureCount++;
        }
    }

    public List<PropertyCoverageStatistics> GetLowCoverageProperties(double threshold)
    {
        // The threshold is a fraction and the comparison is strict: with 0.8, a rate of 0.75 is
        // returned and one of 0.8 is not. Lowest coverage comes first. The returned elements are
        // the live counters, which go on changing as events arrive.
        lock (_lock) return PropertyCoverageStats.Values.Where(c => c.CoverageRate < threshold).OrderBy(c => c.CoverageRate).ToList();
    }

    public List<EventAuditResult> GetFailedEvents()
    {
        // ToList has to run inside the lock: a lazy query returned from here would walk the list
        // after release, when another thread may be adding to it.
        lock (_lock) return EventAuditResults.Where(r => r.HasIssues).ToList();
    }

    public List<PropertyAuditResult> GetFailedProperties()
    {
        lock (_lock) return PropertyAuditResults.Where(r => r.HasIssues).ToList();
    }

    public List<string> GetUndetectedEvents()
    {
        lock (_lock)
        {
            // Any recorded result makes its event seen, ignored ones included. Names are compared
            // exactly, including case.
            var seen = EventAuditResults.Select(r => r.RecordName).ToHashSet();
            return EventsInScope.Where(e => !seen.Contains(e)).ToList();
        }
    }

    public string GetDetailedStatisticsReport()
    {
        lock (_lock)
        {
            // The sections are built under one hold of the lock, so no result can be added between
            // them and their numbers match.
            var sections = new List<string> { SummaryText(), CoverageText(), IssuesText(), UndetectedText(), IgnoredText() };
            return string.Join("\n", sections);
        }
    }

    /// <summary>
    /// Takes a fraction, not a percentage: 0.75 becomes 75.00%. The invariant culture keeps the
    /// decimal point the same under any regional setting.
    /// </summary>
    private static string Percent(float rate) => (rate * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";

    private string SummaryText()
    {
        var sb = new StringBuilder("=== Analytics Validation Summary ===");
        sb.Append("\nSession Start: ").Append(SessionStartTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        sb.Append("\nSession End: ").Append(SessionEndTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        sb.Append("\nDuration: ").Append(SessionDuration.TotalMinutes.ToString("0.00", CultureInfo.InvariantCulture)).Append(" minutes");
        sb.Append("\nCapabilities Scope: ").Append(CapabilitiesScope.GetScopeDescription(CapsScope));
        sb.Append("\nEvents Scope: ").Append(EventsScope.GetScopeDescription(EventsSelectScope));
        sb.Append("\nUser Props Scope: ").Append(UserPropsScope.GetScopeDescription(UserPropsSelectScope));
        Statistics(sb, "=== Events Validation Statistics ===", EventsStatistics, EventsInScope.Count);
        Statistics(sb, "=== User Properties Validation Statistics ===", PropertiesStatistics, PropertiesInScope.Count);
        return sb.ToString();
    }

    /// <summary>
    /// In Scope is the number of selected names while Total counts recorded results, so one event
    /// seen five times raises Total by 5 and Total may exceed In Scope.
    /// </summary>
    private static void Statistics(StringBuilder sb, string title, ValidationStatistics s, int inScope)
    {
        sb.Append('\n').Append(title);
        sb.Append("\nTotal: ").Append(s.TotalCount).Append(", In Scope: ").Append(inScope);
        sb.Append("\nSuccesses: ").Append(s.SuccessCount).Append(" (").Append(Percent(s.SuccessRate)).Append(')');
        sb.Append("\nFailures: ").Append(s.FailureCount).Append(" (").Append(Percent(s.FailureRate)).Append(')');
        sb.Append("\nWarnings: ").Append(s.WarningCount);
        sb.Append("\nIgnored: ").Append(s.IgnoredCount);
    }

    private string CoverageText()
    {
        var sb = new StringBuilder("=== Property Coverage Statistics ===");
        foreach (var c in PropertyCoverageStats.Values)
            sb.Append('\n').Append(c.PropertyKey).Append(": ").Append(c.CoveredEvents).Append('/').Append(c.TotalEvents)
                .Append(" (").Append(Percent((float)c.CoverageRate)).Append(')');
        if (CoverageRequirementViolations.Count > 0) sb.Append("\nCoverage Requirement Violations:\n  ").Append(string.Join("\n  ", CoverageRequirementViolations));
        if (MissingPropertiesByEvent.Count > 0)
        {
            sb.Append("\nMissing in events:");
            foreach (var (e, keys) in MissingPropertiesByEvent) sb.Append("\n  ").Append(e).Append(": ").Append(string.Join(", ", keys));
        }
        return sb.ToString();
    }

    private string IssuesText()
    {
        var sb = new StringBuilder("=== Events with Calibration Issues ===");
        // Lists calibration issues of any severity. An event that failed through missing critical
        // properties alone does not appear here but under the missing keys of the coverage
        // section.
        foreach (var r in EventAuditResults.Where(r => r.CalibrationResult.Issues.Count > 0))
            foreach (var i in r.CalibrationResult.Issues.Values)
                sb.Append('\n').Append(r.RecordName).Append(" [").Append(i.Name).Append("] ").Append(i.Message).Append(i.IsSegmentParams ? " [SEGMENT]" : "");
        sb.Append("\n=== Properties with Calibration Issues ===");
        foreach (var r in PropertyAuditResults.Where(r => r.CalibrationResult.Issues.Count > 0))
            foreach (var i in r.CalibrationResult.Issues.Values)
                sb.Append('\n').Append(r.RecordName).Append(" [").Append(i.Name).Append("] ").Append(i.Message);
        return sb.ToString();
    }

    private string UndetectedText()
    {
        var seen = EventAuditResults.Select(r => r.RecordName).ToHashSet();
        return "=== Undetected Events in Scope ===" + string.Concat(EventsInScope.Where(e => !seen.Contains(e)).Select(e => "\n" + e));
    }

    /// <summary>
    /// Prints one line per ignored result, so an event ignored three times appears three times.
    /// </summary>
    private string IgnoredText()
        => "=== Ignored Events ===" + string.Concat(EventAuditResults.Where(r => r.CalibrationResult.IsIgnore).Select(r => "\n" + r.RecordName + ": " + r.CalibrationResult.IgnoreReason))
           + "\n=== Ignored Properties ===" + string.Concat(PropertyAuditResults.Where(r => r.CalibrationResult.IsIgnore).Select(r => "\n" + r.RecordName + ": " + r.CalibrationResult.IgnoreReason));

    /// <summary>
    /// Individual audit results are left out; they have their own ToJson. The two statistics
    /// objects are written with their C# property names, computed rates included. Serializing
    /// inside the lock keeps the collections from being changed by an add while they are walked.
    /// </summary>
    public string ToJson()
    {
        lock (_lock)
            return JsonSerializer.Serialize(new
            {
                session_start = SessionStartTime, session_end = SessionEndTime, caps_scope = CapsScope, events_scope = EventsSelectScope,
                user_props_scope = UserPropsSelectScope, events = EventsStatistics, properties = PropertiesStatistics, events_in_scope = EventsInScope,
                properties_in_scope = PropertiesInScope, missing_properties_by_event = MissingPropertiesByEvent,
            });
    }
}
