using System.Text.Json;
using Engine;

namespace Orvo.SDK.Framework.Utils.Ads.Data;

/// <summary>
/// The shape the per-platform identifiers share: one value for Android, one for iOS, and <see cref="Id"/> for the
/// running platform (iOS takes <see cref="Ios"/>, every other platform <see cref="Android"/>). Immutable; two
/// records are equal when they are of the same class and hold the same two values.
/// </summary>
public abstract class PlatformIdRecord : IEquatable<PlatformIdRecord>
{
    protected PlatformIdRecord(string android, string ios)
    {
        Android = android ?? "";
        Ios = ios ?? "";
    }

    public string Android { get; }

    public string Ios { get; }

    public string Id => Application.platform == PlatformKind.IOS ? Ios : Android;

    public void Deconstruct(out string android, out string ios)
    {
        android = Android;
        ios = Ios;
    }

    public bool Equals(PlatformIdRecord? other)
        => other is not null && other.GetType() == GetType()
           && string.Equals(Android, other.Android, StringComparison.Ordinal)
           && string.Equals(Ios, other.Ios, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PlatformIdRecord r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(GetType(), StringComparer.Ordinal.GetHashCode(Android), StringComparer.Ordinal.GetHashCode(Ios));

    public static bool operator ==(PlatformIdRecord? a, PlatformIdRecord? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(PlatformIdRecord? a, PlatformIdRecord? b) => !(a == b);

    public override string ToString() => "AdUnitId{" + Id + "}";

    /// <summary>
    /// The two values of a JSON object with "Android" and "Ios", or null when the text is no such object
    /// (not JSON, not an object, neither member given, or a member that is not text). Never throws.
    /// </summary>
    protected static (string Android, string Ios)? ParseJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var hasAndroid = TryText(root, "Android", out var android, out var badAndroid);
            var hasIos = TryText(root, "Ios", out var ios, out var badIos);
            if (badAndroid || badIos || (!hasAndroid && !hasIos)) return null;
            return (android, ios);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryText(JsonElement root, string name, out string value, out bool bad)
    {
        value = "";
        bad = false;
        if (!root.TryGetProperty(name, out var e)) return false;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                value = e.GetString() ?? "";
                return true;
            case JsonValueKind.Null:
                return true;
            default:
                bad = true;
                return false;
        }
    }
}
