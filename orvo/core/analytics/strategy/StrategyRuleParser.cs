/*
 * Converts the comma-split rows of a rule file into StrategyRuleItem objects. The constructor
 * takes the header row, and FromData then reads each data row by position against it, using
 * CreateEventMatcher for the event cell and CreateStrategyValidator for the strategy cell. A null
 * matcher is a valid result that means an exact name, whereas a null validator discards the row.
 * Parsing one row leaves no state behind for the next.
 */
using System.Text.RegularExpressions;
using Orvo.SDK.Framework.Utils.Analytics;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics.Strategy;

/// <summary>
/// Turns the rows of a rule file into rules, by the column names of its header. Rows with the wrong number of
/// fields, without an event, with an unknown strategy or a bad pattern give no rule.
/// </summary>
public sealed class StrategyRuleParser
{
    /// <summary>
    /// One character outside this set turns an event text into a regular expression. "level.up" is
    /// therefore an unanchored pattern that also matches "my_levelxup". WildcardMatcher uses the
    /// same test to decide whether it can compare parts directly.
    /// </summary>
    public static readonly Regex InvalidWildcardReg = new("[^a-zA-Z=0-9_*]", RegexOptions.Compiled);
    /// <summary>
    /// Accepts r10, r20 and so on up to r90; "r15" and "r100" do not match.
    /// </summary>
    public static readonly Regex RandomStrategyReg = new("^r([1-9]0)$", RegexOptions.Compiled);
    /// <summary>
    /// The first group is greedy, so the split falls on the last "=": "up:a=b=c" gives key "a=b"
    /// and value "c".
    /// </summary>
    public static readonly Regex UserPropertyStrategyReg = new("^up:(.+)=(.+)$", RegexOptions.Compiled);
    /// <summary>
    /// The fixed eight digits matter because VersionValidator compares texts, where order follows
    /// number only at equal length. For "vge00001234" the group first tries "vg", fails on the "e"
    /// and backtracks to "vge".
    /// </summary>
    public static readonly Regex VersionStrategyReg = new(@"^(ve|vg|vl|vge|vle)(\d{8})$", RegexOptions.Compiled);
    public static readonly Regex CountryStrategyReg = new("^cc:(.+)$", RegexOptions.Compiled);

    // Grouped so that only a whole two-letter code, or "!" and one, passes.
    public static readonly Regex CountryCodeValidReg = new("^(?:[a-z]{2}|![a-z]{2})$", RegexOptions.Compiled);

    private readonly string[] fields;

    public StrategyRuleParser(string[] fields) => this.fields = fields;

    public StrategyRuleItem? FromData(string[] row)
    {
        // ReadRules splits on every comma, so a pattern such as "a{1,3}" adds a field and its row
        // is dropped here.
        if (row.Length != fields.Length) return null;
        try
        {
            string? eventName = null;
            EventMatcher? matcher = null;
            StrategyValidator? validator = null;
            // Only the exact text "1" sets a sink's bit. A row with none set still yields a rule,
            // which can win a lookup with no sinks.
            var caps = 0;
            for (var i = 0; i < fields.Length; i++)
            {
                var value = row[i];
                // Columns may stand in any order, and unknown names are ignored. Without a
                // "strategy" column validator stays null and no row gives a rule.
                switch (fields[i])
                {
                    case "event":
                        if (string.IsNullOrEmpty(value)) return null;
                        eventName = value;
                        matcher = CreateEventMatcher(value);
                        SdkLog.D(string.Format("eventMatcher:{0}", matcher), OrvoAnalyticsStrategy.Tag);
                        break;
                    case "strategy":
                        validator = CreateStrategyValidator(value);
                        break;
                    case "firebase": if (value == "1") caps |= AnalyticsCapabilities.Firebase; break;
                    case "facebook": if (value == "1") caps |= AnalyticsCapabilities.Facebook; break;
                    case "orvo": if (value == "1") caps |= AnalyticsCapabilities.Orvo; break;
                    case "td": if (value == "1") caps |= AnalyticsCapabilities.ThinkingData; break;
                    case "appsflyer": if (value == "1") caps |= AnalyticsCapabilities.AppsFlyer; break;
                }
            }
            return eventName != null && validator != null
                ? new StrategyRuleItem(eventName, new StrategyRule(validator, new AnalyticsCapabilities(caps), matcher))
                : null;
        }
        catch (Exception e)
        {
            // An invalid expression throws in the RegexMatcher constructor; catching it per row
            // keeps the remaining rows usable.
            SdkLog.W(string.Format("createEventMatcher error! {0}", e.Message), OrvoAnalyticsStrategy.Tag);
            return null;
        }
    }

    /// <summary>"_all_" matches everything, a pattern character makes a regular expression, "*" a wildcard; else an exact name (null).</summary>
    public static EventMatcher? CreateEventMatcher(string text)
    {
        if (text == "_all_") return new UniversalMatcher();
        // Tested before the "*" check, so "a.*" becomes a regular expression and not a wildcard.
        if (InvalidWildcardReg.IsMatch(text)) return new RegexMatcher(text);
        if (text.Contains('*', StringComparison.Ordinal)) return new WildcardMatcher(text);
        return null;
    }

    public static StrategyValidator? CreateStrategyValidator(string text)
    {
        switch (text)
        {
            case "unlimited": return new UnlimitedValidator();
            case "disabled": return new DisabledValidator();
            case "android":
            case "ios": return new PlatformValidator(text);
        }
        var m = RandomStrategyReg.Match(text);
        // "r30" gives 30, which RandomValidator turns into the threshold 30 / 10 - 1 = 2, so
        // remainders 2 to 8 of 9 pass.
        if (m.Success) return new RandomValidator(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        m = UserPropertyStrategyReg.Match(text);
        if (m.Success) return new UserPropertyValidator(new List<KeyValuePair<string, string>> { new(m.Groups[1].Value, m.Groups[2].Value) });
        m = VersionStrategyReg.Match(text);
        if (m.Success) return new VersionValidator(m.Groups[1].Value, m.Groups[2].Value);
        m = CountryStrategyReg.Match(text);
        if (m.Success)
        {
            var included = new HashSet<string>(StringComparer.Ordinal);
            var excluded = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in m.Groups[1].Value.Split('|'))
            {
                // Malformed codes are skipped one by one. "cc:us|!de|USA" keeps us and !de, while
                // "cc:USA" leaves both sets empty and so gives a validator that never passes.
                if (!CountryCodeValidReg.IsMatch(item)) continue;
                if (item[0] == '!') excluded.Add(item[1..]);
                else included.Add(item);
            }
            return new CountryCodeValidator(included, excluded);
        }
        return null;
    }
}
