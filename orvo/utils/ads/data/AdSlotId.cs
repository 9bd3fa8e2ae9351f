namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>A partner network's header-bidding slot. Immutable value record; see <see cref="PlatformIdRecord"/>.</summary>
public sealed class AdSlotId : PlatformIdRecord
{
    public static readonly AdSlotId Invalid = new("", "");

    public AdSlotId(string android, string ios) : base(android, ios)
    {
    }

    public AdSlotId(AdSlotId other) : base((other ?? throw new ArgumentNullException(nameof(other))).Android, other.Ios)
    {
    }

    /// <summary>The record of a JSON object with "Android" and "Ios"; <see cref="Invalid"/> for anything else. Never throws.</summary>
    public static AdSlotId FromJson(string? json) => ParseJson(json) is { } v ? new AdSlotId(v.Android, v.Ios) : Invalid;
}
