namespace Orvo.SDK.Framework.Utils.Enum;

/// <summary>Reads enumeration members from numbers and names without throwing: anything else gives the default.</summary>
public static class EnumConvert
{
    /// <summary>The member whose value is <paramref name="value"/>, else <paramref name="defaultValue"/>.</summary>
    public static T SafeConvert<T>(int value, T defaultValue = default) where T : struct, System.Enum
    {
        foreach (var member in System.Enum.GetValues<T>())
            if (Convert.ToInt64(member, System.Globalization.CultureInfo.InvariantCulture) == value) return member;
        return defaultValue;
    }

    /// <summary>The member named exactly <paramref name="value"/> (case-sensitive; numbers are not names), else <paramref name="defaultValue"/>.</summary>
    public static T SafeConvert<T>(string? value, T defaultValue = default) where T : struct, System.Enum
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        foreach (var name in System.Enum.GetNames<T>())
            if (string.Equals(name, value, StringComparison.Ordinal)) return System.Enum.Parse<T>(name);
        return defaultValue;
    }
}
