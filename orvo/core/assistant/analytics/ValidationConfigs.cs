/*
 * Maps the JSON rule files to objects and holds the checks that those rules perform themselves.
 * The calibrators find a rule in the event or user property configuration, then call its pattern,
 * comparison and range methods; the selectors read the item lists. Recorded values and JSON
 * targets are brought to common texts, numbers and booleans by ValueText, using the invariant
 * culture. Rules that hold a pattern build their regular expression on first use and keep it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

// The four rule files of the validator, as they are shipped (JSON names as written there).

public sealed class EventsCalibrationConfig
{
    [JsonPropertyName("orvosdk")] public string? OrvoSdk { get; set; }
    [JsonPropertyName("event_rules")] public EventRules? EventRules { get; set; }
}

public sealed class EventRules
{
    /// <summary>
    /// Event name, then parameter name, then the rule for that parameter.
    /// </summary>
    [JsonPropertyName("explicit")] public Dictionary<string, Dictionary<string, ParamsRule>>? Explicit { get; set; }
    /// <summary>
    /// Tried in this order, so a specific pattern must stand before a broader one that also
    /// captures variables.
    /// </summary>
    [JsonPropertyName("patterns")] public List<PatternEventRule>? Patterns { get; set; }
}

public sealed class UserPropsCalibrationConfig
{
    [JsonPropertyName("orvosdk")] public string? OrvoSdk { get; set; }
    [JsonPropertyName("user_property_rules")] public UserPropertyRules? UserPropertyRules { get; set; }
}

public sealed class UserPropertyRules
{
    [JsonPropertyName("explicit")] public Dictionary<string, UserPropertyRule>? Explicit { get; set; }
}

public sealed class EventsSelectConfig
{
    [JsonPropertyName("analytics_events")] public List<EventSelectItem>? AnalyticsEvents { get; set; }
}

public sealed class UserPropsSelectConfig
{
    [JsonPropertyName("user_properties")] public List<UserPropertySelectItem>? UserProperties { get; set; }
}

/// <summary>
/// Written in JSON by the names below; an unknown name makes deserialization throw. A rule without
/// an option gets the zero value, Required.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<ParamsOption>))]
public enum ParamsOption
{
    [JsonStringEnumMemberName("required")] Required = 0,
    [JsonStringEnumMemberName("optional")] Optional = 1,
    [JsonStringEnumMemberName("conditional")] Conditional = 2,
}

/// <summary>
/// A rule without a field type gets the zero value, String.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<ParamsType>))]
public enum ParamsType
{
    [JsonStringEnumMemberName("string")] String = 0,
    [JsonStringEnumMemberName("int")] Int = 1,
    [JsonStringEnumMemberName("double")] Double = 2,
    [JsonStringEnumMemberName("boolean")] Boolean = 3,
    [JsonStringEnumMemberName("timestamp")] Timestamp = 4,
    [JsonStringEnumMemberName("date")] Date = 5,
}

/// <summary>
/// The member names appear in failure messages, such as "Should be ge 10", so renaming one changes
/// the output.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<CompareOperator>))]
public enum CompareOperator
{
    [JsonStringEnumMemberName("eq")] eq = 0,
    [JsonStringEnumMemberName("ne")] ne = 1,
    [JsonStringEnumMemberName("gt")] gt = 2,
    [JsonStringEnumMemberName("ge")] ge = 3,
    [JsonStringEnumMemberName("lt")] lt = 4,
    [JsonStringEnumMemberName("le")] le = 5,
}

public sealed class ParamsRule
{
    /// <summary>
    /// Built from Pattern at the first check; a later change to Pattern has no effect.
    /// </summary>
    private Regex? _regex;

    [JsonPropertyName("option")] public ParamsOption Option { get; set; }
    [JsonPropertyName("field_type")] public ParamsType FieldType { get; set; }
    [JsonPropertyName("valid_values")] public List<string>? ValidValues { get; set; }
    [JsonPropertyName("comparison")] public ParamsComparison? Comparison { get; set; }
    [JsonPropertyName("condition")] public ParamsCondition? Condition { get; set; }
    [JsonPropertyName("pattern")] public string? Pattern { get; set; }
    [JsonPropertyName("range")] public ParamsRange? Range { get; set; }

    /// <summary>The pattern, compiled once; the whole text is searched for a match.</summary>
    public bool ValidatePattern(object? value)
    {
        // A missing pattern or an empty value passes, as absence is judged by the option and not
        // here.
        if (string.IsNullOrEmpty(Pattern) || value == null) return true;
        var text = ValueText.Of(value);
        if (text.Length == 0) return true;
        // A malformed pattern throws here, not at load time. The match is not anchored: "ab"
        // accepts "xaby" unless the pattern has its own "^" and "$".
        _regex ??= new Regex(Pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));
        // A match that runs beyond 50 ms counts as not matching.
        try { return _regex.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}

public sealed class ParamsComparison
{
    [JsonPropertyName("operator")] public CompareOperator Operator { get; set; }
    [JsonPropertyName("value")] public JsonElement? Value { get; set; }

    /// <summary>Whether <paramref name="value"/> stands in the relation to the comparison value, read as <paramref name="type"/>.</summary>
    public bool Compare(ParamsType type, object? value)
    {
        // Without a value on both sides the result is false for every operator, even ne, and the
        // calibrators report a failure.
        if (value == null || Value is not { } target || target.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return false;
        int cmp;
        switch (type)
        {
            case ParamsType.String:
                // Compares character codes, so the text "10" sorts before "9". A target that is
                // not a JSON string is compared by its raw JSON text.
                cmp = string.CompareOrdinal(ValueText.Of(value), target.ValueKind == JsonValueKind.String ? target.GetString() : target.GetRawText());
                break;
            case ParamsType.Boolean:
                // Both sides must be readable as booleans; false sorts before true.
                if (ValueText.ToBool(value) is not { } a || ValueText.ToBool(ValueText.FromJson(target)) is not { } b) return false;
                cmp = a.CompareTo(b);
                break;
            // Dates have no ordering here, so a comparison on a date rule is false for each
            // operator.
            case ParamsType.Date:
                return false;
            default:
                // Int, Double and Timestamp are all compared as doubles, so the recorded text "10"
                // against the target 9 gives a positive cmp and satisfies gt, ge and ne.
                if (ValueText.ToDouble(value) is not { } x || ValueText.ToDouble(ValueText.FromJson(target)) is not { } y) return false;
                cmp = x.CompareTo(y);
                break;
        }
        return Operator switch
        {
            CompareOperator.eq => cmp == 0,
            CompareOperator.ne => cmp != 0,
            CompareOperator.gt => cmp > 0,
            CompareOperator.ge => cmp >= 0,
            CompareOperator.lt => cmp < 0,
            _ => cmp <= 0,
        };
    }

    /// <summary>
    /// The target as shown in messages: a JSON string without its quotes, other kinds as raw JSON.
    /// </summary>
    public string TargetText => Value is { } v ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()) : "";
}

/// <summary>
/// Either part may be absent; when both are given, the parameter match is evaluated first.
/// </summary>
public sealed class ParamsCondition
{
    [JsonPropertyName("params_match")] public ParamsMatch? ParamsMatch { get; set; }
    [JsonPropertyName("property_match")] public PropertyMatch? PropertyMatch { get; set; }
}

public sealed class ParamsMatch
{
    [JsonPropertyName("target_params")] public string? TargetParams { get; set; }
    [JsonPropertyName("valid_values")] public List<string>? ValidValues { get; set; }
}

public sealed class PropertyMatch
{
    [JsonPropertyName("target_key")] public string? TargetKey { get; set; }
    /// <summary>
    /// EventsCalibrator fills "{name}" placeholders in this text; UserPropsCalibrator compares it
    /// as written.
    /// </summary>
    [JsonPropertyName("target_value")] public string? TargetValue { get; set; }
}

public sealed class ParamsRange
{
    [JsonPropertyName("min")] public double? Min { get; set; }
    [JsonPropertyName("max")] public double? Max { get; set; }

    /// <summary>
    /// Both bounds are inclusive and a missing bound is open: with only min 5, the value 5 passes
    /// and 4.9 fails. A value that is not readable as a number is out of range.
    /// </summary>
    public bool IsInRange(object? value)
    {
        if (ValueText.ToDouble(value) is not { } d) return false;
        return !(Min is { } min && d < min) && !(Max is { } max && d > max);
    }

    /// <summary>
    /// Used in the failure message; a range with only min 0.5 prints as "[0.5, ∞]".
    /// </summary>
    public override string ToString()
        => "[" + (Min?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "∞") + ", "
           + (Max?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "∞") + "]";
}

public sealed class MatchVariable
{
    /// <summary>
    /// Names the conversion of the captured text: "int", "double" or "boolean"; anything else keeps
    /// it as text.
    /// </summary>
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("match")] public string? Match { get; set; }
}

public sealed class PatternEventRule
{
    private Regex? _regex;

    [JsonPropertyName("event_pattern")] public string? EventPattern { get; set; }
    [JsonPropertyName("variables")] public Dictionary<string, MatchVariable>? Variables { get; set; }
    [JsonPropertyName("rules")] public Dictionary<string, ParamsRule>? Rules { get; set; }

    /// <summary>"^" + the pattern + "$" with each "{name}" replaced by a named group of the variable's fragment; built once.</summary>
    public Regex GetRegex()
    {
        if (_regex != null) return _regex;
        var pattern = EventPattern ?? "";
        // "level_{n}" with the fragment "\d+" for n becomes "^level_(?<n>\d+)$". The text around
        // the placeholders is not escaped, so it acts as regular expression syntax too, and a
        // variable's name must be valid as a group name.
        if (Variables != null)
            foreach (var (name, v) in Variables)
                pattern = pattern.Replace("{" + name + "}", "(?<" + name + ">" + (v.Match ?? "") + ")", StringComparison.Ordinal);
        return _regex = new Regex("^" + pattern + "$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));
    }
}

public sealed class UserPropertyRule
{
    private Regex? _regex;

    [JsonPropertyName("field_type")] public ParamsType FieldType { get; set; }
    [JsonPropertyName("valid_values")] public List<string>? ValidValues { get; set; }
    /// <summary>
    /// Platform name to allowed values; consulted only when ValidValues is null.
    /// </summary>
    [JsonPropertyName("platform_valid_values")] public Dictionary<string, List<string>>? PlatformValidValues { get; set; }
    [JsonPropertyName("comparison")] public ParamsComparison? Comparison { get; set; }
    [JsonPropertyName("condition")] public UserPropertyCondition? Condition { get; set; }
    [JsonPropertyName("pattern")] public string? Pattern { get; set; }
    [JsonPropertyName("coverage_requirement")] public int? CoverageRequirement { get; set; }

    /// <summary>
    /// Null and zero both mean that there is no requirement.
    /// </summary>
    [JsonIgnore] public bool HasCoverageRequirement => CoverageRequirement is > 0;

    /// <summary>
    /// Returns a fraction: a requirement of 80 gives 0.8, and a missing one gives 0.
    /// </summary>
    public double GetCoverageRequirementPercentage() => (CoverageRequirement ?? 0) / 100.0;

    public bool ValidatePattern(string? value)
    {
        if (string.IsNullOrEmpty(Pattern) || string.IsNullOrEmpty(value)) return true;
        _regex ??= new Regex(Pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));
        try { return _regex.IsMatch(value); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}

public sealed class UserPropertyCondition
{
    [JsonPropertyName("platform_match")] public string? PlatformMatch { get; set; }
    [JsonPropertyName("property_match")] public PropertyMatch? PropertyMatch { get; set; }
}

public sealed class ConditionalRule
{
    [JsonPropertyName("operator")] public string? Operator { get; set; }
    [JsonPropertyName("value")] public JsonElement? Value { get; set; }
}

/// <summary>
/// Option and Tag are matched together against the item scope, Capabilities separately against the
/// capability scope.
/// </summary>
public abstract class SelectItem
{
    [JsonPropertyName("option")] public string? Option { get; set; }
    [JsonPropertyName("capabilities")] public List<string>? Capabilities { get; set; }
    [JsonPropertyName("tag")] public List<string>? Tag { get; set; }
    [JsonPropertyName("conditional")] public ConditionalRule? Conditional { get; set; }
}

public sealed class EventSelectItem : SelectItem
{
    [JsonPropertyName("event_name")] public string? EventName { get; set; }
}

public sealed class UserPropertySelectItem : SelectItem
{
    [JsonPropertyName("property_key")] public string? PropertyKey { get; set; }
}

/// <summary>How the validator reads recorded values: as texts, numbers and booleans.</summary>
public static class ValueText
{
    /// <summary>
    /// Booleans have their own case because their ToString gives "True", while rules compare with
    /// lower-case "true". Numbers use a point whatever the device's culture.
    /// </summary>
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Numeric text is accepted, so "12.5" gives 12.5; booleans and other types give null, which
    /// callers treat as a failed check.
    /// </summary>
    public static double? ToDouble(object? value) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        decimal m => (double)m,
        string s when double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) => d,
        _ => null,
    };

    /// <summary>
    /// Text and integers always give an answer: "1", 1 and "TRUE" are true, while "yes" and 2 are
    /// false. Null is left for other types, such as double.
    /// </summary>
    public static bool? ToBool(object? value) => value switch
    {
        bool b => b,
        int i => i == 1,
        long l => l == 1,
        string s => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase) || s == "1",
        _ => null,
    };

    public static object? FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        _ => null,
    };

    /// <summary>Seconds from 1,000,000,000 to 2,147,483,647, or milliseconds in the same span, not later than five minutes from now.</summary>
    public static bool IsTimestamp(object? value, long nowMs)
    {
        long v;
        switch (value)
        {
            case int i: v = i; break;
            case long l: v = l; break;
            case string s when long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var p): v = p; break;
            default: return false;
        }
        // The ranges for seconds and milliseconds do not overlap, so the size alone tells the
        // unit. With nowMs at 1,700,000,000,000 the latest accepted value in seconds is
        // 1,700,000,300.
        if (v >= 1_000_000_000L && v <= 2_147_483_647L) return v <= nowMs / 1000 + 300;
        if (v >= 1_000_000_000_000L && v <= 2_147_483_647_000L) return v <= nowMs + 300_000;
        return false;
    }

    /// <summary>Exactly eight digits yyyyMMdd forming a real date.</summary>
    public static bool IsDate(object? value)
    {
        // The digit test excludes non-ASCII digits; the parse below then rejects impossible dates
        // such as "20230229".
        if (value is not string s || s.Length != 8 || !s.All(char.IsAsciiDigit)) return false;
        return System.DateTime.TryParseExact(s, "yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _);
    }
}
