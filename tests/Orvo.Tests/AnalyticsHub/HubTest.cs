/*
 * Gives the hub's tests an SDK to start and keeps a record of what its sinks receive. The
 * constructor puts the property store, the collector and the app-events SDK into static places,
 * where the hub finds them once MakeSdk has created the instance. After MakeSdk a test calls
 * Prepare alone, or StartHub, which prepares, waits and initializes. Transmitters reach the hub
 * through HostAnalytics and HubProtocol. RecordingCollector and RecordingTransmitter store their
 * calls in lists in order of arrival, for the assertions to read.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Startup;
using Orvo.Tests.Utils;
using Platform.AppEvents;

namespace Orvo.Tests.AnalyticsHub;

/// <summary>
/// Base of the hub's tests: the cloud stand-in, a desktop app-events SDK answering after 200 ms of frame time, a
/// recording collector, a property store in memory and an SDK instance made from <see cref="MakeSdk"/>.
/// </summary>
public abstract class HubTest : SdkTest
{
    protected HubTest()
    {
        // Property initialisers run before this body, so Props, Collector and the options already
        // exist. These places are static, so they have to be filled before the test creates the
        // SDK.
        AppProperty.SetMock(Props);
        AnalyticsLinks.Collector = Collector;
        AppEvents = DesktopAppEvents.Install(new DesktopAppEvents(AppEventsOptions));
    }

    internal MemoryProperties Props { get; } = new();

    internal RecordingCollector Collector { get; } = new();

    protected AppEventsOptions AppEventsOptions { get; } = new() { InitDelayMs = 200 };

    /// <summary>
    /// Settable so that a test can install an SDK that fails or never answers before it calls
    /// MakeSdk. AppEventNames reads whichever one is held here.
    /// </summary>
    protected DesktopAppEvents AppEvents { get; set; }

    protected static OrvoAnalytics Hub => OrvoAnalytics.Instance;

    /// <summary>
    /// Arguments left out become a default deployment and default app details. A null analytics
    /// delegate gives the hub no custom transmitters.
    /// </summary>
    protected static void MakeSdk(Deployment? deployment = null, IAnalyticsDelegate? analytics = null, AppDetails? details = null)
        => OrvoSdk.EnsureCreated(new SdkAppSpec(deployment ?? new Deployment(), details ?? new AppDetails()), new HubProtocol(analytics), new OrvoRoot(null, 0));

    /// <summary>Prepares the hub (the preparation finishes at once).</summary>
    protected static void Prepare() => Assert.True(Hub.Prepare().IsCompletedSuccessfully);

    /// <summary>Prepares the hub and waits until the app-events SDK and the collector are ready.</summary>
    protected void StartHub()
    {
        Prepare();
        // The app-events SDK answers after frame time has passed, so the clock has to move.
        // Waiting here before Initialize means that events logged after StartHub find this sink
        // ready and are not queued.
        StepUntil(() => Hub.FacebookState == FacebookSdkState.Initialized, "the app-events SDK", 0.05f);
        var init = Hub.Initialize();
        // The remaining steps are awaited with a frame time of zero, so no time limit can run out
        // meanwhile. The collector's state is checked as well, because the finished task alone
        // need not mean it is ready.
        StepUntil(() => init.IsCompleted && Hub.OrvoState == OrvoSdkState.Initialized, "the hub's start", 0f);
    }

    /// <summary>The app-events SDK's events by name, in order.</summary>
    protected List<string> AppEventNames() => AppEvents.Calls.Where(c => c.Call == "logAppEvent").Select(c => c.Name!).ToList();

    public override void Dispose()
    {
        // The static store is cleared so that a later test cannot read this one's properties.
        AppProperty.SetMock(null);
        base.Dispose();
    }

    internal static ImpressionData Impression(double revenue, string format = "REWARDED") => new()
    {
        Platform = "MAX", Id = "cr-1", UnitId = "unit", Placement = "home", UnitFormat = format, Currency = "USD",
        PublisherRevenue = revenue, ReviewCreativeId = "", NetworkName = "net", NetworkPlacementId = "np",
    };

    private sealed class SdkAppSpec(IDeployment deployment, AppDetails details) : AppSpec("Test", "qa", details, deployment, null, null, null);

    private sealed class HubProtocol(IAnalyticsDelegate? analytics) : IOrvoSdkProtocol
    {
        /// <summary>
        /// A new object is made on each read, which does no harm because its values are constants.
        /// </summary>
        public IGameAttributeDelegate? GameAttributeDelegate => new Attributes();
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => analytics;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    private sealed class Attributes : IGameAttributeDelegate
    {
        public string LevelName => "level_7";
        public int Level => 7;
        public int BestLevel => 9;
    }
}

/// <summary>The collector's calls, in order, as "op:arg".</summary>
internal sealed class RecordingCollector : IOrvoCollector
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds the dictionary it was given and not a copy, so a change the caller makes later would
    /// show up here too.
    /// </summary>
    public readonly List<(string Name, IDictionary<string, object?> Parameters)> Events = new();

    /// <summary>
    /// Records the app id alone. The two callbacks are dropped, so this collector never reports an
    /// audit entry or a crash back to the hub.
    /// </summary>
    public void Initialize(string appId, string deviceInfo, string firebaseId, string countryCode, Action<Dictionary<string, object>> logDevAudit,
        Action<Exception> logCrash) => Calls.Add("init:" + appId);

    public void LogEvent(string name, IDictionary<string, object?> parameters, int priority)
    {
        // An event goes into both lists: Calls keeps its place among the other operations, and
        // Events keeps its parameters. The priority is not recorded.
        Calls.Add("event:" + name);
        Events.Add((name, parameters));
    }

    public void SetUserProperty(string key, string? value) => Calls.Add("prop:" + key + "=" + value);
    public void SetScreen(string screenName) => Calls.Add("screen:" + screenName);
    public void SetFirebaseId(string id) => Calls.Add("firebaseId:" + id);
    public void SetDeviceId(string id) => Calls.Add("deviceId:" + id);
    public void SetAdjustId(string id) => Calls.Add("adjustId:" + id);
    public void SetAppsflyerId(string id) => Calls.Add("appsflyerId:" + id);
    public void SetAdId(string id) => Calls.Add("adId:" + id);
    public void SetUid(string id) => Calls.Add("uid:" + id);
}

/// <summary>
/// A transmitter that records what it is given. Like the attribution transmitter it delivers only events that
/// carry <c>Orvo</c>, and reports <see cref="Delivers"/> for them.
/// </summary>
public class RecordingTransmitter : AnalyticsTransmitter
{
    /// <summary>
    /// Caps is the raw capability value at the moment of the call, so it includes what earlier
    /// transmitters reported.
    /// </summary>
    public readonly List<(string Name, IDictionary<string, object?>? Parameters, int Caps)> Seen = new();
    public readonly List<string> Properties = new();
    public readonly List<ConsentData> Consents = new();
    public readonly List<string> Steps = new();

    /// <summary>
    /// Empty unless a test sets it, so by default this transmitter adds nothing to what later ones
    /// see.
    /// </summary>
    public AnalyticsCapabilities Delivers { get; init; } = AnalyticsCapabilities.EmptyCapabilities;

    public Func<Task>? OnPrepare { get; init; }

    public Func<Task<TrackRevenueResult>>? OnRevenue { get; init; }

    public override Task Prepare()
    {
        // The step is noted before the hook runs, so a prepare that hangs or throws is still
        // listed. Without a hook the task is already complete.
        Steps.Add("prepare");
        return OnPrepare?.Invoke() ?? Task.CompletedTask;
    }

    public override Task Initialize()
    {
        Steps.Add("initialize");
        return Task.CompletedTask;
    }

    public override AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters, AnalyticsCapabilities capabilities,
        AppEventOptions? options)
    {
        Seen.Add((eventName, parameters, capabilities.Value));
        // The reply depends on the event: with capability 4 it is Delivers, with 1 or 2 it is
        // empty whatever Delivers holds. Events without the capability are still added to Seen.
        return capabilities.HasCapability(AnalyticsCapabilities.Orvo) ? Delivers : AnalyticsCapabilities.EmptyCapabilities;
    }

    /// <summary>
    /// Without a hook the base class's result stands, so a test sets OnRevenue only to control the
    /// outcome.
    /// </summary>
    public override Task<TrackRevenueResult> TransmitAdRevenue(ImpressionData impressionData)
        => OnRevenue?.Invoke() ?? base.TransmitAdRevenue(impressionData);

    public override void TransmitProperty(string key, string? value) => Properties.Add(key + "=" + value);

    public override void SetConsent(ConsentData consentData) => Consents.Add(consentData);
}

internal sealed class HostAnalytics(params IAnalyticsTransmitter[] transmitters) : IAnalyticsDelegate
{
    /// <summary>
    /// Builds a new list on each read, so a caller that changes it leaves the transmitters as they
    /// were. The order is the one passed in, which matters because a transmitter sees what the
    /// earlier ones reported.
    /// </summary>
    public List<IAnalyticsTransmitter>? CustomTransmitters => transmitters.ToList();

    /// <summary>
    /// Stays null unless the test sets it, which means the host gives no explicit rules.
    /// </summary>
    public Dictionary<string, SDK.Framework.Core.Analytics.Strategy.StrategyRule>? ExplicitRules { get; init; }
}
