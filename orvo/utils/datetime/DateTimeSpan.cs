using System.Globalization;
using SysDateTime = System.DateTime;

namespace Orvo.SDK.Framework.Utils.DateTime;

/// <summary>A begin-end pair of date-times; the begin is never after the end.</summary>
public sealed class DateTimeSpan
{
    public DateTimeSpan(SysDateTime begin, SysDateTime end)
    {
        if (begin > end) throw new ArgumentException("Start time must be before end time");
        Begin = begin;
        End = end;
    }

    public SysDateTime Begin { get; }
    public SysDateTime End { get; }

    public TimeSpan Duration => End - Begin;
    public TimeSpan Remaining => End - DateTimeUtils.Now;
    public bool IsExpired => DateTimeUtils.Now > End;
    public long BeginTimeInMillis => ToUnixMillis(Begin);
    public long EndTimeInMillis => ToUnixMillis(End);

    private static long ToUnixMillis(SysDateTime t)
    {
        var utc = t.Kind switch
        {
            DateTimeKind.Utc => t,
            DateTimeKind.Local => t.ToUniversalTime(),
            _ => TimeZoneInfo.ConvertTimeToUtc(t, DateTimeUtils.Clock.LocalTimeZone),
        };
        return new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Begin: {0}, End: {1}, Duration: {2}", Begin, End, Duration);
}
