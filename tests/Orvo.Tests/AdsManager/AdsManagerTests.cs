/*
 * Tests the ads manager's life: preparation from the app's specification, start with time limits
 * and retries, ad configuration, the interstitial gate and the no-ads state. AdsTest is the shared
 * base: MakeAds creates the SDK with a scripted adapter, starts the hub and prepares the manager,
 * after which a test starts it, changes the network or moves time. What the app would answer comes
 * from fields of the test that AdsProtocol reads when asked. Time limits are bracketed by passing
 * to half a second before the limit and then one second further, with nothing expected before and
 * the effect after.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Core.Ads.Handler.Cache;
using Orvo.SDK.Framework.Core.Financial.Asset;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Ads.Model;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.DateTime;
using Engine;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.AnalyticsHub;
using Orvo.Tests.Fixtures;
using Init = Orvo.Tests.Fixtures.ScriptedAdsSdk.Init;

namespace Orvo.Tests.AdsManagerTests;

/// <summary>Base of the ads tests: an SDK whose app names a scripted adapter, the hub started, connectivity under the test's control.</summary>
public abstract class AdsTest : HubTest
{
    protected ScriptedAdsSdk Sdk { get; private set; } = new();
    /// <summary>
    /// The app's own say on an interstitial; null leaves the decision to the manager's other
    /// checks.
    /// </summary>
    protected AdCause? ProtocolDecision;
    /// <summary>
    /// Replaces the building of the adapter; while null, the app hands over Sdk. Set it before the
    /// manager is prepared.
    /// </summary>
    protected Func<Task<OrvoAdsSdk>>? Build;
    /// <summary>
    /// While null, the app offers no deferred check at all.
    /// </summary>
    protected Func<Task<bool>>? Predictor;

    /// <summary>
    /// Valid after MakeAds has returned; before that there may be no manager behind it.
    /// </summary>
    protected AdsManager Manager => AdsManager.Instance!;

    protected void MakeAds(ScriptedAdsSdk sdk, Deployment? deployment = null, IAdsProfile? profile = null, IProductProfile? products = null)
    {
        // Assigned first, because preparing the manager asks the protocol for the adapter and the
        // protocol returns this property.
        Sdk = sdk;
        OrvoSdk.EnsureCreated(new AdsSpec(deployment ?? new Deployment(), profile, products), new AdsProtocol(this), new OrvoRoot(null, 0));
        StartHub();
        // ContinueWith gives the plain task a result to wait for and also completes when Prepare
        // fails, so a failure shows up in the next step as a manager that never appears.
        Wait(AdsManager.Prepare().ContinueWith(_ => true));
        StepUntil(() => AdsManager.Instance != null, "the manager", 0f);
    }

    /// <summary>
    /// No arguments make an empty list, which stands for no network.
    /// </summary>
    protected static void Network(params NetworkConnection[] networks)
        => NetworkUtils.UpdateMockConnectivityStatus(networks.ToList(), false);

    /// <summary>
    /// Runs the manager's start until it returns, with the loop's clocks standing still: the scripted adapter answers
    /// on the thread pool, and frames spun at full speed would run out the start's time limit on a busy machine
    /// before that answer is scheduled.
    /// </summary>
    protected void Start()
    {
        var start = Manager.Initialize(null);
        StepUntil(() => start.IsCompleted, "the start's first step", 0f);
        // The start has completed by now, so this does not block; it rethrows what the start
        // threw.
        start.GetAwaiter().GetResult();
    }

    /// <summary>Steps <paramref name="seconds"/> of engine time in quarter seconds.</summary>
    protected static void Pass(double seconds) => Step((int)System.Math.Round(seconds * 4), 0.25f);

    /// <summary>
    /// Fixes the name and flavour of the app and leaves the deployment and the ads and product
    /// profiles to the test.
    /// </summary>
    private sealed class AdsSpec(IDeployment deployment, IAdsProfile? profile, IProductProfile? products)
        : AppSpec("Test", "qa", new AppDetails(), deployment, profile, products, null);

    /// <summary>
    /// Plays both the app's protocol and its ads delegate by returning itself as AdsSpecDelegate;
    /// the other delegates are null. Its ads answers come from the test's fields at the moment of
    /// the call, so a test can change them after MakeAds.
    /// </summary>
    protected sealed class AdsProtocol(AdsTest test) : IOrvoSdkProtocol, IAdsSpecDelegate
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => this;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
        public Task<OrvoAdsSdk> BuildAdsSdk() => test.Build?.Invoke() ?? Task.FromResult<OrvoAdsSdk>(test.Sdk);
        public AdCause? CanShowInterstitial(string scene) => test.ProtocolDecision;
        public Func<Task<bool>>? DeferredInitPredictor => test.Predictor;
    }
}

public sealed class AdsConfigTests
{
    // The scene checks answer before the free time is read, so they finish at once.
    private static AdCause Done(Task<AdCause> t)
    {
        // Guards the read below: a check that went on to wait for something would fail here
        // instead of blocking.
        Assert.True(t.IsCompletedSuccessfully);
        return t.GetAwaiter().GetResult();
    }

    [Fact]
    public void An_empty_interstitial_text_keeps_every_default_and_disables_every_scene_but_diagnostic()
    {
        var c = AdInterstitialConfig.FromJson("{}");
        Assert.Equal((600, 4, 600, true), (c.FreeInSecond, c.RetryConfig.Min, c.RetryConfig.Max, c.AmazonEnable));
        Assert.Empty(c.Scenes);
        // An empty scene list enables nothing, so game_start is refused, while "diagnostic" passes
        // without being listed.
        Assert.Equal(AdCause.DisabledScene, Done(c.Check("game_start", null)));
        Assert.Equal(AdCause.Success, Done(c.Check("diagnostic", null)));
    }

    /// <summary>
    /// Entries without a colon, like b, or without a number, like c:x, are dropped, so c falls back
    /// to the gap of 20. Without a gap and a special scene the answer is 60. The result is then
    /// held to the range: 2 becomes 5, while 700 and 1000 become 600.
    /// </summary>
    [Theory]
    [InlineData("a:30;b;c:x;d:700", null, "a", 30)]
    [InlineData("a:30;b;c:x;d:700", null, "d", 600)]
    [InlineData("a:30;b;c:x;d:700", 20, "c", 20)]
    [InlineData("", 2, "x", 5)]
    [InlineData("", 1000, "x", 600)]
    [InlineData("", null, "x", 60)]
    public void Scene_gaps_come_from_the_special_scenes_then_the_gap_then_the_deployment_held_to_5_to_600(string sp, int? gap, string scene, int seconds)
    {
        var c = new AdInterstitialConfig { SpecialScenesString = sp, ImpGapInSeconds = gap };
        Assert.Equal(seconds, c.GetSceneImpGapInSeconds(scene));
        // The parsed table keeps d at 700; the limit applies when a scene's gap is asked for, not
        // when the text is read.
        if (sp.Length > 0) Assert.Equal(new Dictionary<string, int> { ["a"] = 30, ["d"] = 700 }, c.SpecialScenes);
    }

    [Fact]
    public void The_games_default_texts_enable_every_scene_with_a_gap_of_10_s_and_60_s_for_game_start()
    {
        var c = AdInterstitialConfig.FromJson("{\"free_s\":0,\"validation\":\"3\",\"scene\":\"game_start|game_continue|p_continue|p_main|game_win|star_complete\",\"retry_min_s\":10,\"retry_max_s\":600,\"amazon_enable\":false,\"imp_gap_s\":10,\"sp_scene\":\"game_start:60\",\"ignore_scene_check\":true}");
        // "anything" is not in the scene list; ignore_scene_check lets it through.
        Assert.True(c.CheckSceneEnabled("anything"));
        // game_start takes 60 from sp_scene, and game_win has no entry there and takes imp_gap_s,
        // 10.
        Assert.Equal((60, 10, false), (c.GetSceneImpGapInSeconds("game_start"), c.GetSceneImpGapInSeconds("game_win"), c.AmazonEnable));
        // Writing and reading back must keep the scene texts and the gap.
        var back = AdInterstitialConfig.FromJson(c.ToJson());
        Assert.Equal((c.ScenesString, c.SpecialScenesString, 10), (back.ScenesString, back.SpecialScenesString, back.ImpGapInSeconds!.Value));
        Assert.False(AdBannerConfig.FromJson("{\"free_s\":0,\"win_count\":1,\"amazon_enable\":false}").AmazonEnable);
        Assert.False(AdRewardedConfig.FromJson("{\"free_s\":0,\"validation\":\"1\",\"amazon_enable\":false}").AmazonEnable);
        // Unreadable text yields a configuration with defaults instead of an exception.
        Assert.True(AdRewardedConfig.FromJson("not json").ResetAds);
    }
}

public sealed class AdsManagerTests : AdsTest
{
    [Fact]
    public void A_start_that_fails_twice_is_retried_every_15_s_and_succeeds_once_at_30_s()
    {
        // The start does not reach the adapter without a network, so the connection comes first.
        Network(NetworkConnection.Wifi);
        // The adapter takes one entry of this script per start, in order.
        MakeAds(new ScriptedAdsSdk(Init.Fails, Init.Fails, Init.Succeeds));
        var init = Manager.Initialize(null);
        StepUntil(() => init.IsCompleted && Sdk.InitCalls == 1, "the first start", 0f);
        Pass(14.5);
        Assert.Equal(1, Sdk.InitCalls);
        Pass(1);
        // The clock stands still while the second failure arrives from the thread pool, so the
        // next 15 s are counted from there.
        StepUntil(() => Count(LogLevel.Warning, "Ads Initialize error! retry") == 2, "the second start's failure", 0f);
        // Brings the total to 30.5 s: starts at 0, 15 and 30 s make the three calls counted below.
        Pass(15);
        StepUntil(() => Manager.IsInitialized, "the third start", 0f);
        Assert.Equal(3, Sdk.InitCalls);
        Assert.Equal(2, Count(LogLevel.Warning, "Ads Initialize error! retry"));
        Assert.Equal(1, Count(LogLevel.Info, "ADS Initialized"));
        // The adapter must have been given the manager's controller as its listener.
        Assert.Same(Manager.ImpressionController, Sdk.Listener);
        Assert.True(Wait(Manager.WaitAdsAvailable(null)));
    }

    /// <summary>
    /// The columns are the check's answer, the expected number of adapter starts and the expected
    /// warning. A check that throws does not stop the start; just a clear false does.
    /// </summary>
    public static TheoryData<string, int, string?> Predictions => new()
    {
        { "veto", 0, "deferredInitPredictor return false! skip init ads!" },
        { "fails", 1, "deferredInitPredictor error! the check broke" },
        { "agrees", 1, null },
    };

    [Theory]
    [MemberData(nameof(Predictions))]
    public void The_app_s_deferred_initialisation_check_can_veto_the_start(string answer, int starts, string? warning)
    {
        Network(NetworkConnection.Wifi);
        var asked = 0;
        Predictor = async () =>
        {
            asked++;
            // Makes the answer arrive later, so the manager has to await the check.
            await Task.Yield();
            return answer switch
            {
                "veto" => false,
                "fails" => throw new InvalidOperationException("the check broke"),
                _ => true,
            };
        };
        MakeAds(new ScriptedAdsSdk());
        Start();
        // With a veto there is no start to wait for, so the condition holds at once.
        StepUntil(() => Sdk.InitCalls == starts && (starts == 0 || Manager.IsInitialized), "the start", 0f);
        // Longer than the 15 s retry interval, so a vetoed start that was retried anyway, or a
        // check asked twice, would show.
        Pass(20);

        Assert.Equal(1, asked);
        Assert.Equal(starts, Sdk.InitCalls);
        Assert.Equal(starts == 1, Manager.IsInitialized);
        // Listening to purchases begins with an allowed start and must not begin after a veto.
        Assert.Equal(starts == 1, Count(LogLevel.Info, "prepare listenIap") == 1);
        if (warning != null) Assert.Equal(1, Count(LogLevel.Warning, warning));
        else Assert.DoesNotContain(Messages(), m => m.StartsWith("deferredInitPredictor", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_network_the_start_waits_for_wifi_once_and_a_later_return_of_the_network_retries()
    {
        MakeAds(new ScriptedAdsSdk());
        Start();
        // Start has returned although the adapter was not called: the wait for a network does not
        // hold up the caller.
        Assert.Equal(0, Sdk.InitCalls);
        Network(NetworkConnection.Wifi);
        StepUntil(() => Manager.IsInitialized, "the delayed start", 0f);
        // Adding a connection while one is present is no return of the network. The retry belongs
        // to the change from none to wifi two lines on, which is why its message is expected once.
        Network(NetworkConnection.Mobile, NetworkConnection.Wifi);
        Network();
        Network(NetworkConnection.Wifi);
        StepUntil(() => Count(LogLevel.Info, "Connectivity Changed! retry ads!") == 1, "the retry", 0f);
        // The adapter is already initialised, so the retry must not start it a second time.
        Assert.Equal(1, Sdk.InitCalls);
        Assert.Equal(1, Count(LogLevel.Info, "Delayed ADS Initialized"));
    }

    [Fact]
    public void An_adapter_that_never_answers_is_given_60_s_and_tried_again_15_s_later()
    {
        Network(NetworkConnection.Wifi);
        MakeAds(new ScriptedAdsSdk(Init.NeverAnswers, Init.Succeeds));
        // Not started through Start, which keeps the clock still and would never reach the time
        // limit of an adapter that stays silent.
        var init = Manager.Initialize(null);
        Pass(59.5);
        Assert.False(init.IsCompleted);
        // At 60.5 s the start gives up, and it completes like an ordinary failure with the same
        // warning and the same 15 s retry.
        Pass(1);
        StepUntil(() => init.IsCompleted, "the time limit", 0f);
        Assert.Equal(1, Count(LogLevel.Warning, "Ads Initialize error! retry"));
        Pass(15);
        StepUntil(() => Manager.IsInitialized, "the second start", 0f);
        Assert.Equal(2, Sdk.InitCalls);
    }

    [Fact]
    public void A_wait_for_ads_before_any_start_fails_after_900_s()
    {
        MakeAds(new ScriptedAdsSdk());
        // MakeAds prepares the manager but does not start it, so nothing can end this wait but its
        // own limit.
        var wait = Manager.WaitAdsAvailable(null);
        Pass(899.5);
        Assert.False(wait.IsCompleted);
        Pass(1);
        StepUntil(() => wait.IsCompleted, "the time limit", 0f);
        // The exception is read from the task, where it sits inside an AggregateException;
        // awaiting the task would throw it instead.
        Assert.IsType<TimeoutException>(wait.Exception?.InnerException);
    }

    [Fact]
    public void The_ad_configurations_come_through_the_remote_configuration_s_typed_getters()
    {
        // Registered before the ads are made, so the values are in place when the configuration is
        // read. The second text is broken on purpose: it must cost the banner its settings without
        // touching the interstitial ones.
        RemoteConfigSpec.RegisterRuntimeDefaultValue("iads_config", "{\"free_s\":42}");
        RemoteConfigSpec.RegisterRuntimeDefaultValue("bads_config", "{ not json");
        MakeAds(new ScriptedAdsSdk());
        Assert.True(Manager.RefreshAdsConfig());

        Assert.Equal(42, Manager.AdsConfig.InterstitialConfig.FreeInSecond);
        Assert.Equal(600, Manager.AdsConfig.BannerConfig.FreeInSecond); // unreadable: the defaults
        Assert.Contains(Messages(), m => m.StartsWith("Failed to parse JSON config: bads_config ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_amazon_switch_without_an_amazon_app_id_leaves_amazon_off_and_the_start_goes_on()
    {
        Network(NetworkConnection.Wifi);
        var slot = new AdSlotId("slot", "slot");
        var profile = new AdsProfile(MaxSdkKey.Invalid, AdUnitId.Invalid, AdUnitId.Invalid, AdUnitId.Invalid, AdUnitId.Invalid,
            new AdAppId("", ""), slot, slot, slot, slot, null, null, null, null, null, null);
        MakeAds(new ScriptedAdsSdk(), profile: profile);
        Start();
        // The configuration switch still says on, so the manager must reach its answer from the
        // profile as well. The published profile loses the slots together with the app id.
        Assert.True(Manager.AdsConfig.InterstitialConfig.AmazonEnable);
        Assert.False(Manager.HasAmazonAds);
        var published = Assert.IsType<AdsProfile>(Manager.AdsProfile);
        Assert.Equal((null, null, null, null), (published.AmazonAppId, published.AmazonBannerSlotId, published.AmazonInterstitialSlotId, published.AmazonRewardedSlotId));
        StepUntil(() => Manager.IsInitialized, "the start", 0f);
    }

    [Fact]
    public void An_app_that_never_builds_its_adapter_is_given_10_s_and_leaves_no_manager()
    {
        // A task that nobody completes, so Prepare can end just through its own limit.
        Build = () => new TaskCompletionSource<OrvoAdsSdk>().Task;
        // MakeAds cannot be used here, since it waits for a manager that never comes.
        OrvoSdk.EnsureCreated(new Startup.SdkTest.Spec(), new AdsProtocol(this), new OrvoRoot(null, 0));
        StartHub();
        var prepare = AdsManager.Prepare();
        Pass(9.5);
        Assert.False(prepare.IsCompleted);
        Pass(1);
        StepUntil(() => prepare.IsCompleted, "the time limit", 0f);
        // The time limit is caught and logged inside Prepare; its caller sees a normal completion.
        Assert.True(prepare.IsCompletedSuccessfully);
        Assert.Null(AdsManager.Instance);
        Assert.Contains(LogMessages(LogLevel.Error), m => m.Contains("AdsManager Prepare error: BuildAdsSdk gave no answer within 10 s", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_specification_prepare_logs_the_error_and_leaves_no_manager()
    {
        // This protocol, unlike AdsProtocol, leads to no ads specification.
        OrvoSdk.EnsureCreated(new Startup.SdkTest.Spec(), new Startup.SdkTest.Protocol(), new OrvoRoot(null, 0));
        StartHub();
        Wait(AdsManager.Prepare().ContinueWith(_ => true));
        Assert.Null(AdsManager.Instance);
        Assert.False(AdsManager.IsAdsManagerReady);
        Assert.Contains(LogMessages(LogLevel.Error), m => m.Contains("AdsManager Prepare error: the app gives no ads specification", StringComparison.Ordinal));
        // With no manager prepared this call must still come to an end. ContinueWith accepts
        // either outcome, so finishing is what is asked of it.
        Wait(AdsManager.InitializePrepared(null).ContinueWith(_ => true));
    }

    /// <summary>
    /// The rows walk down the order of the checks. No-ads refuses even after 1000 s; the app's
    /// Success lets an ad through 1 s after the last one; without an app decision 30 s is too soon
    /// and 61 s is enough. In the last row ignoreCheck passes over both no-ads and the app's
    /// refusal.
    /// </summary>
    public static TheoryData<bool, AdCause?, long, bool, AdCause, int> Gates => new()
    {
        // no-ads, app's decision, seconds since the last full-screen hide, ignoreCheck, answer, shows
        { true, null, 1000, false, AdCause.NoAds, 0 },
        { false, AdCause.Success, 1, false, AdCause.Success, 1 },
        { false, null, 30, false, AdCause.TooFrequent, 0 },
        { false, null, 61, false, AdCause.Success, 1 },
        { true, AdCause.Canceled, 1, true, AdCause.Success, 1 },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_interstitial_gate_takes_no_ads_then_the_app_then_the_gap_and_ignore_check_skips_them(bool noAds, AdCause? app, long since, bool ignore,
        AdCause expected, int shows)
    {
        MakeAds(new ScriptedAdsSdk());
        Manager.SetNoAds(noAds);
        ProtocolDecision = app;
        // Puts the last hide into the past in milliseconds: 30 s means 30000 ms before now.
        Manager.LatestFullscreenAdsHiddenTimestamps = DateTimeUtils.CurrentTimeInMillis - since * 1000;
        Network(NetworkConnection.Wifi);
        var ad = Sdk.Interstitial;
        Assert.Equal(expected, Wait(ad.Show("game_win", ignore, null)));
        // Counts what reached the ad network, so a refusal must stop before the source is asked.
        Assert.Equal(shows, ad.Script.ShowRequests);
        // CanShowInterstitial takes no ignore flag, so it can be compared with the show just where
        // the checks applied.
        if (!ignore) Assert.Equal(expected, Manager.CanShowInterstitial("game_win"));
        // Gives a reload time to fall due before its absence is checked.
        Pass(1);
        if (expected == AdCause.TooFrequent) Assert.Equal(0, ad.Script.LoadRequests); // too soon reloads nothing
    }

    [Fact]
    public void No_ads_is_stored_under_the_key_the_next_start_reads_before_the_store_answers()
    {
        MakeAds(new ScriptedAdsSdk());
        Manager.SetNoAds(true);
        // The default is false, so true can come just from the store; the write is not awaited by
        // SetNoAds and is therefore polled.
        StepUntil(() => Wait(Props.GetBool(PropertyKeys.IsNoAds, false)), "the stored no-ads", 0f);
    }

    [Fact]
    public void A_stored_no_ads_is_read_at_start_and_stops_interstitial_preloads_but_not_rewarded_ones()
    {
        // Stored before the manager exists, as if left by an earlier run; InitEnv reads it.
        Wait(Props.SetBool(PropertyKeys.IsNoAds, true));
        MakeAds(new ScriptedAdsSdk(), new Deployment(shouldPreloadInterstitialByChecker: false));
        Wait(Manager.InitEnv().ContinueWith(_ => true));
        Assert.True(Manager.IsPurchasedNoAd);
        // The network arrives after InitEnv, so that CheckAndPreload is able to load; without it
        // both counts would be 0.
        Network(NetworkConnection.Wifi);
        Wait(Manager.CheckAndPreload(null, null).ContinueWith(_ => true));
        Assert.Equal((1, 0), (Sdk.Rewarded.Script.LoadRequests, Sdk.Interstitial.Script.LoadRequests));
    }

    [Fact]
    public void The_no_ads_state_follows_the_owned_products_and_a_lost_one_is_reported()
    {
        var noAds = new ProductId("no_ads", TransactionAttribute.Asset);
        var products = new ProductProfile(new HashSet<ProductId> { noAds }, null, null, null, null, null, new HashSet<ProductId> { noAds });
        // Owns the no-ads product and is published further down, standing for what the store
        // reports.
        var owned = new AssetStore<Asset>();
        owned.AddAsset(new Asset(noAds, new TransactionItem { Sku = "no_ads", Attr = (int)TransactionAttribute.Asset }));
        // Availability and assets are separate streams, so the test can deliver the purchase
        // before the store is ready.
        var available = new R3.BehaviorSubject<bool>(false);
        var assets = new R3.BehaviorSubject<AssetStore<Asset>>(AssetStore<Asset>.Inactive);
        // Must be replaced before Start, which is where the manager begins to listen to purchases.
        AdsManager.IapStreams = () => (available, assets);
        Network(NetworkConnection.Wifi);
        MakeAds(new ScriptedAdsSdk(), new Deployment(shouldPreloadInterstitialByChecker: false), products: products);
        Start();
        assets.OnNext(owned);
        Assert.False(Manager.IsPurchasedNoAd); // the store is not available yet
        // The purchase is not pushed again: the manager must combine the availability with the
        // assets it already has.
        available.OnNext(true);
        Assert.True(Manager.IsPurchasedNoAd);
        // With no-ads in force a retry leaves the interstitial at 0 attempts and still counts one
        // for the rewarded ad.
        Wait(Manager.Retry().ContinueWith(_ => true));
        Assert.Equal((0, 1), (Sdk.Interstitial.GetLifecycleObserver<AdsCacheHandler>()!.RetryAttempt,
            Sdk.Rewarded.GetLifecycleObserver<AdsCacheHandler>()!.RetryAttempt));

        // An empty store, unlike the Inactive one used at the beginning, means that the product is
        // really no longer owned.
        assets.OnNext(new AssetStore<Asset>());
        Assert.False(Manager.IsPurchasedNoAd);
        StepUntil(() => Cloud.Exceptions.Any(e => e.Message.Contains("shouldn't appear that the purchased item become unpurchased", StringComparison.Ordinal)),
            "the report", 0f);
        // The default is true here, so the condition is met just when false has been written to
        // the store.
        StepUntil(() => !Wait(Props.GetBool(PropertyKeys.IsNoAds, true)), "the stored state", 0f);
    }
}
