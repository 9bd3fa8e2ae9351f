/*
 * Holds the outcome of checking one analytics event or user property, plus the counters that sum
 * such outcomes up. A calibration outcome is success, ignored or a set of named issues; an audit
 * result wraps it with the record's name, the scopes in force and the UTC time, then derives one
 * status word from it. The event variant also weighs missing user properties, so it can fail even
 * when calibration succeeded. Verdicts are computed on read from the stored data, and the text and
 * JSON forms are built from the same values.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

/// <summary>
/// Audit JSON writes these by name through ToString, so renaming a member changes the output while
/// renumbering does not.
/// </summary>
public enum ParamsResult
{
    Success = 0,
    Warning = 1,
    Fail = 2,
}

public sealed class ParamsIssue(string name, ParamsResult result, string message, bool isSegmentParams = false)
{
    public string Name { get; } = name;
    public ParamsResult Result { get; } = result;
    public string Message { get; } = message;
    public bool IsSegmentParams { get; } = isSegmentParams;
    public bool IsSuccess => Result == ParamsResult.Success;
    public bool IsWarning => Result == ParamsResult.Warning;
    public bool IsFail => Result == ParamsResult.Fail;
}

/// <summary>
/// The state is read from two properties: a non-empty IgnoreReason means ignored, otherwise the
/// issues decide. An empty dictionary passed to CreateWithIssues therefore reads as success, and
/// CreateIgnore needs a non-empty reason to count as ignored.
/// </summary>
public sealed class CalibrationResult
{
    private CalibrationResult(string ignoreReason, Dictionary<string, ParamsIssue> issues)
    {
        IgnoreReason = ignoreReason;
        Issues = issues;
    }

    public string IgnoreReason { get; }
    public Dictionary<string, ParamsIssue> Issues { get; }

    public static CalibrationResult CreateSuccess() => new("", new Dictionary<string, ParamsIssue>());
    public static CalibrationResult CreateWithIssues(Dictionary<string, ParamsIssue> issues) => new("", issues);
    public static CalibrationResult CreateIgnore(string reason) => new(reason, new Dictionary<string, ParamsIssue>());

    public bool IsSuccess => IgnoreReason.Length == 0 && Issues.Count == 0;
    public bool IsIgnore => IgnoreReason.Length > 0;
    public bool IsIssue => Issues.Values.Any(i => i.IsFail);
    /// <summary>
    /// What remains once the other three are ruled out: issues exist, none is Fail and there is no
    /// ignore reason. One Warning entry gives a warning; adding a single Fail entry turns the whole
    /// result into an issue.
    /// </summary>
    public bool IsWarning => !IsSuccess && !IsIssue && !IsIgnore;
}

public abstract class AuditResult(string recordName, CalibrationResult calibrationResult, bool isInScope, int selectScope, int capsScope)
{
    public string RecordName { get; } = recordName;
    public CalibrationResult CalibrationResult { get; } = calibrationResult;
    public System.DateTime AuditTime { get; } = System.DateTime.UtcNow;
    public bool IsInScope { get; } = isInScope;
    public int SelectScope { get; } = selectScope;
    public int CapsScope { get; } = capsScope;

    public virtual bool IsSuccess => CalibrationResult.IsSuccess;
    public virtual bool HasIssues => CalibrationResult.IsIssue;
    public virtual bool HasWarnings => CalibrationResult.IsWarning;

    /// <summary>
    /// Order matters: ignored wins over everything, and success is tested before failure and
    /// warning. The getters are virtual, so a subclass that widens them changes this word too. An
    /// event with only non-critical gaps has both IsSuccess and HasWarnings true and reads SUCCESS.
    /// </summary>
    public string Status => CalibrationResult.IsIgnore ? "IGNORED" : IsSuccess ? "SUCCESS" : HasIssues ? "FAILED" : "WARNING";

    protected static void IssueLines(StringBuilder sb, CalibrationResult result)
    {
        sb.Append("\nCalibration Issues:");
        foreach (var issue in result.Issues.Values)
            sb.Append("\n  - [").Append(issue.Name).Append("] ").Append(issue.Message).Append(issue.IsSegmentParams ? " [SEGMENT]" : "");
    }

    public abstract string ToJson();
}

public sealed class EventAuditResult : AuditResult
{
    public EventAuditResult(string eventName, CalibrationResult result, List<string> missingProperties, Dictionary<string, string?> snapshot,
        List<string> requiredPropertiesInScope, int eventsScope, int capsScope, bool isInScope, IReadOnlyDictionary<string, int> coverageRequirements)
        : base(eventName, result, isInScope, eventsScope, capsScope)
    {
        MissingProperties = missingProperties;
        // A gap is critical when its key occurs in coverageRequirements; the required number
        // itself is not looked at here. With gaps a and b and a requirement on b, the list holds
        // b. ToList fixes the outcome now, whereas MissingProperties keeps the caller's list.
        CriticalMissingProperties = missingProperties.Where(coverageRequirements.ContainsKey).ToList();
        UserPropertiesSnapshot = snapshot;
        RequiredPropertiesInScope = requiredPropertiesInScope;
    }

    public List<string> MissingProperties { get; }
    public List<string> CriticalMissingProperties { get; }
    public Dictionary<string, string?> UserPropertiesSnapshot { get; }
    public List<string> RequiredPropertiesInScope { get; }

    public override bool IsSuccess => CalibrationResult.IsSuccess && CriticalMissingProperties.Count == 0;
    public override bool HasIssues => CalibrationResult.IsIssue || CriticalMissingProperties.Count > 0;
    public override bool HasWarnings => CalibrationResult.IsWarning || (MissingProperties.Count > 0 && CriticalMissingProperties.Count == 0);

    /// <summary>
    /// Nothing required counts as full coverage and avoids dividing by zero. Four required with one
    /// missing gives (4 - 1) / 4.0 = 0.75; the cast to double prevents integer division. The result
    /// stays within 0 to 1 as long as the missing keys come from the required ones.
    /// </summary>
    public double PropertyCoverageRate
        => RequiredPropertiesInScope.Count == 0 ? 1 : (RequiredPropertiesInScope.Count - MissingProperties.Count) / (double)RequiredPropertiesInScope.Count;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append('[').Append(Status).Append("] [EVENT] ").Append(RecordName);
        sb.Append("\nAudit Time: ").Append(AuditTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        sb.Append("\nEvents Scope: ").Append(EventsScope.GetScopeDescription(SelectScope));
        sb.Append("\nAnalytics Capabilities: ").Append(CapabilitiesScope.GetScopeDescription(CapsScope));
        sb.Append("\nProperty Coverage: ").Append((PropertyCoverageRate * 100).ToString("0.00", CultureInfo.InvariantCulture)).Append('%');
        if (CalibrationResult.IsIgnore) sb.Append("\nStatus: ").Append(CalibrationResult.IgnoreReason);
        if (CalibrationResult.Issues.Count > 0) IssueLines(sb, CalibrationResult);
        if (CriticalMissingProperties.Count > 0) sb.Append("\nCritical Missing Properties: ").Append(string.Join(", ", CriticalMissingProperties));
        // Except leaves the non-critical gaps and also drops repeated keys, so a key is printed
        // under one of the two headings.
        var warnings = MissingProperties.Except(CriticalMissingProperties).ToList();
        if (warnings.Count > 0) sb.Append("\nMissing Properties (Warning): ").Append(string.Join(", ", warnings));
        sb.Append("\nUser Properties Snapshot:");
        // A null value appends nothing, so the key is printed with an empty right side.
        foreach (var (k, v) in UserPropertiesSnapshot) sb.Append("\n  ").Append(k).Append(": ").Append(v);
        return sb.ToString();
    }

    /// <summary>
    /// The issue objects take the keys Name and Message from the C# members, next to snake_case
    /// keys elsewhere, so renaming those members would change the JSON.
    /// </summary>
    public override string ToJson() => JsonSerializer.Serialize(new
    {
        record_name = RecordName, status = Status, audit_time = AuditTime, in_scope = IsInScope, missing = MissingProperties,
        critical_missing = CriticalMissingProperties, issues = CalibrationResult.Issues.Values.Select(i => new { i.Name, result = i.Result.ToString(), i.Message, segment = i.IsSegmentParams }),
        ignore_reason = CalibrationResult.IgnoreReason,
    });
}

public sealed class PropertyAuditResult(string key, string? value, CalibrationResult result, int scope, int capsScope, bool isInScope)
    : AuditResult(key, result, isInScope, scope, capsScope)
{
    public string? PropertyValue { get; } = value;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append('[').Append(Status).Append("] [PROPERTY] ").Append(RecordName).Append(" = '").Append(PropertyValue).Append('\'');
        sb.Append("\nAudit Time: ").Append(AuditTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        sb.Append("\nUser Props Scope: ").Append(UserPropsScope.GetScopeDescription(SelectScope));
        sb.Append("\nAnalytics Capabilities: ").Append(CapabilitiesScope.GetScopeDescription(CapsScope));
        // Results made by CreateIgnore have no issues, so they reach the else branch and print
        // their reason there.
        if (CalibrationResult.Issues.Count > 0) IssueLines(sb, CalibrationResult);
        else sb.Append("\nStatus: ").Append(CalibrationResult.IsIgnore ? CalibrationResult.IgnoreReason : "All validations passed");
        return sb.ToString();
    }

    public override string ToJson() => JsonSerializer.Serialize(new
    {
        record_name = RecordName, value = PropertyValue, status = Status, audit_time = AuditTime, in_scope = IsInScope,
        issues = CalibrationResult.Issues.Values.Select(i => new { i.Name, result = i.Result.ToString(), i.Message }),
        ignore_reason = CalibrationResult.IgnoreReason,
    });
}

/// <summary>
/// TotalCount is the denominator of both rates and includes ignored and warned records when the
/// summary fills it: 6 successes and 1 failure out of 10 give 0.6 and 0.1. An empty session yields
/// 0 for both.
/// </summary>
public sealed class ValidationStatistics
{
    public int TotalCount { get; set; }
    public int SuccessCount { get; set; }
    public int WarningCount { get; set; }
    public int FailureCount { get; set; }
    public int IgnoredCount { get; set; }
    public float SuccessRate => TotalCount == 0 ? 0 : SuccessCount / (float)TotalCount;
    public float FailureRate => TotalCount == 0 ? 0 : FailureCount / (float)TotalCount;
}

public sealed class PropertyCoverageStatistics(string propertyKey)
{
    public string PropertyKey { get; } = propertyKey;
    public int TotalEvents { get; set; }
    public int CoveredEvents { get; set; }
    public List<string> MissingInEvents { get; } = new();
    /// <summary>
    /// Before any event is counted the rate is 0, unlike an event's own PropertyCoverageRate, which
    /// is 1 when nothing is required.
    /// </summary>
    public double CoverageRate => TotalEvents == 0 ? 0 : CoveredEvents / (double)TotalEvents;
}
