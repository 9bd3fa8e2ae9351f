namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>A partner network's application id. Immutable value record; see <see cref="PlatformIdRecord"/>.</summary>
public sealed class AdAppId : PlatformIdRecord
{
    public static readonly AdAppId Invalid = new("", "");

    public AdAppId(string android, string ios) : base(android, ios)
    {
    }

    public AdAppId(AdAppId other) : base((other ?? throw new ArgumentNullException(nameof(other))).Android, other.Ios)
    {
    }

    /// <summary>The record of a JSON object with "Android" and "Ios"; <see cref="Invalid"/> for anything else. Never throws.</summary>
    public static AdAppId FromJson(string? json) => ParseJson(json) is { } v ? new AdAppId(v.Android, v.Ios) : Invalid;
}
