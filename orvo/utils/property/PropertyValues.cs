/*
 * Converts typed values to stored text and back with the invariant culture, so text written under
 * one device locale parses under another. The parsers return null for absent text, and the numeric
 * ones also for unreadable text, leaving the fallback to the caller.
 */
using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>The text form of stored values: invariant-culture numbers, "1" and "0" for booleans, strings as they are.</summary>
public static class PropertyValues
{
    public static string Encode(int value) => value.ToString(CultureInfo.InvariantCulture);
    public static string Encode(long value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// "R" writes text that parses back to the same double.
    /// </summary>
    public static string Encode(double value) => value.ToString("R", CultureInfo.InvariantCulture);
    public static string Encode(bool value) => value ? "1" : "0";

    /// <summary>
    /// Text beyond the int range, such as "3000000000", gives null here, while ParseLong returns
    /// the number.
    /// </summary>
    public static int? ParseInt(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    public static long? ParseLong(string? text) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    /// <summary>
    /// The style includes exponents, which encoding produces for large values such as "1E+20".
    /// </summary>
    public static double? ParseDouble(string? text) => double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>True exactly for "1".</summary>
    public static bool? ParseBool(string? text) => text == null ? null : text == "1";
}
