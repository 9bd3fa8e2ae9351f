/*
 * Judges recorded analytics events and user properties against configured rules and returns a
 * CalibrationResult: success, ignored, or a set of issues keyed by name. An event is looked up by
 * its exact name first and then by name patterns, whose captured variables join the parameters
 * before these are checked. A user property is looked up by key only, and its value is read as
 * text. Both calibrators take property snapshots from the recorder to evaluate conditions on other
 * properties. A missing configuration or an exception during the check gives success, while a
 * record of another type or without a rule is ignored.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.DateTime;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

public interface IAnalyticsCalibratable
{
    /// <summary>
    /// Both implementations work synchronously and return a completed task.
    /// </summary>
    Task<CalibrationResult> Calibrate(AnalyticsRecord record);
}

/// <summary>Checks one event's parameters against its explicit rules or the first pattern rule its name fits.</summary>
public sealed class EventsCalibrator(EventsCalibrationConfig? config, AnalyticsRecorder recorder) : IAnalyticsCalibratable
{
    public const string Tag = "EventsCalibration";

    /// <summary>
    /// The clock in milliseconds, read only when a rule's type is Timestamp; it can be replaced to
    /// make that check repeatable.
    /// </summary>
    internal Func<long> NowMs { get; set; } = static () => DateTimeUtils.CurrentTimeInMillis;

    public Task<CalibrationResult> Calibrate(AnalyticsRecord record)
    {
        if (config == null)
        {
            SdkLog.W("No calibration config available", Tag);
            return Task.FromResult(CalibrationResult.CreateSuccess());
        }
        if (record is not EventRecord e)
        {
            SdkLog.W("Record is not an EventRecord", Tag);
            return Task.FromResult(CalibrationResult.CreateIgnore("Event not in validation scope"));
        }
        try
        {
            // An exact name wins: the patterns are then not tried, and no variables exist to fill
            // placeholders in a condition.
            if (config.EventRules?.Explicit?.TryGetValue(e.Name, out var rules) == true)
                return Task.FromResult(CalibrateParams(e, rules, null));
            // List order matters, because the first pattern that matches and captures at least one
            // variable decides the result and later ones are not tried.
            foreach (var pattern in config.EventRules?.Patterns ?? new List<PatternEventRule>())
            {
                var m = pattern.GetRegex().Match(e.Name);
                // A pattern without declared variables is passed over even when its expression
                // matches the name.
                if (!m.Success || pattern.Variables == null) continue;
                var variables = new Dictionary<string, object?>();
                foreach (var (name, v) in pattern.Variables)
                {
                    var g = m.Groups[name];
                    // A variable whose placeholder does not occur in the pattern has no group, and
                    // looking it up gives an unsuccessful group instead of an exception.
                    if (!g.Success) continue;
                    // The conversion matters because the type check looks at the runtime type: for
                    // "level_{n}" with n declared as "int", the name "level_12" must give the
                    // number 12, not the text "12", to satisfy an Int rule.
                    variables[name] = Convert(g.Value, v.Type);
                }
                if (variables.Count == 0) continue;
                // A matching pattern without rules still counts as configured, so the event
                // succeeds instead of being ignored.
                return Task.FromResult(CalibrateParams(e, pattern.Rules ?? new Dictionary<string, ParamsRule>(), variables));
            }
            return Task.FromResult(CalibrationResult.CreateIgnore("Event not configured for validation"));
        }
        catch (Exception ex)
        {
            SdkLog.E(string.Format("Error during calibration of event '{0}': {1}", e.Name, ex.Message), Tag);
            // An invalid expression in a rule, or a name match that exceeds its time limit, ends
            // here: the event passes and only the log shows the error.
            return Task.FromResult(CalibrationResult.CreateSuccess());
        }
    }

    /// <summary>
    /// Text that does not parse, or overflows an int, is kept as text, so a numeric rule later
    /// reports a type failure instead of an exception. For "boolean" only the exact lower-case
    /// "true" is true; other text is false.
    /// </summary>
    private static object? Convert(string text, string? type) => type switch
    {
        "int" => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : text,
        "double" => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : text,
        "boolean" => text == "true",
        _ => text,
    };

    /// <summary>The record's parameters (with the variables over them) against the rules, one issue per parameter at most.</summary>
    public CalibrationResult CalibrateParams(EventRecord record, Dictionary<string, ParamsRule> rules, Dictionary<string, object?>? variables)
    {
        // Works on a copy, so that laying the variables over the parameters leaves the record's
        // own dictionary unchanged. A variable replaces a parameter of the same name.
        var values = new Dictionary<string, object?>(record.Parameters);
        if (variables != null)
            foreach (var (k, v) in variables) values[k] = v;
        // True for events matched by a pattern, since Calibrate passes variables only when at
        // least one was captured; each issue carries the flag.
        var segment = variables is { Count: > 0 };
        var issues = new Dictionary<string, ParamsIssue>();
        void Fail(string name, string message) => issues[name] = new ParamsIssue(name, ParamsResult.Fail, message, segment);
        foreach (var (name, rule) in rules)
        {
            values.TryGetValue(name, out var value);
            // Null and empty text both count as missing and go on to the option check below.
            if (value != null && ValueText.Of(value).Length > 0)
            {
                // The checks form one chain, so only the first failure is reported. The type comes
                // first: the text "5" under an Int rule is a type failure even if "5" is among the
                // valid values. Valid values are compared as text, so the double 2.0 is looked up
                // as "2".
                if (!TypeMatches(rule.FieldType, value)) Fail(name, "Invalid parameter type");
                else if (rule.ValidValues != null && !rule.ValidValues.Contains(ValueText.Of(value)))
                    Fail(name, "Invalid parameter value! Expected: " + string.Join(", ", rule.ValidValues));
                else if (rule.Comparison != null && !rule.Comparison.Compare(rule.FieldType, value))
                    Fail(name, string.Format(CultureInfo.InvariantCulture, "Invalid parameter value! Should be {0} {1}", rule.Comparison.Operator, rule.Comparison.TargetText));
                else if (!rule.ValidatePattern(value)) Fail(name, "Parameter value does not match required pattern: " + rule.Pattern);
                else if (rule.Range != null && !rule.Range.IsInRange(value)) Fail(name, "Parameter value is out of range: " + rule.Range);
                // A present value is finished here; its option and condition are not looked at.
                continue;
            }
            // An optional parameter has no case, so its absence raises no issue.
            switch (rule.Option)
            {
                case ParamsOption.Required:
                    Fail(name, "Required parameter is missing");
                    break;
                // Without a condition there is nothing to evaluate, so the absence is only a
                // warning.
                case ParamsOption.Conditional when rule.Condition == null:
                    issues[name] = new ParamsIssue(name, ParamsResult.Warning, "Conditional parameter is missing", segment);
                    break;
                case ParamsOption.Conditional:
                    var c = rule.Condition;
                    if (c.ParamsMatch is { } pm)
                    {
                        values.TryGetValue(pm.TargetParams ?? "", out var target);
                        var targetText = ValueText.Of(target);
                        // The target is compared as text, and a missing list of valid values
                        // counts as empty, which no target can satisfy.
                        if (target == null || targetText.Length == 0 || !(pm.ValidValues ?? new List<string>()).Contains(targetText))
                        {
                            Fail(name, "Conditional parameter is invalid! Expected: " + string.Join(", ", pm.ValidValues ?? new List<string>()));
                            // Leaves the switch, so the property condition is not evaluated after
                            // this failure.
                            break;
                        }
                    }
                    if (c.PropertyMatch is { } prop)
                    {
                        // Placeholders take the captured variables: "{n}" becomes "12" for the
                        // event "level_12". For an event found by its exact name the text stays as
                        // written.
                        var expected = prop.TargetValue ?? "";
                        foreach (var (k, v) in variables ?? new Dictionary<string, object?>())
                            expected = expected.Replace("{" + k + "}", ValueText.Of(v), StringComparison.Ordinal);
                        var snapshot = recorder.SnapshotProperties(record);
                        // An absent key fails like a different value, and the comparison is
                        // case-sensitive.
                        if (!snapshot.TryGetValue(prop.TargetKey ?? "", out var actual) || actual != expected)
                            Fail(name, "Conditional parameter is invalid! Expected: " + expected);
                    }
                    break;
            }
        }
        return issues.Count == 0 ? CalibrationResult.CreateSuccess() : CalibrationResult.CreateWithIssues(issues);
    }

    /// <summary>
    /// Demands the exact runtime type without widening: a long fails Int, and an int fails Double.
    /// Timestamp and Date look at the content instead.
    /// </summary>
    private bool TypeMatches(ParamsType type, object value) => type switch
    {
        ParamsType.String => value is string,
        ParamsType.Int => value is int,
        ParamsType.Double => value is double,
        ParamsType.Boolean => value is bool,
        ParamsType.Timestamp => ValueText.IsTimestamp(value, NowMs()),
        _ => ValueText.IsDate(value),
    };
}

/// <summary>Checks one user property's value (a text) against its explicit rule.</summary>
public sealed class UserPropsCalibrator(UserPropsCalibrationConfig? config, AnalyticsRecorder recorder) : IAnalyticsCalibratable
{
    public const string Tag = "UserPropsCalibration";
    /// <summary>
    /// Selects the entry in a rule's platform-specific values and is what a condition's platform is
    /// compared with.
    /// </summary>
    public const string Platform = "android";

    internal Func<long> NowMs { get; set; } = static () => DateTimeUtils.CurrentTimeInMillis;

    public Task<CalibrationResult> Calibrate(AnalyticsRecord record)
    {
        if (config == null)
        {
            SdkLog.W("No user properties calibration config available", Tag);
            return Task.FromResult(CalibrationResult.CreateSuccess());
        }
        if (record is not PropertyRecord p)
        {
            SdkLog.W("Record is not a PropertyRecord", Tag);
            return Task.FromResult(CalibrationResult.CreateIgnore("User property not in validation scope"));
        }
        try
        {
            // Covers missing rules, an unknown key and a key whose rule is null in the JSON; all
            // are ignored, not failed.
            if (config.UserPropertyRules?.Explicit?.TryGetValue(p.Key, out var rule) != true || rule == null)
                return Task.FromResult(CalibrationResult.CreateIgnore("User property not configured for validation"));
            var message = Check(p, rule);
            return Task.FromResult(message == null
                ? CalibrationResult.CreateSuccess()
                : CalibrationResult.CreateWithIssues(new Dictionary<string, ParamsIssue> { [p.Key] = new(p.Key, ParamsResult.Fail, message) }));
        }
        catch (Exception ex)
        {
            SdkLog.E(string.Format("Error during user properties calibration: {0}", ex.Message), Tag);
            return Task.FromResult(CalibrationResult.CreateSuccess());
        }
    }

    /// <summary>
    /// Returns the message of the first failed check, or null when the value passes, so a property
    /// has one issue at most.
    /// </summary>
    private string? Check(PropertyRecord p, UserPropertyRule rule)
    {
        // A null value is checked as empty text, which passes as String but fails the other types.
        var value = p.Value ?? "";
        // An unmet condition means the property should not have been recorded, so it fails
        // whatever its value.
        if (!CheckCondition(p, rule.Condition)) return "Conditional user property should not exist when condition is not met";
        if (!CheckPropertyType(rule.FieldType, value)) return "Invalid user property type";
        // Only one of these three sources applies: the general list, else the list for this
        // platform, else the comparison. A rule with both valid values and a comparison never
        // evaluates the comparison. The pattern below is checked in each case.
        if (rule.ValidValues != null)
        {
            if (!rule.ValidValues.Contains(value)) return "Invalid user property value! Expected: " + string.Join(", ", rule.ValidValues);
        }
        else if (rule.PlatformValidValues != null && rule.PlatformValidValues.TryGetValue(Platform, out var pv))
        {
            if (!pv.Contains(value)) return "Invalid user property value for " + Platform + "! Expected: " + string.Join(", ", pv);
        }
        else if (rule.Comparison != null && !rule.Comparison.Compare(rule.FieldType, value))
            return string.Format(CultureInfo.InvariantCulture, "Invalid user property value! Should be {0} {1}", rule.Comparison.Operator, rule.Comparison.TargetText);
        if (!rule.ValidatePattern(value)) return "User property value does not match required pattern: " + rule.Pattern;
        return null;
    }

    /// <summary>
    /// Platform and property must both match when given; an empty platform places no restriction.
    /// </summary>
    private bool CheckCondition(PropertyRecord p, UserPropertyCondition? c)
    {
        if (c == null) return true;
        if (!string.IsNullOrEmpty(c.PlatformMatch) && c.PlatformMatch != Platform) return false;
        if (c.PropertyMatch is { } m)
        {
            var snapshot = recorder.SnapshotProperties(p);
            return snapshot.TryGetValue(m.TargetKey ?? "", out var v) && v == m.TargetValue;
        }
        return true;
    }

    /// <summary>
    /// Parses text, unlike the event check on runtime types. Int is read as a long, so "3000000000"
    /// passes, and Boolean accepts "TRUE" as well as "1" and "0".
    /// </summary>
    private bool CheckPropertyType(ParamsType type, string value) => type switch
    {
        ParamsType.String => true,
        ParamsType.Int => long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        ParamsType.Double => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        ParamsType.Boolean => bool.TryParse(value, out _) || value is "1" or "0",
        ParamsType.Timestamp => ValueText.IsTimestamp(value, NowMs()),
        _ => ValueText.IsDate(value),
    };
}
