/*
 * Covers the collector's normal life: queueing, uploading, error reports, limits, restarts and its
 * Java bridge entry. Endpoint plays the server and records what it accepts, while Receiver is the
 * engine object that gets the error reports. A restart is played by opening a second collector
 * over the same data folder, in all but one test after disposing the first. Timers are off, so a
 * test uploads by calling Flush, and it calls Step before it reads the reports.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Engine;
using Kestrolan.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Bridge;
using Platform.Plugins;

namespace Platform.Tests.Plugins;

public sealed class DesktopCollectorTests : EngineTest
{
    /// <summary>A collector endpoint: records every posted event name, answers with <see cref="Status"/>.</summary>
    private sealed class Endpoint : IDisposable
    {
        public readonly ConcurrentQueue<string> Names = new();
        public readonly ConcurrentQueue<JsonElement> Bodies = new();
        public readonly ConcurrentQueue<string> Hosts = new();
        /// <summary>
        /// Volatile because a test changes it while server threads read it.
        /// </summary>
        public volatile int Status = 200;
        public readonly LoopbackHost Host;

        public Endpoint()
        {
            Host = LoopbackHost.Start(app => app.MapPost(DesktopCollector.EventsPath, async (HttpContext ctx) =>
            {
                using var doc = await JsonDocument.ParseAsync(ctx.Request.Body);
                // The clone outlives the parsed document, which is disposed when the request ends;
                // the tests read the bodies later.
                var body = doc.RootElement.Clone();
                Hosts.Enqueue(ctx.Request.Host.Value ?? "");
                // Bodies and names are recorded only for a post that is answered with 200, so an
                // event sent again after a failure appears once. The host is recorded for each
                // post that parses.
                if (Status == 200)
                {
                    Bodies.Enqueue(body);
                    foreach (var e in body.GetProperty("events").EnumerateArray()) Names.Enqueue(e.GetProperty("name").GetString()!);
                }
                ctx.Response.StatusCode = Status;
            }));
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The engine object the collector's error reports go to.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Messages = new();
        public void OnCallback(string message) => Messages.Add(message);
    }

    private static DesktopCollector Collector(string url, bool errorReports = true, string ips = "")
    {
        var c = new DesktopCollector(new CollectorSetting { Timer = false, BatchSize = 1000 });
        c.Init("app-1", "appIdentifier=x", "kestrolan", true, url, ips, "3.2.1");
        if (errorReports)
        {
            // The target is found by these two strings, so they must match the name of the
            // GameObject a test creates and the method on Receiver.
            c.InitCallback("Receiver", "OnCallback");
            c.EnableErrorLog(true);
        }
        return c;
    }

    private bool Flush(DesktopCollector c)
    {
        var t = c.Flush();
        // The engine is pumped until the task is done, so reading Result below does not block.
        Pump(() => t.IsCompleted, what: "the upload");
        return t.Result;
    }

    [Fact]
    public void Events_wait_while_the_server_is_away_and_go_up_once_after_a_restart()
    {
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        using (var down = Collector(LoopbackHost.DeadUrl()))
        {
            foreach (var name in new[] { "a", "b", "c" }) down.LogEvent(name, "{\"n\":1}", 10);
            Assert.False(Flush(down));
            Assert.Equal(["a", "b", "c"], down.QueuedNames());
            Step(2);
            // One report for the failed upload, not one for each of the three events.
            Assert.Contains("\"code\":14", Assert.Single(receiver.Messages));
        }

        using var server = new Endpoint();
        using var up = Collector(server.Host.Url);
        up.SetId("uid", "user-1");
        // Nothing has been logged on this collector yet: the three events come from the files of
        // the one disposed above.
        Assert.Equal(3, up.QueuedCount);
        Assert.True(Flush(up));
        // A flush with an empty queue also succeeds, and it posts nothing: the server must still
        // hold a single body below.
        Assert.True(Flush(up));
        Assert.Equal(["a", "b", "c"], server.Names);
        Assert.Equal((3, 3, 0), (up.EventCountAll, up.EventCountUploaded, up.QueuedCount));
        var body = Assert.Single(server.Bodies);
        Assert.Equal(("app-1", "kestrolan", "3.2.1", "user-1", 1), (body.GetProperty("app_id").GetString(), body.GetProperty("bundle_id").GetString(),
            body.GetProperty("sdk_version").GetString(), body.GetProperty("ids").GetProperty("uid").GetString(),
            body.GetProperty("events")[0].GetProperty("params").GetProperty("n").GetInt32()));
        using var audit = JsonDocument.Parse(up.AuditSnapshot());
        // The one failed upload happened in the earlier collector, so the audit counters carry
        // over a restart like the events do.
        Assert.Equal((3, 3, 1), (audit.RootElement.GetProperty("stored").GetInt32(), audit.RootElement.GetProperty("uploaded").GetInt32(),
            audit.RootElement.GetProperty("failed_uploads").GetInt32()));
    }

    [Fact]
    public void A_server_error_keeps_the_events_and_reports_the_failed_upload_only_when_reports_are_on()
    {
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        using var server = new Endpoint { Status = 500 };
        // The receiver already exists while this upload fails, so the single message found later
        // shows that this collector sent none.
        using (var quiet = Collector(server.Host.Url, errorReports: false))
        {
            quiet.LogEvent("x", "", 1);
            Assert.False(Flush(quiet));
        }
        using var c = Collector(server.Host.Url);
        c.LogEvent("y", "", 1);
        Assert.False(Flush(c));
        Step(2);
        Assert.Equal("{\"action\":\"logger_error\",\"data\":{\"code\":14,\"msg\":\"HTTP 500\"}}", Assert.Single(receiver.Messages));

        server.Status = 200;
        Assert.True(Flush(c));
        // "x" was left by the first collector and goes up before "y", in the order of logging.
        Assert.Equal(["x", "y"], server.Names);
    }

    [Fact]
    public void A_host_name_that_does_not_resolve_is_reported_and_the_fallback_address_keeps_the_host_name()
    {
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        using var server = new Endpoint();
        var port = new Uri(server.Host.Url).Port;
        var url = $"http://collector.invalid:{port}";
        // Without a fallback address the upload fails and the event stays in the files, where the
        // next collector finds it.
        using (var none = Collector(url))
        {
            none.LogEvent("lost", "", 1);
            Assert.False(Flush(none));
        }
        using var fallback = Collector(url, ips: "127.0.0.1");
        Assert.True(Flush(fallback));
        Step(2);

        Assert.Equal(["lost"], server.Names);
        Assert.Equal($"collector.invalid:{port}", Assert.Single(server.Hosts));
        // Both collectors try the name first and report that it does not resolve, which makes two
        // reports with code 1003. Only the first upload fails, so code 14 comes once.
        Assert.Equal(2, receiver.Messages.Count(m => m.Contains("\"code\":1003", StringComparison.Ordinal)));
        Assert.Single(receiver.Messages, m => m.Contains("\"code\":14", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_base_url_events_stay_queued_and_expired_ones_are_dropped()
    {
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        using var c = new DesktopCollector(new CollectorSetting { Timer = false, MaxQueued = 3, Clock = clock });
        // The third argument from the end is the address list and the one before it the base URL;
        // both are empty, so Flush has nowhere to send and returns false.
        c.Init("app", "", "b", false, "", "", "1");
        c.InitCallback("Receiver", "OnCallback");
        c.EnableErrorLog(true);
        c.LogEvent("old", "", 1);
        // Moves the collector's time on by eight days without waiting, so "old" is eight days old
        // when the next events arrive.
        clock.Now += TimeSpan.FromDays(8);
        foreach (var name in new[] { "a", "b", "c", "d" }) c.LogEvent(name, "", 1);

        Assert.False(Flush(c));
        // Five events are logged and three may be queued. "old" and "a" are gone, and the two
        // reports with code 12 checked below match those two.
        Assert.Equal(["b", "c", "d"], c.QueuedNames());
        Step(2);
        Assert.All(receiver.Messages, m => Assert.Contains("\"code\":12", m));
        Assert.Equal(2, receiver.Messages.Count);
    }

    [Fact]
    public void A_full_queue_keeps_its_newest_events_across_a_restart_without_rewriting_the_file_at_every_event()
    {
        var setting = new CollectorSetting { Timer = false, MaxQueued = 100 };
        var file = Path.Combine(Application.persistentDataPath, CollectorSetting.FolderName, DesktopCollector.QueueFileName);
        var longest = 0;
        using (var c = new DesktopCollector(setting))
        {
            for (var i = 0; i < 1000; i++)
            {
                c.LogEvent("e" + i, "", 1);
                // Waits until the event is on disk, so the line count below includes it.
                Assert.True(c.WaitUntilStored(TimeSpan.FromSeconds(30)));
                longest = Math.Max(longest, File.ReadLines(file).Count());
            }
            // With 1000 events and room for 100, the events e900 to e999 are left.
            Assert.Equal(Enumerable.Range(900, 100).Select(i => "e" + i), c.QueuedNames());
        }
        // Dropped events wait in the file for a rewrite now and then, within a bound.
        Assert.InRange(longest, 102, 100 + 64 + 1);

        using var restarted = new DesktopCollector(setting);
        Assert.Equal(Enumerable.Range(900, 100).Select(i => "e" + i), restarted.QueuedNames());
        restarted.LogEvent("next", "", 1);
        Assert.Equal(100, restarted.QueuedNames().Length);
        // The queue was full after the restart, so adding "next" pushes out e900 and the count
        // stays at 100.
        Assert.Equal("e901", restarted.QueuedNames()[0]);
    }

    [Fact]
    public void Events_counted_as_stored_are_in_the_files_for_a_start_after_a_kill()
    {
        var setting = new CollectorSetting { Timer = false };
        var killed = new DesktopCollector(setting);
        for (var i = 0; i < 300; i++) killed.LogEvent("e" + i, "{\"i\":" + i + "}", 1);
        // There is no WaitUntilStored call before this, so the count itself has to stand for
        // events that are already in the files.
        Assert.Equal(300, killed.EventCountAll);
        // Not disposed: what a killed process leaves is what the next start reads.
        using var next = new DesktopCollector(setting);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => "e" + i), next.QueuedNames());
        Assert.Equal(300, next.EventCountAll);
        // Keeps the first collector reachable up to here, so the garbage collector cannot finalize
        // it before the second has read the files.
        GC.KeepAlive(killed);
    }

    /// <summary>
    /// A clock that stands still until a test assigns Now, which makes the age of an event exact.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_collector_answers_on_the_java_bridge_under_its_class_name()
    {
        // The bridge's state is static. It is reset before the test for a known start, and in the
        // finally block so that a failed assertion leaves nothing behind for other tests.
        JavaBridge.Reset();
        try
        {
            var cls = JavaBridge.FindClass(CollectorSetting.DefaultClassName);
            cls.CallStatic("logEvent", "e", "", 5);
            Assert.Equal(1, cls.CallStatic<int>("getEventCountAll"));
            // The bridge does not narrow arguments: 5 is accepted as an int above, while 5L is a
            // long and finds no matching method.
            Assert.Throws<JavaException>(() => cls.CallStatic("logEvent", "e", "", 5L));
        }
        finally
        {
            JavaBridge.Reset();
        }
    }
}
