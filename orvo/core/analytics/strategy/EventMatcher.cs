using System.Text.RegularExpressions;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics.Strategy;

/// <summary>Decides whether a rule applies to an event name.</summary>
public abstract class EventMatcher
{
    public abstract bool Match(string eventName);
}

public sealed class UniversalMatcher : EventMatcher
{
    public override bool Match(string eventName) => true;

    public override string ToString() => "UniversalMatcher";
}

/// <summary>
/// Matches when the expression finds a match in the name. Patterns come from a downloaded file, so each match is
/// bounded in time; a time-out counts as no match and is logged once per matcher.
/// </summary>
public class RegexMatcher : EventMatcher
{
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    protected readonly Regex re;
    private int _timedOut;

    private readonly string _prefix;

    public RegexMatcher(string pattern)
    {
        re = new Regex(pattern, RegexOptions.CultureInvariant | RegexOptions.Compiled, MatchTimeout);
        _prefix = LiteralPrefix(pattern);
    }

    public override bool Match(string eventName)
    {
        // Most names fail on the anchored literal start, which is cheaper to test than the expression.
        if (_prefix.Length > 0 && !eventName.StartsWith(_prefix, StringComparison.Ordinal)) return false;
        try
        {
            return re.IsMatch(eventName);
        }
        catch (RegexMatchTimeoutException)
        {
            if (Interlocked.Exchange(ref _timedOut, 1) == 0)
                SdkLog.W("Event pattern " + re + " took longer than " + MatchTimeout.TotalMilliseconds + " ms; treated as no match", OrvoAnalyticsStrategy.Tag);
            return false;
        }
    }

    public override string ToString() => "RegexMatcher:" + re;

    /// <summary>
    /// The literal text every match must start with: after a leading "^", the letters, digits, "_", "-" and "="
    /// up to the first other character, without one that a quantifier makes optional; "" when the pattern has a
    /// top-level alternative or no such start.
    /// </summary>
    internal static string LiteralPrefix(string pattern)
    {
        if (pattern.Length < 2 || pattern[0] != '^') return "";
        var depth = 0;
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '\\') i++;
            else if (c == '(' || c == '[') depth++;
            else if (c == ')' || c == ']') depth--;
            else if (c == '|' && depth == 0) return "";
        }
        if (depth != 0) return "";
        var end = 1;
        while (end < pattern.Length && (char.IsAsciiLetterOrDigit(pattern[end]) || pattern[end] is '_' or '-' or '=')) end++;
        if (end < pattern.Length && pattern[end] is '?' or '*' or '+' or '{') end--;
        return end > 1 ? pattern[1..end] : "";
    }
}

/// <summary>"*" stands for any run of characters; the whole name must fit.</summary>
public sealed class WildcardMatcher : RegexMatcher
{
    private readonly string wildcard;

    private readonly string[]? _parts;

    public WildcardMatcher(string wildcard) : base("^" + wildcard.Replace("*", ".*", StringComparison.Ordinal) + "$")
    {
        this.wildcard = wildcard;
        if (!StrategyRuleParser.InvalidWildcardReg.IsMatch(wildcard)) _parts = wildcard.Split('*');
    }

    /// <summary>
    /// The same answer as the expression, found without it when the wildcard holds only letters, digits, "_", "="
    /// and "*" (as the file's do): the name must start and end with the outer parts and hold the inner ones in
    /// order. Other wildcards use the expression.
    /// </summary>
    public override bool Match(string eventName)
    {
        if (_parts == null) return base.Match(eventName);
        if (_parts.Length == 1) return eventName == wildcard;
        var first = _parts[0];
        var last = _parts[^1];
        if (eventName.Length < first.Length + last.Length || !eventName.StartsWith(first, StringComparison.Ordinal)
            || !eventName.EndsWith(last, StringComparison.Ordinal)) return false;
        var pos = first.Length;
        var end = eventName.Length - last.Length;
        for (var i = 1; i < _parts.Length - 1; i++)
        {
            var part = _parts[i];
            if (part.Length == 0) continue;
            var at = eventName.IndexOf(part, pos, end - pos, StringComparison.Ordinal);
            if (at < 0) return false;
            pos = at + part.Length;
        }
        return true;
    }

    public override string ToString() => "WildcardMatcher:" + wildcard + " => " + re;
}
