using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>
/// The mediation SDK key. It is a secret: its text form shows the key only masked, so a log line or a record
/// printed in a message never carries it. Immutable value record; see <see cref="PlatformIdRecord"/>.
/// </summary>
public sealed class MaxSdkKey : PlatformIdRecord
{
    private const int VisibleChars = 2;

    public static readonly MaxSdkKey Invalid = new("", "");

    public MaxSdkKey(string android, string ios) : base(android, ios)
    {
    }

    public MaxSdkKey(MaxSdkKey other) : base((other ?? throw new ArgumentNullException(nameof(other))).Android, other.Ios)
    {
    }

    /// <summary>The record of a JSON object with "Android" and "Ios"; <see cref="Invalid"/> for anything else. Never throws.</summary>
    public static MaxSdkKey FromJson(string? json) => ParseJson(json) is { } v ? new MaxSdkKey(v.Android, v.Ios) : Invalid;

    public override string ToString() => "AdUnitId{" + Id.ToSecretString(VisibleChars) + "}";
}
