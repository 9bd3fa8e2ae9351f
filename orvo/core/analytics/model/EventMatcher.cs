using System.Text.RegularExpressions;

namespace Orvo.SDK.Framework.Core.Analytics.Model;

/// <summary>Decides whether a host's rule applies to an event name.</summary>
public abstract class EventMatcher
{
    public abstract bool Match(string eventName);
}

public sealed class UniversalMatcher : EventMatcher
{
    public override bool Match(string eventName) => true;

    public override string ToString() => "UniversalMatcher";
}

/// <summary>Matches when the expression finds a match in the name (a time-out counts as no match).</summary>
public class RegexMatcher : EventMatcher
{
    protected readonly Regex re;

    public RegexMatcher(string pattern)
    {
        re = new Regex(pattern, RegexOptions.CultureInvariant, Strategy.RegexMatcher.MatchTimeout);
    }

    public override bool Match(string eventName)
    {
        try
        {
            return re.IsMatch(eventName);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public override string ToString() => "RegexMatcher:" + re;
}

/// <summary>"*" stands for any run of characters; every other character stands for itself.</summary>
public sealed class WildcardMatcher : RegexMatcher
{
    private readonly string wildcard;

    public WildcardMatcher(string wildcard) : base("^" + Regex.Escape(wildcard).Replace(@"\*", ".*", StringComparison.Ordinal) + "$")
    {
        this.wildcard = wildcard;
    }

    public override string ToString() => "WildcardMatcher:" + wildcard + " => " + re;
}
