namespace Orvo.SDK.Framework.Core.Analytics.Strategy;

/// <summary>Decides whether a rule holds for this install; most are evaluated until they first pass.</summary>
public abstract class StrategyValidator
{
    /// <summary>True when the rule must be checked at every lookup.</summary>
    public virtual bool AlwaysVerify() => false;

    public abstract bool Validate();
}

public sealed class UnlimitedValidator : StrategyValidator
{
    public override bool Validate() => true;

    public override string ToString() => "UnlimitedValidator";
}

public sealed class DisabledValidator : StrategyValidator
{
    public override bool Validate() => false;

    public override string ToString() => "DisabledValidator";
}

public sealed class PlatformValidator(string platform) : StrategyValidator
{
    public override bool Validate() => platform == "android";

    public override string ToString() => "PlatformValidator(" + platform + ")";
}

/// <summary>With exclusions the device's country must not be excluded (inclusions then ignored); else it must be included.</summary>
public sealed class CountryCodeValidator(HashSet<string> included, HashSet<string> excluded) : StrategyValidator
{
    public override bool Validate()
    {
        var c = (AnalyticsLinks.CountryCode() ?? "").ToLowerInvariant();
        return excluded.Count > 0 ? !excluded.Contains(c) : included.Contains(c);
    }

    public override string ToString()
        => "CountryCodeValidator{included: " + string.Join(",", included) + ", excluded: " + string.Join(",", excluded) + "}";
}

public sealed class UserPropertyValidator(List<KeyValuePair<string, string>> validProperties) : StrategyValidator
{
    private readonly List<KeyValuePair<string, string>> _validProperties = validProperties;

    public override bool AlwaysVerify() => true;

    public override bool Validate()
    {
        foreach (var (key, value) in _validProperties)
            if (OrvoAnalytics.Instance.GetUserProperty(key) != value) return false;
        return true;
    }

    public override string ToString() => "UserPropertyValidator{validProperties: " + string.Join(",", _validProperties) + "}";
}

/// <summary>Passes a share of installs chosen by the first-install time: r10 passes every one, r90 one in nine.</summary>
public sealed class RandomValidator : StrategyValidator
{
    private readonly int percent;

    public RandomValidator(int percent) => this.percent = Math.Clamp(percent, 10, 90);

    public override bool Validate()
    {
        var t = AnalyticsLinks.SettingsFirstInstallTime();
        return t % 9 >= percent / 10 - 1;
    }

    public override string ToString() => string.Format("RandomValidator{{percent: {0}}}", percent);
}

/// <summary>Compares the build number with an 8-digit id as texts; an absent build number is below every id.</summary>
public sealed class VersionValidator(string opt, string buildId) : StrategyValidator
{
    public override bool Validate()
    {
        var b = AnalyticsLinks.BuildNumber();
        var cmp = b == null ? -1 : string.CompareOrdinal(b, buildId);
        return opt switch
        {
            "ve" => cmp == 0,
            "vg" => cmp > 0,
            "vge" => cmp >= 0,
            "vl" => cmp < 0,
            "vle" => cmp <= 0,
            _ => false,
        };
    }

    public override string ToString() => "VersionValidator{opt: " + opt + ", buildId: " + buildId + "}";
}
