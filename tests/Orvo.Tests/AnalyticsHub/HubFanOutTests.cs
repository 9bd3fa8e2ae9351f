/*
 * Checks how the analytics hub passes a logged event on to the cloud, the app-events SDK, the
 * collector and the transmitters. A test creates the SDK with MakeSdk, then calls Prepare and
 * Initialize itself, or StartHub, which runs both and waits for the sinks. Calls for a sink that
 * is not ready are queued, and the first tests cover the order, the bound and the failure of that
 * queue. The rest cover routing by capability, conversion per sink, and a start-up in which a step
 * fails or hangs.
 */
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Analytics;
using Platform.AppEvents;

namespace Orvo.Tests.AnalyticsHub;

public sealed class HubFanOutTests : HubTest
{
    [Fact]
    public void Events_logged_before_a_sink_is_ready_reach_it_once_in_order_and_later_ones_go_at_once()
    {
        MakeSdk();
        Prepare();
        // No frame has passed since Prepare, so the app-events SDK is still within its 200 ms
        // delay and the collector is not started. Both events must therefore be queued.
        Hub.LogEvent("first", new Dictionary<string, object?> { ["n"] = 1 }, null);
        Hub.LogEvent("second", null, null);
        Assert.Empty(AppEventNames());
        Assert.Empty(Collector.Events);

        // At 0.05 s a frame, the 200 ms delay passes in about four frames.
        StepUntil(() => Hub.FacebookState == FacebookSdkState.Initialized, "the app-events SDK", 0.05f);
        Assert.Equal(new[] { "first", "second" }, AppEventNames());
        // The set-up calls must come before the queued events, so they fill the first five places.
        // The fourth and fifth carry the values checked next: advertiser id collection on,
        // automatic logging off.
        Assert.Equal(new[] { "init", "initComplete", "activateApp", "setAdvertiserIdCollectionEnabled", "setAutoLogAppEventsEnabled" },
            AppEvents.Calls.Take(5).Select(c => c.Call));
        Assert.Equal(new object?[] { true, false }, AppEvents.Calls.Skip(3).Take(2).Select(c => c.Value));

        var init = Hub.Initialize();
        StepUntil(() => init.IsCompleted && Hub.OrvoState == OrvoSdkState.Initialized, "the hub's start", 0f);
        Hub.LogEvent("third", null, null);

        Assert.Equal(new[] { "first", "second", "third" }, Collector.Events.Select(e => e.Name).Where(n => n is "first" or "second" or "third"));
        Assert.Equal(new[] { "first", "second", "third" }, AppEventNames());
        Assert.Equal(3, Cloud.Events.Count(e => e.Name is "first" or "second" or "third"));
        // The log is closed before the file is read. Five set-up calls and three events make the
        // minimum of eight lines.
        AppEvents.Close();
        Assert.True(File.ReadAllLines(Path.Combine(DataDir, DesktopAppEvents.LogFileName)).Length >= 8);
    }

    [Fact]
    public void A_sink_that_never_becomes_ready_keeps_the_newest_thousand_calls_with_one_warning()
    {
        // The replacement has to be installed before Prepare, which starts the app-events SDK.
        AppEvents = DesktopAppEvents.Install(new DesktopAppEvents(new AppEventsOptions { Init = AppEventsInit.Never }));
        MakeSdk();
        Prepare();
        // 1500 calls overrun PendingLimit, yet one warning is expected and not one per dropped
        // call. With the Facebook capability alone, the events go to no other sink's queue.
        for (var i = 0; i < 1500; i++) Hub.LogEvent("e" + i, null, new AppEventOptions(AnalyticsCapabilities.FacebookCapabilities));
        Step(30, 0.1f);

        Assert.Equal(OrvoAnalytics.PendingLimit, Hub.PendingFacebookCount);
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("calls are queued: dropping the oldest"));
        Assert.Empty(AppEventNames());
    }

    [Fact]
    public void A_failing_app_events_start_is_logged_and_leaves_its_calls_queued_within_the_bound()
    {
        AppEvents = DesktopAppEvents.Install(new DesktopAppEvents(new AppEventsOptions { Init = AppEventsInit.Fail }));
        MakeSdk();
        Prepare();
        Hub.LogEvent("e", null, null);

        Assert.Contains(Messages(), m => m.StartsWith("Failed to initialize Facebook SDK: ", StringComparison.Ordinal));
        // The state stays at Initializing after the failure, so the hub goes on queueing as it
        // does for a slow start.
        Assert.Equal(FacebookSdkState.Initializing, Hub.FacebookState);
        Assert.Equal(1, Hub.PendingFacebookCount);
    }

    // caps: the event's capabilities; then whether the cloud, the app-events SDK and the collector got it, and what
    // the second transmitter saw (the first reports AppsFlyer for events that carry Orvo).
    [Theory]
    [InlineData(15, true, true, true, 7 | 32)]
    [InlineData(7, true, true, true, 7 | 32)]
    [InlineData(1, true, false, false, 1)]
    [InlineData(2, false, true, false, 2)]
    [InlineData(4, false, false, true, 4 | 32)]
    [InlineData(3, true, true, false, 3)]
    [InlineData(0, false, false, false, 0)]
    public void Each_sink_gets_the_events_its_capability_allows_and_transmitters_see_what_earlier_ones_reported(int caps, bool cloud, bool social,
        bool collector, int secondSees)
    {
        // In the rows, bit 1 stands for the cloud, 2 for the app-events SDK and 4 for the
        // collector. With caps 7 the first transmitter sees bit 4 and reports AppsFlyer, so the
        // second sees 7 | 32 = 39. With caps 3 bit 4 is missing, the first reports nothing and the
        // second sees 3. With 15 the second sees the same as with 7.
        var attribution = new RecordingTransmitter { Delivers = AnalyticsCapabilities.AppsFlyerCapabilities };
        var second = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(attribution, second));
        StartHub();
        // The null value of "gone" is dropped before the transmitters run, so they see the key "a"
        // alone.
        Hub.LogEvent("routed", new Dictionary<string, object?> { ["a"] = 1, ["gone"] = null }, new AppEventOptions(new AnalyticsCapabilities(caps)));

        Assert.Equal(cloud, Cloud.Events.Any(e => e.Name == "routed"));
        Assert.Equal(social, AppEventNames().Contains("routed"));
        Assert.Equal(collector, Collector.Events.Any(e => e.Name == "routed"));
        var seen = second.Seen.Single(s => s.Name == "routed");
        Assert.Equal(secondSees, seen.Caps);
        Assert.Equal(new[] { "a" }, seen.Parameters!.Keys);
        // The recorder keeps the same capabilities the second transmitter saw: the first one's
        // report is included, and the second reports nothing to add.
        var recorded = Hub.Recorder.SearchEvent("routed").Single();
        Assert.Equal(secondSees, recorded.AnalyticsCapabilities.Value);
    }

    [Fact]
    public void Each_sink_gets_its_own_conversion_and_the_transmitters_the_unconverted_parameters()
    {
        var t = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(t));
        StartHub();
        // The convertor copies the dictionary before adding its tag, so one sink's tag cannot leak
        // into the parameters of another.
        static EventParamsConvertor Tagging(string sink) => p => new Dictionary<string, object?>(p) { ["sink"] = sink };
        // The third convertor, for the collector, returns null. The collector then gets the
        // unconverted parameters, as its single key "v" shows below.
        Hub.LogEvent("converted", new Dictionary<string, object?> { ["v"] = 1 },
            new AppEventOptions(AnalyticsCapabilities.StandardCapabilities, Tagging("cloud"), Tagging("social"), _ => null));

        Assert.Equal("cloud", Cloud.Events.Single(e => e.Name == "converted").Parameters.Single(p => p.Name == "sink").Value);
        Assert.Equal("social", AppEvents.Calls.Single(c => c.Name == "converted").Parameters!["sink"]);
        Assert.Equal(new[] { "v" }, Collector.Events.Single(e => e.Name == "converted").Parameters.Keys);
        Assert.Equal(new[] { "v" }, t.Seen.Single(s => s.Name == "converted").Parameters!.Keys);
    }

    [Fact]
    public void Initialize_runs_once_and_a_failing_instance_id_is_logged_while_the_later_steps_still_run()
    {
        // The failure is set before Restart and MakeSdk, so it is in force by the time the hub
        // asks for the instance id.
        Options.Fail("getAppInstanceId");
        Restart();
        var t = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(t));
        StartHub();
        // StartHub has already initialized the hub, so this second call must only log that fact.
        // The single "InternalInitialize" message and the transmitter's two steps confirm that
        // nothing ran twice.
        Wait(Hub.Initialize().ContinueWith(_ => true));
        Step(40, 0.1f);

        Assert.Contains(Messages(), m => m.StartsWith("GetInstanceId error ", StringComparison.Ordinal));
        Assert.Single(Messages(), m => m == "InternalInitialize");
        Assert.Contains("Analytics already initialized.", Messages());
        Assert.Equal(new[] { "prepare", "initialize" }, t.Steps);
        Assert.Contains(t.Properties, p => p.StartsWith("first_open_time=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stalled_instance_id_and_a_transmitter_that_never_prepares_hold_the_start_up_back_only_until_their_limits()
    {
        Options.Fail("getAppInstanceId", hang: true);
        Restart();
        // Every limit is measured on the loop's clock from the moment its wait begins; the hops between the steps
        // take real time, so the test reads those moments instead of counting frames from the start.
        float? stuckAt = null, nextAt = null;
        // The task of a new TaskCompletionSource never completes here, so only the hub's own limit
        // can end this wait.
        var stuck = new RecordingTransmitter { OnPrepare = () => { stuckAt = Time.unscaledTime; return new TaskCompletionSource().Task; } };
        var next = new RecordingTransmitter { OnPrepare = () => { nextAt = Time.unscaledTime; return Task.CompletedTask; } };
        MakeSdk(analytics: new HostAnalytics(stuck, next));
        Prepare();
        var init = Hub.Initialize();
        // -1 means the request has not been seen yet. The wait below stores the time of the first
        // check that finds the message, so the value can be late by up to one 0.1 s step.
        var askedAt = -1f;
        StepUntil(() =>
        {
            if (askedAt < 0 && Messages().Contains("GetInstanceId and Init Orvo")) askedAt = Time.unscaledTime;
            return stuckAt != null;
        }, "the first transmitter's prepare", 0.1f);
        Assert.Contains(Messages(), m => m.StartsWith("GetInstanceId error ", StringComparison.Ordinal));
        Assert.True(askedAt >= 0, "the hub never asked for the instance id");
        // The instance id is given up after about 10 s. The clock is read once per 0.1 s step, so
        // 0.15 s of slack is allowed below; the upper bound is wide because frames go on passing
        // during the thread hops.
        Assert.InRange(stuckAt!.Value - askedAt, 10f - 0.15f, 20f);
        // Transmitters are prepared one after another, so the second is not touched while the
        // first one hangs.
        Assert.Empty(next.Steps);

        StepUntil(() => nextAt != null, "the next transmitter's prepare", 0.1f);
        // The stuck prepare is abandoned after about 30 s, measured from its own start. The 10 s
        // spent on the instance id do not count towards it.
        Assert.InRange(nextAt!.Value - stuckAt.Value, 30f - 0.15f, 40f);
        Assert.Equal("prepare", Assert.Single(next.Steps));
        Assert.Contains(Messages(), m => m.StartsWith("Failed to prepare transmitter ", StringComparison.Ordinal));
        // The clock stands still here, so the start must finish without waiting out another limit.
        StepUntil(() => init.IsCompleted, "the start", 0f);
        // The transmitters' initialisation is waited for separately, since the start task may
        // complete before it.
        StepUntil(() => next.Steps.Count == 2, "the transmitters' initialisation", 0.1f);
        Assert.Equal(new[] { "prepare", "initialize" }, next.Steps);
    }
}
