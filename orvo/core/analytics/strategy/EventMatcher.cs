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

    public RegexMatcher(string pattern)
    {
        re = new Regex(pattern, RegexOptions.CultureInvariant, MatchTimeout);
    }

    public override bool Match(string eventName)
    {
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
}

/// <summary>"*" stands for any run of characters; the whole name must fit.</summary>
public sealed class WildcardMatcher : RegexMatcher
{
    private readonly string wildcard;

    public WildcardMatcher(string wildcard) : base("^" + wildcard.Replace("*", ".*", StringComparison.Ordinal) + "$")
    {
        this.wildcard = wildcard;
    }

    public override string ToString() => "WildcardMatcher:" + wildcard + " => " + re;
}
