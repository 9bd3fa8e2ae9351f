using BenchmarkDotNet.Attributes;
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Analytics.Strategy;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Log;
using Platform.AppEvents;
using Platform.Cloud;

namespace Kestrolan.Bench.Orvo;

/// <summary>
/// The analytics hub after a headless SDK start against the desktop stand-ins: one event with six parameters
/// to the cloud analytics, the app-events SDK, the collector and the recorder (targets: 20 µs an event), and a
/// strategy lookup that walks 200 pattern rules to the last one (5 µs). The log is quiet, as a release
/// deployment runs it. Measured on the loaded build machine: without the collector 8.6 µs and 3,208 bytes an
/// event (the lookup of its rule among the 200 included), the lookup alone 1.9 µs and nothing allocated; with
/// the desktop collector stand-in about 18 ms and 16 MB an event, all of it in the stand-in, whose queue file
/// grows with every event kept on the desktop.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalyticsHubBench
{
    private const int PatternRules = 200;

    private sealed class BenchSpec() : AppSpec("Bench", "bench", new AppDetails(),
        new Deployment(runtimeLogLevel: 5, persistentLogLevel: Log.PersistentOff, enabledOrvoAnalyticsStrategy: true), null, null, null);

    private sealed class BenchAnalytics : IAnalyticsDelegate
    {
        public List<StrategyRule>? PriorityRules { get; } = Enumerable.Range(0, PatternRules)
            .Select(i => new StrategyRule(new UnlimitedValidator(), AnalyticsCapabilities.FullCapabilities,
                i % 2 == 0 ? new WildcardMatcher("rule" + i + "_*") : new RegexMatcher("^rx" + i + "_(a|b)$")))
            .ToList();
    }

    private sealed class BenchProtocol : IOrvoSdkProtocol
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate { get; } = new BenchAnalytics();
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    private readonly Dictionary<string, object?> _parameters = new()
    {
        ["level"] = 12, ["level_name"] = "L12", ["item_category"] = "main", ["play_count"] = 3, ["duration"] = 48_000L, ["result"] = "success",
    };

    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestrolan-hubbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Environment.SetEnvironmentVariable(Application.DataDirVariable, _dir);
        LogConsole.EchoToStdErr = false;
        EngineLoop.Reset();
        DesktopCloud.Install(new DesktopCloud(new CloudOptions { DelayMs = 0 }));
        DesktopAppEvents.Install(new DesktopAppEvents(new AppEventsOptions { InitDelayMs = 0 }));
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        var task = OrvoSdk.Initialize(new AppEnv(new BenchSpec(), new BenchProtocol(), new OrvoRoot(null, 0)));
        var hub = OrvoAnalytics.Instance;
        for (var frames = 0; OrvoSdk.Instance is not { IsInitialized: true } || hub.FacebookState != FacebookSdkState.Initialized
                             || hub.OrvoState != OrvoSdkState.Initialized || !OrvoAnalyticsStrategy.Instance.Loaded; frames++)
        {
            if (task.IsFaulted) throw task.Exception!;
            if (frames > 1_000_000) throw new InvalidOperationException("[AnalyticsHubBench] the hub did not start");
            EngineLoop.Step(1f / 60f);
        }
        if (OrvoAnalyticsStrategy.Instance.GetStrategyRule("rx199_b") == null) throw new InvalidOperationException("[AnalyticsHubBench] the rules did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SynchronizationContext.SetSynchronizationContext(null);
        EngineLoop.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void LogEventToEverySink() => OrvoAnalytics.Instance.LogEvent("level_end", _parameters, null);

    private static readonly AppEventOptions NoCollector = new(new AnalyticsCapabilities(AnalyticsCapabilities.Firebase | AnalyticsCapabilities.Facebook));

    /// <summary>The same without the collector, whose desktop stand-in appends every event to its queue file.</summary>
    [Benchmark]
    public void LogEventWithoutCollector() => OrvoAnalytics.Instance.LogEvent("level_end", _parameters, NoCollector);

    [Benchmark]
    public StrategyRule? LookupAmong200PatternRules() => OrvoAnalyticsStrategy.Instance.GetStrategyRule("rx199_b");
}
