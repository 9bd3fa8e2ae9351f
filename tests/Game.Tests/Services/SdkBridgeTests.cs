/*
 * Checks how the game starts the SDK and what the SDK then finds: the order of the start-up steps,
 * the level attributes and the events forwarded for attribution. The two start-up tests go through
 * StartService, which plants a root that notes what it sees and can throw. The attribute and
 * protocol tests go through BootWithSdk, which runs the game's boot and then waits for the SDK.
 * The strategy test starts nothing and only reads the configuration. The root factory and the
 * environment settings outlive a single start, so tests set them before starting and Dispose
 * resets them.
 */
using System.Text.Json;
using Engine;
using Game.Services;
using Game.Tests.Play;
using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Analytics.Appsflyer;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Platform.Attribution;
using Velk.SaveModule;

namespace Game.Tests.Services;

/// <summary>The facade's start-up, the attribute delegate and what the SDK sees of the game's bridge objects.</summary>
public sealed class SdkBridgeTests : PlayTestBase
{
    /// <summary>
    /// The order matters: tests compare it as a sequence with the configured rules and with the
    /// events received, and also pick received events by index.
    /// </summary>
    private static readonly string[] EighteenEvents =
    {
        "iap_purchase", "sub_purchase", "iap_ret_true",
        "level_end_success_1", "level_end_success_2", "level_end_success_3", "level_end_success_4", "level_end_success_5",
        "level_end_success_7", "level_end_success_9", "level_end_success_11", "level_end_success_13", "level_end_success_15",
        "level_end_success_20", "level_end_success_25", "level_end_success_30", "level_end_success_35", "level_end_success_36",
    };

    public override void Dispose()
    {
        // The root factory set by StartService captures that test's list and may build a throwing
        // root, so the shared service gets the plain one back.
        GameSDKService.Instance.CreateRoot = static () => new GameRoot();
        // Environment variables belong to the whole process; null removes them, so a key set by
        // one test does not reach the next start.
        Environment.SetEnvironmentVariable(GameAnalytics.DevKeySetting, null);
        Environment.SetEnvironmentVariable(GameAnalytics.AppIdSetting, null);
        base.Dispose();
    }

    /// <summary>A root package that notes what the facade had done when the SDK initialises it.</summary>
    private sealed class NotingRoot(List<string> steps, bool fail) : GameRoot
    {
        public override Task Initialize()
        {
            // Reads the facade in the middle of its start-up, so the note shows which steps come
            // before the root's initialisation.
            var sdk = GameSDKService.Instance;
            steps.Add("initialize ads=" + (sdk.AdsManager != null) + " initialized=" + sdk.IsInitialized);
            // The throw happens in the call itself, not inside a returned task; the facade's
            // start-up task must still end as faulted.
            return fail ? throw new InvalidOperationException("root broke") : Task.CompletedTask;
        }
    }

    /// <summary>
    /// Returns the finished task without reading its result, so a caller can inspect a failure
    /// instead of having it thrown here.
    /// </summary>
    private Task StartService(List<string> steps, bool fail)
    {
        UseEngineContext();
        var sdk = GameSDKService.Instance;
        // Set before the SDK is loaded and the service started, so the start-up builds the noting
        // root and not the plain one.
        sdk.CreateRoot = () => new NotingRoot(steps, fail);
        OrvoSdk.InitializeOnLoad();
        var task = sdk.InitService(
            () => steps.Add("init callback initialized=" + sdk.IsInitialized),
            () => steps.Add("second callback ads=" + (sdk.AdsManager != null)));
        // A faulted task counts as completed too, so this wait also ends when the root throws.
        Pump(() => task.IsCompleted, 30, "the SDK start-up");
        return task;
    }

    /// <summary>
    /// Asserts completion before reading the result, so a task that still needs the engine to step
    /// fails the test at once instead of blocking it.
    /// </summary>
    private static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The boot, then the SDK's start to its end: on a slow machine it may finish behind the start panel.</summary>
    private void BootWithSdk()
    {
        Boot();
        // While the SDK has no instance yet, the comparison is null == true, which is false, so
        // the stepping goes on.
        StepUntil(() => OrvoSdk.Instance?.IsInitialized == true);
    }

    [Fact]
    public void InitService_runs_the_second_callback_the_ads_manager_the_sdk_and_then_the_init_callback()
    {
        var steps = new List<string>();
        var task = StartService(steps, fail: false);
        Assert.True(task.IsCompletedSuccessfully);
        // The callbacks run in the reverse of their argument order: the second one before the ads
        // manager exists, the first one only once the facade counts as initialised.
        Assert.Equal(new[] { "second callback ads=False", "initialize ads=True initialized=False", "init callback initialized=True" }, steps);
        Assert.True(GameSDKService.Instance.IsInitialized);
        Assert.True(OrvoSdk.Instance!.IsInitialized);
    }

    [Fact]
    public void A_throwing_sdk_start_up_leaves_the_facade_uninitialised_and_its_getters_false()
    {
        var steps = new List<string>();
        var task = StartService(steps, fail: true);
        Assert.True(task.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, so the root's own exception
        // is the inner one.
        Assert.Equal("root broke", task.Exception!.InnerException!.Message);
        // The start-up ends at the failing step: the init callback never runs.
        Assert.Equal(new[] { "second callback ads=False", "initialize ads=True initialized=False" }, steps);
        var sdk = GameSDKService.Instance;
        Assert.False(sdk.IsInitialized);
        // The ads manager is made before the root runs and stays after the failure, so the getters
        // below answer false with a manager present.
        Assert.NotNull(sdk.AdsManager);
        Assert.False(sdk.IsAdsReady);
        Assert.False(sdk.IsInterstitialAdReady);
        Assert.False(sdk.IsRewardAdReady);
        Assert.False(sdk.BannerIsShown);
    }

    [Fact]
    public void The_attribute_names_the_level_keeps_the_best_pass_and_finds_it_again_after_a_restart()
    {
        BootWithSdk();
        var attribute = GameAttribute.Instance;
        Assert.Same(attribute, OrvoSdk.Instance!.GameAttributeDelegate);
        // Counted after the boot, so that skipping this many leaves only what the three SetLevelId
        // calls add.
        var properties = Hub.Properties.Count;

        attribute.SetLevelId(12, false);
        Assert.Equal("main_12", attribute.LevelName);
        Assert.Equal(12, attribute.Level);
        Assert.Equal(0, attribute.BestLevel);
        // The flag marks a pass: level 12 without it left the best level at 0, with it the best
        // becomes 12, and the later pass of level 5 lowers only the current level.
        attribute.SetLevelId(12, true);
        Assert.Equal(12, attribute.BestLevel);
        attribute.SetLevelId(5, true);
        Assert.Equal(("main_5", 5, 12), (attribute.LevelName, attribute.Level, attribute.BestLevel));
        // Every call refreshes both user properties.
        var set = Hub.Properties.Skip(properties).Where(p => p.StartsWith("b_", StringComparison.Ordinal)).Select(p => p.Split('=')[0]).ToArray();
        Assert.Equal(new[] { "b_play", "b_level", "b_play", "b_level", "b_play", "b_level" }, set);

        // The passes are on record; a second start on the same data folder knows the best level before any pass.
        Data.PassedLevels.AddRange(new[] { 5, 12, 3 });
        // Saved before the reset so that the second boot can load it. The highest level stands in
        // the middle of 5, 12, 3, so taking the first or the last entry would not give 12.
        Assert.True(DB.SaveGameData());
        EngineLoop.Reset();
        BootWithSdk();
        Assert.Equal(12, GameAttribute.Instance.BestLevel);
        Assert.Equal(12, OrvoSdk.Instance!.GameAttributeDelegate!.BestLevel);
    }

    [Fact]
    public void The_attribution_transmitter_forwards_exactly_the_eighteen_events_in_order()
    {
        Assert.Equal(EighteenEvents, GameAnalytics.ForwardedEvents.Select(d => d.EventName));
        var config = GameAnalytics.CreateAppsFlyerConfig();
        Assert.Equal(EighteenEvents, config.Strategy.ExplicitEvents.Keys);
        Assert.Empty(config.Strategy.PriorityMatchers);
        Assert.False(config.DebugMode);
        // Only iap_purchase and sub_purchase end in "_purchase" and carry the revenue rule;
        // iap_ret_true gets the default one. The check is by reference, so the rules must be the
        // shared instances.
        foreach (var name in EighteenEvents)
            Assert.Same(name.EndsWith("_purchase", StringComparison.Ordinal) ? AppsflyerEventRule.Revenue : AppsflyerEventRule.Default, config.Strategy.ExplicitEvents[name]);
    }

    [Fact]
    public void The_sdk_sees_the_games_protocol_one_attribution_transmitter_and_the_eighteen_event_strategy()
    {
        const string key = "Zq8Wd3Rt6Yu1Io4Pa7Sd0F";
        // The settings and the attribution service must be in place before the boot, because the
        // transmitter starts during it.
        Environment.SetEnvironmentVariable(GameAnalytics.DevKeySetting, key);
        Environment.SetEnvironmentVariable(GameAnalytics.AppIdSetting, "1234567890");
        var attribution = new DesktopAttribution(new AttributionSetting { DataFolder = DataDir, IdEmpty = 0, Conversion = ConversionMode.None });
        AttributionService.Current = attribution;
        BootWithSdk();
        var sdk = OrvoSdk.Instance!;
        Assert.Same(GameSDKService.Instance.MainAppSpec, sdk.AppSpec);
        Assert.Equal("main", sdk.Flavor);

        // The protocol's members.
        Assert.Same(GameAttribute.Instance, sdk.GameAttributeDelegate);
        Assert.Same(GameAdsSpec.Instance, sdk.AdsSpecDelegate);
        Assert.Same(GameAnalytics.Instance, sdk.AnalyticsDelegate);
        Assert.Null(sdk.AccountAuthDelegate);
        Assert.Null(sdk.CrashMonitor);
        Assert.Null(new GameProtocol().MigrationDelegate);
        var root = new GameRoot();
        Assert.Equal(0, root.Priority);

        // The ads specification: the mediation adapter at once, the SDK's defaults otherwise.
        Assert.Same(MaxOrvoAds.Instance, Completed(sdk.AdsSpecDelegate!.BuildAdsSdk()));
        Assert.Null(sdk.AdsSpecDelegate.CanShowInterstitial("game_win"));
        Assert.Null(sdk.AdsSpecDelegate.DeferredInitPredictor);

        // The analytics delegate: one transmitter, the hub's own; no rules of its own; the configuration unchanged.
        IAnalyticsDelegate analytics = sdk.AnalyticsDelegate!;
        var transmitter = Assert.IsType<OrvoAppsflyer>(Assert.Single(analytics.CustomTransmitters!));
        Assert.Same(transmitter, OrvoAnalytics.GetTransmitter<OrvoAppsflyer>());
        Assert.Null(analytics.ExplicitRules);
        Assert.Null(analytics.PriorityRules);
        var config = new AnalyticsConfig();
        // The same object must come back, not an equal copy.
        Assert.Same(config, analytics.BuildAnalyticsConfig(config));

        // Its strategy as the attribution service sees it: the eighteen names reach it, nothing else does.
        Pump(() => transmitter.State == AppsFlyerSdkState.Initialized, 30, "the attribution transmitter's start");
        Assert.Equal("1234567890", attribution.AppId);
        Assert.True(attribution.Started);
        // Twenty events are logged and eighteen may arrive: level_end_success_6 falls in the gap
        // between 5 and 7, and level_start is not listed at all.
        foreach (var name in EighteenEvents.Append("level_end_success_6").Append("level_start"))
            GameSDKService.Instance.LogEvent(name, new Dictionary<string, object?> { ["value"] = 1.5 });
        // The records are JSON texts of several possible kinds; only those marked "event" are
        // compared.
        var sent = attribution.Records.Select(r => JsonDocument.Parse(r).RootElement).Where(r => r.GetProperty("kind").GetString() == "event").ToArray();
        Assert.Equal(EighteenEvents, sent.Select(r => r.GetProperty("name").GetString()));
        // The revenue rule turns "value" into the revenue parameter.
        Assert.Equal("1.5", sent[0].GetProperty("values").GetProperty("af_revenue").GetString());
        // Index 2 is iap_ret_true, which has the default rule, so its parameter keeps the name
        // "value"; index 0 is iap_purchase.
        Assert.Equal("1.5", sent[2].GetProperty("values").GetProperty("value").GetString());

        // The developer key reached the service (it starts only with a well-formed key) and no log line.
        Assert.DoesNotContain(Logs, l => l.Message.Contains(key, StringComparison.Ordinal));
    }
}
