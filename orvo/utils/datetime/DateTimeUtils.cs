using System.Globalization;
using SysDateTime = System.DateTime;

namespace Orvo.SDK.Framework.Utils.DateTime;

/// <summary>
/// Clock readings, date numbers (yyyyMMdd as year × 10000 + month × 100 + day, yyyyMM as year × 100 + month) and
/// date texts. Every reading comes from <see cref="Clock"/>, which tests replace. Texts use the invariant culture.
/// </summary>
public static class DateTimeUtils
{
    public const int SecondInMillis = 1000;
    public const int MinuteInMillis = 60000;
    public const int FiveMinutesInMillis = 300000;
    public const int QuarterOfHourInMillis = 900000;
    public const int HalfHourInMillis = 1800000;
    public const int HourInMillis = 3600000;
    public const int SixHourInMillis = 21600000;
    public const int DayInMillis = 86400000;
    public const int WeekInMillis = 604800000;
    public const int MinuteInSecond = 60;
    public const int HourInSecond = 3600;
    public const int QuarterOfHourInSecond = 900;
    public const int HalfHourInSecond = 1800;

    private static TimeProvider _clock = TimeProvider.System;

    /// <summary>The clock behind every reading (the system clock unless replaced).</summary>
    public static TimeProvider Clock
    {
        get => _clock;
        set => _clock = value ?? TimeProvider.System;
    }

    public static SysDateTime Now => _clock.GetLocalNow().DateTime;
    public static SysDateTime UtcNow => _clock.GetUtcNow().UtcDateTime;
    public static long Ticks => Now.Ticks;

    public static long CurrentTimeInMillis => _clock.GetUtcNow().ToUnixTimeMilliseconds();
    public static long CurrentTimeInSecond => _clock.GetUtcNow().ToUnixTimeSeconds();

    public static string yyyyMMdd => Format(Now, DateTimeFormats.yyyyMMddDateFormat);
    public static string yyMMdd => Format(Now, DateTimeFormats.yyMMddDateFormat);
    public static string yyyyMM => Format(Now, DateTimeFormats.yyyyMMDateFormat);
    public static string MMM => Format(Now, DateTimeFormats.MMMDateFormat);
    public static string StandardDatetime => Format(Now, DateTimeFormats.StandardDatetimeFormat);
    public static string CompactDatetime => Format(Now, DateTimeFormats.yyyyMMddTHHmmssDateTimeFormat);
    public static string StandardTime => Format(Now, DateTimeFormats.StandardTimeFormat);

    public static int yyyyMMddNum => GenerateYearMonthDayNum(Now);
    public static int yyyyMMddUtcNum => GenerateYearMonthDayNum(UtcNow);
    public static int YearMonthNum => GenerateYearMonthNum(Now);

    public static int GenerateYearMonthDayNum(SysDateTime t) => t.Year * 10000 + t.Month * 100 + t.Day;
    public static int GenerateYearMonthNum(SysDateTime t) => t.Year * 100 + t.Month;

    public static string yyyyMMddBuild(SysDateTime t) => string.Format(CultureInfo.InvariantCulture, "{0}{1:D2}{2:D2}", t.Year, t.Month, t.Day);
    public static string yyyyMMBuild(SysDateTime t) => string.Format(CultureInfo.InvariantCulture, "{0}{1:D2}", t.Year, t.Month);
    public static string FormatMMdd(SysDateTime t) => string.Format(CultureInfo.InvariantCulture, "{0:D2}{1:D2}", t.Month, t.Day);

    public static int YyyyMMddStr2Num(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static string yyyyMMddStr2YyyyMMStr(string s) => s[..6];
    public static int yyyyMMddStr2YyyyMMNum(string s) => int.Parse(s.AsSpan(0, 6), NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long Millis2Second(long ms) => ms / 1000;
    public static long Minutes2Millis(long n) => n * 60000;
    public static long Minutes2Seconds(long n) => n * 60;
    public static long Hour2Millis(long n) => n * 3600000;
    public static long Hour2Seconds(long n) => n * 3600;

    /// <summary>The date of a yyyyMMdd number; an impossible date is an argument error.</summary>
    public static SysDateTime CreateDateTimeFromDateNum(int n) => new(n / 10000, n % 10000 / 100, n % 100);

    public static SysDateTime CreateDateTimeFromYearMonth(int n) => new(n / 100, n % 100, 1);

    private static string Format(SysDateTime t, string pattern) => t.ToString(pattern, CultureInfo.InvariantCulture);
}
