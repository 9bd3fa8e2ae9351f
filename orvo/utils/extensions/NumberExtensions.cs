/*
 * Limits int, long, double and float values to an inclusive range. Each overload passes its bounds
 * through the shared Check first, so a reversed range throws whatever the value is.
 */
using System.Globalization;

namespace Orvo.SDK.Framework.Utils.Extensions;

/// <summary>Clamping into [min, max]; a min above max is an argument error.</summary>
public static class NumberExtensions
{
    public static int Clamp(this int value, int min, int max)
    {
        Check(min.CompareTo(max) > 0, min, max);
        return value < min ? min : value > max ? max : value;
    }

    public static long Clamp(this long value, long min, long max)
    {
        Check(min.CompareTo(max) > 0, min, max);
        return value < min ? min : value > max ? max : value;
    }

    public static double Clamp(this double value, double min, double max)
    {
        Check(min > max, min, max);
        // 7.5 in [0, 5] gives 5; a NaN value fails both comparisons and comes back as NaN.
        return value < min ? min : value > max ? max : value;
    }

    public static float Clamp(this float value, float min, float max)
    {
        Check(min > max, min, max);
        return value < min ? min : value > max ? max : value;
    }

    /// <summary>
    /// Callers do the comparison in their own type; the bounds come along only to be formatted into
    /// the message.
    /// </summary>
    private static void Check(bool minAboveMax, IFormattable min, IFormattable max)
    {
        if (minAboveMax)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "[NumberExtensions] Clamp: min {0} is greater than max {1}",
                min, max), nameof(min));
    }
}
