namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>A mediation ad unit. Immutable value record; see <see cref="PlatformIdRecord"/>.</summary>
public sealed class AdUnitId : PlatformIdRecord
{
    public static readonly AdUnitId Invalid = new("", "");

    public AdUnitId(string android, string ios) : base(android, ios)
    {
    }

    public AdUnitId(AdUnitId other) : base((other ?? throw new ArgumentNullException(nameof(other))).Android, other.Ios)
    {
    }

    /// <summary>The record of a JSON object with "Android" and "Ios"; <see cref="Invalid"/> for anything else. Never throws.</summary>
    public static AdUnitId FromJson(string? json) => ParseJson(json) is { } v ? new AdUnitId(v.Android, v.Ios) : Invalid;
}
