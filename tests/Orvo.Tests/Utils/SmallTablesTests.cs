/*
 * Checks three independent helpers: the LRU cache, the date utilities with their time span, and
 * the UUID builders. The cache tests log removals through a callback to see which entries leave
 * and in what order. The date tests put a fake clock into the static DateTimeUtils.Clock and
 * restore the system clock in Dispose, since other code reads the same clock. The UUID tests
 * compare against fixed values or look at the version and variant digits.
 */
using Orvo.SDK.Framework.Utils;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Identifier;
using Orvo.Tests.Storage;

namespace Orvo.Tests.Utils;

public sealed class LruCacheTests
{
    [Fact]
    public void The_least_recent_entry_is_evicted_and_replacing_calls_nothing()
    {
        var removed = new List<string>();
        var cache = new LruCache<string, int>(2, (k, _) => removed.Add(k));
        cache.Set("a", 1);
        cache.Set("b", 2);
        // Reading "a" makes it the most recent entry, so adding "c" to the full cache of two
        // evicts "b".
        Assert.True(cache.TryGet("a", out _));
        cache.Set("c", 3);
        Assert.Equal(new[] { "b" }, removed);

        cache.Set("a", 10);
        Assert.Equal(new[] { "b" }, removed);
        // Keys run from most to least recent. Before the replacement "c" came first, so writing an
        // existing key also moves it to the front.
        Assert.Equal(new[] { "a", "c" }, cache.Keys);
        Assert.True(cache.TryGet("a", out var a) && a == 10);
    }

    [Fact]
    public async Task A_null_load_is_not_stored_and_clear_reports_most_recent_first()
    {
        var loads = 0;
        var cache = new LruCache<string, string>(3);
        Assert.Null(await cache.GetOrLoad("x", _ => { loads++; return Task.FromResult<string?>(null); }));
        Assert.Null(await cache.GetOrLoad("x", _ => { loads++; return Task.FromResult<string?>(null); }));
        // The loader ran both times because a null result isn't cached; the next call can
        // therefore still store "v".
        Assert.Equal(2, loads);
        Assert.Equal("v", await cache.GetOrLoad("x", _ => Task.FromResult<string?>("v")));
        Assert.Equal("v", await cache.GetOrLoad("x", _ => throw new InvalidOperationException("not called on a hit")));

        var removed = new List<string>();
        // The callback is set after "x" was stored, yet Clear reports "x" too: it is looked up at
        // removal, not when an entry is added.
        cache.OnRemove = (k, _) => removed.Add(k);
        cache.Set("y", "1");
        cache.Set("z", "2");
        cache.Clear();
        Assert.Equal(new[] { "z", "y", "x" }, removed);
        Assert.Equal(0, cache.Count);
        Assert.Equal("capacity", Assert.Throws<ArgumentException>(() => new LruCache<int, int>(0)).ParamName);
    }
}

public sealed class DateTimeUtilsTests : IDisposable
{
    /// <summary>
    /// Half an hour before midnight UTC on 1 March, so a zone two hours ahead is already at 01:30
    /// on 2 March.
    /// </summary>
    private readonly FakeClock _clock = new(new DateTimeOffset(2024, 3, 1, 23, 30, 0, TimeSpan.Zero));

    public DateTimeUtilsTests() => DateTimeUtils.Clock = _clock;

    public void Dispose() => DateTimeUtils.Clock = TimeProvider.System;

    [Fact]
    public void Date_numbers_build_real_dates_only()
    {
        Assert.Equal(new DateTime(2024, 2, 29), DateTimeUtils.CreateDateTimeFromDateNum(20240229));
        // 30 February must throw rather than roll over into March.
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtils.CreateDateTimeFromDateNum(20230230));
        Assert.Equal(new DateTime(2024, 2, 1), DateTimeUtils.CreateDateTimeFromYearMonth(202402));
        // Division drops the remainder: 1999 ms is 1 second and 999 ms is 0.
        Assert.Equal((1L, 0L), (DateTimeUtils.Millis2Second(1999), DateTimeUtils.Millis2Second(999)));
        Assert.Equal(("20240309", "202403", "0309"), (DateTimeUtils.yyyyMMddBuild(new DateTime(2024, 3, 9)), DateTimeUtils.yyyyMMBuild(new DateTime(2024, 3, 9)), DateTimeUtils.FormatMMdd(new DateTime(2024, 3, 9))));
        Assert.Equal(202403, DateTimeUtils.yyyyMMddStr2YyyyMMNum("20240309"));
    }

    [Fact]
    public void Local_and_utc_day_numbers_differ_near_midnight_off_utc()
    {
        _clock.SetZone(TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        Assert.Equal(20240301, DateTimeUtils.yyyyMMddUtcNum);
        Assert.Equal(20240302, DateTimeUtils.yyyyMMddNum);
        Assert.Equal("2024-03-02 01:30:00", DateTimeUtils.StandardDatetime);

        _clock.SetZone(TimeZoneInfo.Utc);
        Assert.Equal(DateTimeUtils.yyyyMMddUtcNum, DateTimeUtils.yyyyMMddNum);
        Assert.Equal(1709335800000L, DateTimeUtils.CurrentTimeInMillis);
    }

    [Fact]
    public void A_span_keeps_its_order_and_knows_when_it_has_passed()
    {
        // Message has to match exactly, so the exception may not carry a parameter name, which
        // ArgumentException would append to the text.
        Assert.Equal("Start time must be before end time", Assert.Throws<ArgumentException>(() => new DateTimeSpan(new DateTime(2024, 3, 2), new DateTime(2024, 3, 1))).Message);
        var span = new DateTimeSpan(new DateTime(2024, 3, 1, 23, 0, 0), new DateTime(2024, 3, 1, 23, 45, 0));
        Assert.False(span.IsExpired);
        // Moves the clock from 23:30 to 23:50, past the span's end at 23:45.
        _clock.Advance(TimeSpan.FromMinutes(20));
        Assert.True(span.IsExpired);
        Assert.Equal(TimeSpan.FromMinutes(45), span.Duration);
    }
}

public sealed class IdUtilsTests
{
    [Fact]
    public void Name_based_uuids_match_the_standard_and_the_sdk_namespace_is_a_version_5_uuid()
    {
        // The standard's predefined namespace for DNS names, which lets the result be checked
        // against a known value.
        var dns = Guid.Parse("6ba7b810-9dad-11d1-80b4-00c04fd430c8");
        Assert.Equal("2ed6657d-e927-568b-95e1-2665a8aea6a2", IdUtils.UuidV5(dns, "www.example.com").ToString());
        // Index 14 is the first digit of the third group, where a UUID holds its version.
        Assert.Equal('5', IdUtils.OrvoNamespace[14]);
        Assert.Equal(IdUtils.OrvoKeyUuid("k"), IdUtils.OrvoKeyUuid("k"));
    }

    /// <summary>
    /// The part after the dash is written as bytes at the end of the UUID, behind three fixed bytes
    /// and zero padding: "a1" becomes 6131. Thirteen characters fill the 16 bytes exactly. A uid
    /// without a dash gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcd", "")]
    [InlineData("user-a1", "1b6eb100-0000-0000-0000-000000006131")]
    [InlineData("u-abcdefghijklm", "1b6eb161-6263-6465-6667-68696a6b6c6d")]
    public void User_uuids_encode_a_short_last_part(string uid, string expected) => Assert.Equal(expected, IdUtils.BuildOrvoUserUuid(uid));

    /// <summary>
    /// Neither fits the byte form: the first has 14 characters after the dash, one too many, and
    /// the second has a character above 255, which needs more than one byte.
    /// </summary>
    [Theory]
    [InlineData("user-abcdefghijklmn")]
    [InlineData("user-\u0100x")]
    public void Other_uids_give_the_stable_name_based_uuid(string uid)
    {
        var uuid = IdUtils.BuildOrvoUserUuid(uid);
        Assert.Equal(IdUtils.OrvoKeyUuid(uid), uuid);
        Assert.Equal('5', uuid[14]);
    }

    [Fact]
    public void Random_uuids_are_version_4_and_differ()
    {
        var a = IdUtils.UuidV4();
        var b = IdUtils.UuidV4();
        Assert.NotEqual(a, b);
        Assert.Equal(('4', '4', 36), (a[14], b[14], a.Length));
        // Index 19 holds the variant, which for standard UUIDs is 8, 9, a or b.
        Assert.Contains(a[19], "89ab");
    }
}
