/*
 * Checks how facts about the app, the device and the user turn into numbered ad segments. The
 * facts are read through static delegates, so Facts replaces them with fixed answers, Segments
 * builds the collection and flattens it to key and value, and Dispose puts the default answers
 * back because the delegates outlive a test. One theory checks the values, the other that a fact
 * that fails costs just its own segment.
 */
using Engine;
using Orvo.SDK.Framework.Ads.Max;
using Xunit;
using S = Orvo.SDK.Framework.Ads.Max.MaxSegmentCollectionBuilderExtensions;

namespace Orvo.Tests.Ads.Max;

public sealed class MaxSegmentsTests : OrvoTest
{
    /// <summary>
    /// The segment 11 rows depend on this date: 20260309 is the day before it and gives 1.
    /// </summary>
    private static readonly System.DateTime Today = new(2026, 3, 10, 12, 0, 0);

    private static void Facts(string build = "123", string os = "14", PlatformKind platform = PlatformKind.Android, bool paid = false, int lt = 0,
        string network = "wifi", int fbDate = 0, string country = "US")
    {
        S.BuildNumber = () => build;
        S.OsVersion = () => os;
        S.Platform = () => platform;
        S.IsPaidUser = () => Task.FromResult(paid);
        S.LtDays = () => Task.FromResult(lt);
        S.NetworkName = () => network;
        S.FbAdRevenuePreviousDate = () => Task.FromResult(fbDate);
        S.CountryCode = () => country;
        S.Now = () => Today;
    }

    /// <summary>
    /// Assert.Single demands exactly one value per segment, and ToDictionary throws if a key comes
    /// twice.
    /// </summary>
    private static Dictionary<int, int> Segments() => Wait(MaxSegmentsManager.CreateMaxSegments()).ToDictionary(s => s.Key, s => Assert.Single(s.Values));

    public override void Dispose()
    {
        Facts();
        base.Dispose();
    }

    /// <summary>
    /// The rows hold actions, so the delegates change when a test runs, not when the data is built.
    /// A null expectation means the segment must be absent. For the OS, "13.1.4" on iOS gives 20000
    /// + 131, with the third part dropped.
    /// </summary>
    public static TheoryData<Action, int, int?> Cases => new()
    {
        { () => Facts(build: "12345678"), 6, 34567 },
        { () => Facts(build: "123"), 6, 123 },
        { () => Facts(build: "1.2.3"), 6, null },
        { () => Facts(os: "14", platform: PlatformKind.Android), 7, 10014 },
        { () => Facts(os: "17.2", platform: PlatformKind.IOS), 7, 20172 },
        { () => Facts(os: "13.1.4", platform: PlatformKind.IOS), 7, 20131 },
        { () => Facts(paid: true), 8, 1 },
        { () => Facts(lt: 10), 9, 14 },
        { () => Facts(lt: 0), 9, 0 },
        { () => Facts(lt: 500), 9, 180 },
        { () => Facts(network: "wifi-vpn"), 10, 9 },
        { () => Facts(network: "satellite"), 10, 0 },
        { () => Facts(fbDate: 20260309), 11, 1 },
        { () => Facts(fbDate: 0), 11, 0 },
        { () => Facts(country: "gb"), 12, 702 },
        { () => Facts(country: "U1"), 12, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fact_becomes_its_segment(Action facts, int key, int? expected)
    {
        facts();
        var segments = Segments();
        if (expected is { } v) Assert.Equal(v, segments[key]);
        else Assert.False(segments.ContainsKey(key));
    }

    /// <summary>
    /// The LtDays row fails through a faulted task, the others throw before they return anything;
    /// both must be contained.
    /// </summary>
    public static TheoryData<Action, int> Failures => new()
    {
        { () => S.BuildNumber = () => throw new InvalidOperationException("x"), 6 },
        { () => S.OsVersion = () => throw new InvalidOperationException("x"), 7 },
        { () => S.IsPaidUser = () => throw new InvalidOperationException("x"), 8 },
        { () => S.LtDays = () => Task.FromException<int>(new InvalidOperationException("x")), 9 },
        { () => S.NetworkName = () => throw new InvalidOperationException("x"), 10 },
        { () => S.FbAdRevenuePreviousDate = () => throw new InvalidOperationException("x"), 11 },
        { () => S.CountryCode = () => throw new InvalidOperationException("x"), 12 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_fact_leaves_the_others(Action breakIt, int key)
    {
        // The default facts yield seven segments, so one broken fact must leave six.
        Facts();
        breakIt();
        var segments = Segments();
        Assert.False(segments.ContainsKey(key));
        Assert.Equal(6, segments.Count);
    }
}
