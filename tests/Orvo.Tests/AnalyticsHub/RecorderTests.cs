/*
 * Exercises AnalyticsRecorder on its own, without a hub: events go in through Transmit, properties
 * through TransmitProperty, and both come back through searches, snapshots, current values and
 * streams. Events and property changes share one history, so their relative order decides which
 * property values belong to an event. A first constructor argument of 2 limits the kept records to
 * two, while -1 lets the threading test keep all of its events.
 */
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Analytics;
using R3;

namespace Orvo.Tests.AnalyticsHub;

public sealed class RecorderTests : OrvoTest
{
    private static readonly AnalyticsCapabilities Caps = AnalyticsCapabilities.FullCapabilities;

    [Fact]
    public void The_list_keeps_the_newest_records_within_the_limit_and_recording_is_no_delivery()
    {
        using var r = new AnalyticsRecorder(2, true);
        // Full capabilities go in and empty ones come back: the recorder reports that it delivered
        // nothing.
        Assert.Equal(AnalyticsCapabilities.EmptyCapabilities, r.Transmit("a", null, Caps, null));
        r.Transmit("b", null, Caps, null);
        r.Transmit("c", null, Caps, null);

        // An empty search text matches every name, and results run from newest to oldest, so "a"
        // is the record pushed out by the limit.
        Assert.Equal(new[] { "c", "b" }, r.SearchEvent("").Select(e => e.Name));
        // After Stop new events and properties are ignored, but the records already kept remain
        // readable.
        r.Stop();
        r.Transmit("d", null, Caps, null);
        r.TransmitProperty("k", "v");
        Assert.Equal(2, r.Count);
        Assert.Null(r.GetUserProperty("k"));
    }

    [Fact]
    public void Property_changes_without_an_event_between_share_one_snapshot()
    {
        using var r = new AnalyticsRecorder(-1, true);
        r.TransmitProperty("a", "1");
        r.TransmitProperty("b", "2");
        r.Transmit("e1", null, Caps, null);
        var e1 = r.SearchEvent("e1")[0];
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2" }, r.SnapshotProperties(e1));

        using var s = new AnalyticsRecorder(-1, true);
        s.TransmitProperty("a", "1");
        s.Transmit("e", null, Caps, null);
        // Set after the event, so it is missing from that event's snapshot although
        // GetUserProperty already returns it.
        s.TransmitProperty("b", "2");
        var e = s.SearchEvent("e")[0];
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "1" }, s.SnapshotProperties(e));
        Assert.Equal("2", s.GetUserProperty("b"));
        // An event that belongs to another recorder yields an empty snapshot, not an exception.
        Assert.Empty(new AnalyticsRecorder(5, true).SnapshotProperties(e));
    }

    [Theory]
    [InlineData("first", PropertyBehavior.Confirmed, true)]
    [InlineData("first", PropertyBehavior.Finalized, false)]
    [InlineData("second", PropertyBehavior.Finalized, true)]
    [InlineData(null, PropertyBehavior.Modified, true)]
    [InlineData("first", PropertyBehavior.Modified, false)]
    [InlineData("never", PropertyBehavior.Confirmed, false)]
    public void CheckUserProperty_walks_the_recorded_values_of_the_key(string? confirmed, PropertyBehavior behavior, bool expected)
    {
        using var r = new AnalyticsRecorder(-1, true);
        r.TransmitProperty("k", "first");
        // Keeps the two values in separate snapshots. Confirmed can then still find "first", while
        // Finalized accepts the last value, "second".
        r.Transmit("between", null, Caps, null);
        r.TransmitProperty("k", "second");
        Assert.Equal(expected, r.CheckUserProperty("k", confirmed, behavior));
        Assert.False(r.CheckUserProperty("other", null, behavior));
    }

    [Fact]
    public void A_late_subscriber_gets_the_last_ten_records_and_the_streams_split_events_from_properties()
    {
        using var r = new AnalyticsRecorder(-1, true);
        // Twelve events and one property make 13 records. The last ten start at index 3, so the
        // replay runs from e3 to e11 and ends with the property.
        for (var i = 0; i < 12; i++) r.Transmit("e" + i, null, Caps, null);
        r.TransmitProperty("p", "v");
        var all = new List<AnalyticsRecord>();
        var props = new List<PropertyRecord>();
        using var a = r.OnNewRecord().Subscribe(all.Add);
        using var b = r.OnNewProperty().Subscribe(props.Add);

        Assert.Equal(10, all.Count);
        Assert.Equal("e3", ((EventRecord)all[0]).Name);
        Assert.Equal("p", Assert.Single(props).Key);
        Assert.Equal(new[] { "iads_imp", "ad_impression" }, Search(r, "iads_imp", "ad_impression", "level_start"));
    }

    private static string[] Search(AnalyticsRecorder r, params string[] names)
    {
        // Sent in reverse because the search returns the newest first, which restores the order
        // given. The text "ad" is found inside "iads_imp" but not in "level_start".
        foreach (var n in names.Reverse()) r.Transmit(n, null, Caps, null);
        return r.SearchEvent("ad").Select(e => e.Name).Take(2).ToArray();
    }

    [Fact]
    public void Records_made_on_many_threads_get_distinct_sequence_numbers_and_snapshots_stay_consistent()
    {
        using var r = new AnalyticsRecorder(-1, true);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // Each thread makes 1,000 property changes and 9,000 events, so eight threads give
            // 72,000 events. The last index divisible by ten is 9990, the final value of each
            // thread's own key.
            for (var i = 0; i < 10_000; i++)
            {
                if (i % 10 == 0) r.TransmitProperty("t" + t, i.ToString());
                else r.Transmit("e", null, Caps, null);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var sequences = r.SearchEvent("").Select(e => e.Sequence).ToList();
        Assert.Equal(72_000, sequences.Count);
        Assert.Equal(sequences.Count, sequences.Distinct().Count());
        Assert.Equal("9990", r.GetUserProperty("t3"));
    }
}
