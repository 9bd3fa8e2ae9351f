using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>The analytics sinks an event may reach, as a bit set. Immutable.</summary>
public sealed class AnalyticsCapabilities : IEquatable<AnalyticsCapabilities>
{
    public const int Firebase = 1;
    public const int Facebook = 2;
    public const int Orvo = 4;
    public const int Adjust = 8;
    public const int ThinkingData = 16;
    public const int AppsFlyer = 32;

    // One letter per bit, in bit order.
    private static readonly (int Bit, char Letter)[] Flags =
    {
        (Firebase, 'F'), (Facebook, 'M'), (Orvo, 'O'), (Adjust, 'A'), (ThinkingData, 'T'), (AppsFlyer, 'Y'),
    };

    public static readonly AnalyticsCapabilities EmptyCapabilities = new(0);

    /// <summary>The four built-in sinks; not ThinkingData or AppsFlyer.</summary>
    public static readonly AnalyticsCapabilities FullCapabilities = new(15);
    public static readonly AnalyticsCapabilities FirebaseCapabilities = new(Firebase);
    public static readonly AnalyticsCapabilities FacebookCapabilities = new(Facebook);
    public static readonly AnalyticsCapabilities OrvoCapabilities = new(Orvo);
    public static readonly AnalyticsCapabilities AdjustCapabilities = new(Adjust);
    public static readonly AnalyticsCapabilities StandardCapabilities = new(7);
    public static readonly AnalyticsCapabilities FirebaseAndOrvoCapabilities = new(5);
    public static readonly AnalyticsCapabilities ThinkingDataCapabilities = new(ThinkingData);
    public static readonly AnalyticsCapabilities AppsFlyerCapabilities = new(AppsFlyer);

    public AnalyticsCapabilities(int value) => Value = value;

    public int Value { get; }

    /// <summary>True when every bit of <paramref name="capability"/> is set.</summary>
    public bool HasCapability(int capability) => (Value & capability) == capability;

    public bool HasAnyCapability(AnalyticsCapabilities other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return (Value & other.Value) != 0;
    }

    public AnalyticsCapabilities Merge(AnalyticsCapabilities other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return new AnalyticsCapabilities(Value | other.Value);
    }

    public AnalyticsCapabilities RemoveCapability(int capability) => new(Value & ~capability);

    public static AnalyticsCapabilities Of(bool firebase, bool facebook, bool orvo, bool adjust)
        => new((firebase ? Firebase : 0) | (facebook ? Facebook : 0) | (orvo ? Orvo : 0) | (adjust ? Adjust : 0));

    /// <summary>The four built-in bits, each from its argument or, when not given, from this set; never ThinkingData or AppsFlyer.</summary>
    public AnalyticsCapabilities CopyWith(bool? firebase = null, bool? facebook = null, bool? orvo = null, bool? adjust = null)
        => Of(firebase ?? HasCapability(Firebase), facebook ?? HasCapability(Facebook), orvo ?? HasCapability(Orvo),
            adjust ?? HasCapability(Adjust));

    /// <summary>Six characters, one per bit: "FMOATY" with "-" for each bit not set.</summary>
    public string FlagStr()
    {
        Span<char> chars = stackalloc char[Flags.Length];
        for (var i = 0; i < Flags.Length; i++) chars[i] = (Value & Flags[i].Bit) != 0 ? Flags[i].Letter : '-';
        return new string(chars);
    }

    public bool Equals(AnalyticsCapabilities? other) => other is not null && other.Value == Value;

    public override bool Equals(object? obj) => obj is AnalyticsCapabilities other && Equals(other);

    public override int GetHashCode() => Value;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Capabilities: {0}", Value);
}
