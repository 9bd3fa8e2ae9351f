/*
 * Runs the MAX adapter against a desktop ad network, covering its exception text, creative id
 * cache and event bundles, the interstitial, rewarded and banner objects, and SDK initialisation.
 * A typical test installs a network, builds an ad, waits for Load, steps the loop until the loaded
 * state or event arrives, then shows the ad and inspects the network's calls or the observers'
 * records. AdNetwork.Current, MaxOrvoAds.Instance and AdPartners.PangleCalls are static and
 * outlive a test. Tests that depend on a fresh adapter therefore call ResetForTests, and Dispose
 * replaces the network.
 */
using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Core.Ads;
using Engine;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using Xunit;

namespace Orvo.Tests.Ads.Max;

public sealed class MaxAdsTests : OrvoTest
{
    /// <summary>
    /// 86 characters, a length that initialisation accepts; the test for a bad key uses "short" to
    /// make it fail.
    /// </summary>
    private static readonly string Key = new('k', 86);

    // The adapter's flows start before the first frame; their awaits resume on the loop.
    public MaxAdsTests() => UseEngineContext();

    /// <summary>
    /// Replaces the static network and returns it, so that a test can read its Calls, Showing or
    /// Configuration. Without a setting it uses the good key and a load time of 100 ms, which
    /// leaves a moment in which an ad is requested but not ready.
    /// </summary>
    private static DesktopAdNetwork Install(AdNetworkSetting? setting = null)
    {
        var network = new DesktopAdNetwork(setting ?? new AdNetworkSetting { SdkKey = Key, LoadMs = 100 });
        AdNetwork.Current = network;
        return network;
    }

    public override void Dispose()
    {
        // Puts a network with default settings in place, so that a later test does not meet this
        // one's calls, settings or showing ad.
        AdNetwork.Current = new DesktopAdNetwork(new AdNetworkSetting());
        base.Dispose();
    }

    [Fact]
    public void Exception_message_names_code_description_message_and_context()
    {
        var e = MaxAdsException.Create(MaxAdsErrorCode.InitializationFailed, "", null, "MAX SDK初始化失败", new[] { new KeyValuePair<string, string>("isDebug", "True") });
        // The text is built as code in brackets, description of that code, message, then a context
        // line. The empty and null arguments leave no trace, and a null message drops the colon as
        // well, as the next assertion shows.
        Assert.Equal("[InitializationFailed] 初始化失败: MAX SDK初始化失败\nContext: isDebug=True", e.Message);
        Assert.Equal("[Internal] 内部错误", new MaxAdsException(MaxAdsErrorCode.Internal, null).Message);
    }

    [Fact]
    public void Creative_id_cache_evicts_the_least_recently_used()
    {
        var cache = new MaxReviewCreativeIdCache(10);
        // The ads differ only in their creative id, so that is what tells the entries apart.
        AdInfo Ad(int i) => new("u", "n", "p", "c" + i, "", "INTER", 0.5, "w");
        for (var i = 0; i < 10; i++) cache.AddOrUpdate(Ad(i), "r" + i);
        // This read is part of the scenario: it makes c0 the most recently used, leaving c1 the
        // oldest. Adding c10 to the full cache of ten then evicts c1, while c0 survives.
        Assert.Equal("r0", cache.GetReviewedCreativeId(Ad(0)));
        cache.AddOrUpdate(Ad(10), "r10");
        Assert.Equal("r0", cache.GetReviewedCreativeId(Ad(0)));
        Assert.Null(cache.GetReviewedCreativeId(Ad(1)));
        // An empty review id is refused with an exception and not stored as a blank entry.
        Assert.Throws<MaxAdsException>(() => cache.AddOrUpdate(Ad(11), ""));
    }

    [Fact]
    public void Revenue_bundle_without_review_id_says_unknown_and_display_falls_back_to_last_scene()
    {
        var ad = new AdInfo("u", "net", "np", "cr", "", "INTER", 0.004, "w");
        Assert.Equal("unknown", MaxAdEventBundleFactory.BuildRevenuePaid("u", null, null, ad)["review_creative_id"]);
        Assert.Equal("menu", MaxAdEventBundleFactory.BuildDisplayed("u", "r", ad, "menu")["ad_placement"]);
        // With neither a placement on the ad nor a last scene, the displayed bundle carries an
        // empty text, not the "unknown" that a missing review id gets in the revenue bundle.
        Assert.Equal("", MaxAdEventBundleFactory.BuildDisplayed("u", "r", ad, null)["ad_placement"]);
    }

    [Fact]
    public void Interstitial_loads_shows_in_the_window_and_closes_after_the_countdown()
    {
        var network = Install();
        var ad = new MaxInterstitial(new AdUnitId("a1b2c3d4e5f60718", "b15a7e76fc7245d4"), null, null);
        ad.Init();
        Assert.Equal(AdCause.Success, Wait(ad.Load()));
        // Success from Load means that the request was started, not that an ad has arrived, so a
        // Show straight after it is NotReady.
        Assert.Equal(AdCause.NotReady, Wait(ad.Show("menu", true, null)));
        StepUntil(() => ad.GetState().Result == AdState.Loaded, "the load");
        // Loading again while an ad is held returns Ignore and sends nothing, hence the single
        // "load INTER" call on the network.
        Assert.Equal(AdCause.Ignore, Wait(ad.Load()));
        Assert.Single(network.Calls, c => c.StartsWith("load INTER", StringComparison.Ordinal));
        Assert.Equal(AdCause.Success, Wait(ad.Show("menu", true, null)));
        var shown = network.Showing!;
        Assert.Equal("Close in 3", shown.CountdownText);
        // Close is refused while the countdown text is present and accepted once it has become
        // null.
        Assert.False(shown.Close());
        StepUntil(() => shown.CountdownText == null, "the countdown");
        Assert.True(shown.Close());
        // Closing is reported through a callback, so the state returns to Created only after more
        // steps. From there the ad can be loaded again.
        StepUntil(() => ad.GetState().Result == AdState.Created, "the hidden callback");
        Assert.False(Wait(ad.Hide()));
    }

    [Fact]
    public void Rewarded_pays_the_reward_only_after_the_countdown()
    {
        var network = Install();
        var ad = new MaxRewarded(new AdUnitId("c1b2c3d4e5f60718", "d1b65eeb176be148"), null, null);
        ad.Init();
        var rewards = 0;
        ad.AddObserver(new RewardCounter(() => rewards++));
        Wait(ad.Load());
        StepUntil(() => ad.GetState().Result == AdState.Loaded, "the load");
        Wait(ad.Show("shop", true, null));
        Assert.Equal("Reward in 5", network.Showing!.CountdownText);
        // Sixty frames are not enough to run down the countdown from 5, so the reward must still
        // be outstanding.
        Step(60);
        Assert.Equal(0, rewards);
        // Taken before the reward arrives, so that the same shown ad can be closed afterwards;
        // closing is not what triggers the payment.
        var shown = network.Showing!;
        StepUntil(() => rewards == 1, "the reward");
        Assert.True(shown.Close());
    }

    [Fact]
    public void Initialisation_with_a_bad_key_fails_with_1002()
    {
        Install(new AdNetworkSetting { SdkKey = "short" });
        var e = Assert.Throws<MaxAdsException>(() => Wait(MaxOrvoAds.Instance.InitSdk(null)));
        Assert.Equal(MaxAdsErrorCode.InitializationFailed, e.ErrorCode);
        // The context keys are compared in order, since they become part of the exception's
        // message.
        Assert.Equal(new[] { "error", "hasAmazonAds", "isDebug" }, e.Context.Select(kv => kv.Key));
    }

    [Fact]
    public void Banner_reports_displayed_before_its_first_load_only_and_hidden_once()
    {
        var network = Install();
        var events = new List<string>();
        var banner = new MaxBanner(new AdUnitId("e1b2c3d4e5f60718", "f1d69456029aa8d2"), null, null, new Recorder(events));
        Wait(banner.Load());
        StepUntil(() => events.Contains("loaded"), "the first load");
        // Show adds no event of its own: "displayed" was already reported during the first load,
        // just ahead of "loaded".
        Wait(banner.Show("menu", true, null));
        Assert.True(network.BannerShown);
        Wait(banner.Hide());
        // The second Hide finds the banner already hidden and must not report again. The later
        // load adds only "loaded", which gives displayed, loaded, hidden, loaded.
        Wait(banner.Hide());
        Assert.False(network.BannerShown);
        Wait(banner.Load());
        StepUntil(() => events.Count(e => e == "loaded") == 2, "the second load");
        Assert.Equal(new[] { "displayed", "loaded", "hidden", "loaded" }, events);
    }

    [Fact]
    public void Callbacks_from_the_network_thread_reach_observers_on_the_main_thread()
    {
        var network = Install();
        // Lets the network raise its events off the main thread, so the adapter itself has to
        // bring them back before observers run.
        network.SetInvokeEventsOnMainThread(false);
        var mainThread = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        var ad = new MaxInterstitial(new AdUnitId("a2b2c3d4e5f60718", "b262748645400923"), null, null);
        ad.AddObserver(new Recorder(new List<string>(), () => seenOn = Environment.CurrentManagedThreadId));
        Wait(ad.Load());
        // seenOn is set inside the observer, so it holds the thread that ran the callback and can
        // be compared with the id taken at the start.
        StepUntil(() => { network.Flush(); return seenOn != null; }, "the loaded notification");
        Assert.Equal(mainThread, seenOn);
        Assert.Equal(AdState.Loaded, Wait(ad.GetState()));
    }

    /// <summary>
    /// Notes the three callbacks it overrides by name, in order of arrival. onLoaded runs after
    /// "loaded" has been added, on whichever thread delivered the callback.
    /// </summary>
    private sealed class Recorder(List<string> events, Action? onLoaded = null) : Orvo.SDK.Framework.Utils.Ads.AdsLifecycleObserver
    {
        public override void OnAdLoaded(Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle bundle)
        {
            events.Add("loaded");
            onLoaded?.Invoke();
        }

        public override void OnAdDisplayed(Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle bundle) => events.Add("displayed");

        public override void OnAdHidden(Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle bundle) => events.Add("hidden");
    }

    /// <summary>
    /// Supplies a pair of ids for the first three ad units and leaves the fourth, the SDK key and
    /// the remaining settings invalid or null. That is enough for the adapter test, which creates
    /// ad objects but never initialises the SDK.
    /// </summary>
    private static readonly AdsProfile Profile = new(MaxSdkKey.Invalid, new AdUnitId("b0", "b1"), new AdUnitId("i0", "i1"), new AdUnitId("r0", "r1"), AdUnitId.Invalid,
        null, null, null, null, null, null, null, null, null, null, null);

    [Fact]
    public void Adapter_keeps_one_object_per_unit_and_warns_of_an_unknown_one()
    {
        Install();
        MaxOrvoAds.ResetForTests();
        MaxOrvoAds.ProfileSource = () => Profile;
        try
        {
            var ads = MaxOrvoAds.Instance;
            var first = Wait(ads.GetInterstitialAds(null));
            Assert.Same(first, Wait(ads.GetInterstitialAds(null)));
            Assert.Same(Wait(ads.GetRewardsAds()), Wait(ads.GetRewardsAds()));
            // x0 is not in the profile: the adapter warns but still creates an object and keeps
            // it. The count of 2 below is that object plus the one returned for null.
            var other = Wait(ads.GetInterstitialAds(new AdId(new AdUnitId("x0", "x1"), null)));
            Assert.NotSame(first, other);
            Assert.True(Logged(LogLevel.Warning, "插屏广告未创建, 广告单元ID: x0"));
            Assert.Equal(2, ads.InterstitialAds.Count);
            // An unknown method name yields null and a warning, whereas an empty config key
            // throws.
            Assert.Null(Wait(ads.Invoke("x", null)));
            Assert.True(Logged(LogLevel.Warning, "未知的方法: x"));
            Assert.Equal(MaxAdsErrorCode.InvalidArgument, Assert.Throws<MaxAdsException>(() => ads.GetConfig("")).ErrorCode);
        }
        finally
        {
            // The profile source and the adapter instance are static, so both are put back even
            // when an assertion fails; otherwise later tests would see this profile.
            MaxOrvoAds.ProfileSource = () => null;
            MaxOrvoAds.ResetForTests();
        }
    }

    [Fact]
    public void A_paid_impression_reaches_the_listener_and_a_throwing_listener_is_swallowed()
    {
        MaxOrvoAds.ResetForTests();
        var ads = MaxOrvoAds.Instance;
        var listener = new Listener();
        ads.SetAdsImpressionListener(listener);
        var ad = new AdInfo("u1", "net", "np", "cr", "menu", "INTER", 0.004, "w");
        ads.NotifyAdsImpression(MaxAdEventBundleFactory.BuildRevenuePaid("u1", null, "rv", ad));
        // No Step lies between the call and this check, so a listener that does not throw has been
        // served by the time NotifyAdsImpression returns.
        var data = Assert.Single(listener.Seen);
        Assert.Equal(0.004, data.PublisherRevenue);
        listener.Throw = true;
        // The listener now throws, yet nothing may escape from this call; the failure appears only
        // as an error in the log.
        ads.NotifyAdsImpression(MaxAdEventBundleFactory.BuildRevenuePaid("u1", null, "rv", ad));
        Step(2);
        Assert.True(Logged(LogLevel.Error, "处理广告展示事件失败: "));
        MaxOrvoAds.ResetForTests();
    }

    [Fact]
    public void An_initialisation_event_that_never_comes_fails_after_30_seconds()
    {
        var network = Install(new AdNetworkSetting { SdkKey = Key, Init = AdInitMode.Never });
        MaxOrvoAds.ResetForTests();
        var init = MaxOrvoAds.Instance.InitSdk(null);
        // 60 * 29 frames of 1/60 s make 29 s, just short of the limit, so the task must still be
        // open. Wait then drives the loop over the remaining second.
        Step(60 * 29, 1f / 60f);
        Assert.False(init.IsCompleted);
        var e = Assert.Throws<MaxAdsException>(() => Wait(init));
        Assert.Equal(MaxAdsErrorCode.InitializationFailed, e.ErrorCode);
        // The "extra" switches belong to a successful initialisation, so a timed-out one must not
        // have sent any.
        Assert.DoesNotContain(network.Calls, c => c.StartsWith("extra ", StringComparison.Ordinal));
        MaxOrvoAds.ResetForTests();
    }

    [Fact]
    public void A_good_initialisation_sets_the_switches_and_configures_the_partner()
    {
        var network = Install();
        MaxOrvoAds.ResetForTests();
        Assert.True(Wait(MaxOrvoAds.Instance.InitSdk(null)));
        // Initialisation turns off the network's own main-thread delivery, which makes the adapter
        // responsible for moving callbacks to the main thread.
        Assert.False(network.MainThreadCallbacks);
        Assert.Contains("extra enable_black_screen_fixes=true", network.Calls);
        Assert.Equal("US", network.Configuration!.CountryCode);
        // PangleCalls is static and keeps the entries of earlier tests, so only the last two are
        // compared, under the lock on the list.
        lock (AdPartners.PangleCalls) Assert.Equal(new[] { "debugLog False", "updateAudienceFlag -1" }, AdPartners.PangleCalls.TakeLast(2));
        MaxOrvoAds.ResetForTests();
    }

    [Fact]
    public void On_ios_the_initialisation_succeeds_without_the_android_partner_configuration()
    {
        var network = Install();
        MaxOrvoAds.ResetForTests();
        // The list may already hold calls from other tests, so the check compares its length
        // before and after and does not expect it to be empty.
        int pangleBefore;
        lock (AdPartners.PangleCalls) pangleBefore = AdPartners.PangleCalls.Count;
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "ios");
        try
        {
            Assert.True(Wait(MaxOrvoAds.Instance.InitSdk(null)));
        }
        finally
        {
            // The variable applies to the whole process: left at "ios", it would change the
            // platform that later tests run on.
            Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
            MaxOrvoAds.ResetForTests();
        }
        lock (AdPartners.PangleCalls) Assert.Equal(pangleBefore, AdPartners.PangleCalls.Count);
        Assert.True(Logged(LogLevel.Info, "穿山甲SDK的Android配置只在Android上进行, 已跳过"));
        Assert.True(network.Configuration!.IsSuccessfullyInitialized);
        Assert.Contains("extra enable_black_screen_fixes=true", network.Calls);
    }

    [Fact]
    public void A_failed_interstitial_is_not_shown_and_neither_fullscreen_format_hides_by_hand()
    {
        // Fill = 0 makes the load end in failure, the state from which Show is tried.
        var network = Install(new AdNetworkSetting { SdkKey = Key, LoadMs = 100, Fill = 0 });
        var unit = new AdUnitId("a5b2c3d4e5f60718", "b5f39807e7c7bf90");
        var ad = new MaxInterstitial(unit, null, null);
        ad.Init();
        Wait(ad.Load());
        StepUntil(() => ad.GetState().Result == AdState.Failed, "the failed load");
        Assert.Equal(AdCause.NotReady, Wait(ad.Show("menu", true, null)));
        Assert.True(Logged(LogLevel.Error, "插屏广告[" + unit.Id + "]未加载完成，无法展示"));
        // Show is turned down inside the adapter; the request never gets as far as the network.
        Assert.DoesNotContain(network.Calls, c => c.StartsWith("show ", StringComparison.Ordinal));

        Assert.False(Wait(ad.Hide()));
        Assert.True(Logged(LogLevel.Error, "hide error! [HideFailed] 隐藏失败: 插屏广告不支持手动隐藏"));
        var rewarded = new MaxRewarded(new AdUnitId("c5b2c3d4e5f60718", "d599b134e9333cf6"), null, null);
        rewarded.Init();
        // Both formats return false from Hide without throwing, but log different codes:
        // HideFailed for the interstitial, InvalidArgument for the rewarded ad.
        Assert.False(Wait(rewarded.Hide()));
        Assert.True(Logged(LogLevel.Error, "hide error! [InvalidArgument] 无效参数: 激励广告不支持手动隐藏"));
    }

    [Fact]
    public void An_interstitial_disposed_before_it_loaded_keeps_its_callbacks_and_a_loaded_one_lets_them_go()
    {
        Install();
        var unit = new AdUnitId("a6b2c3d4e5f60718", "b6d4925d34993c29");
        var early = new MaxInterstitial(unit, null, null);
        Wait(early.Load());
        // Disposing while the load is running only logs a warning and leaves the callbacks
        // attached, which is why this object still reaches Loaded afterwards.
        Wait(early.Dispose());
        Assert.True(Logged(LogLevel.Warning, "插屏广告[" + unit.Id + "]未加载完成就被释放"));
        StepUntil(() => early.GetState().Result == AdState.Loaded, "the load after the early dispose");

        Wait(early.Dispose());
        Assert.Equal(AdState.Created, Wait(early.GetState()));
        // Uses the same unit id on purpose: if the second Dispose had left early's callbacks
        // attached, this load would move early out of Created too.
        var other = new MaxInterstitial(unit, null, null);
        Wait(other.Load());
        StepUntil(() => other.GetState().Result == AdState.Loaded, "the other object's load");
        Assert.Equal(AdState.Created, Wait(early.GetState()));
    }

    /// <summary>
    /// Clicks the centre of a rectangle measured from the top left. The mouse position counts y
    /// from the bottom, hence the flip: on a screen 600 high, a centre at y = 100 becomes 500. The
    /// button is held for one frame so the press is seen, and two more frames let the release and
    /// its callbacks run.
    /// </summary>
    private static void Press(Engine.Rect topLeft)
    {
        InputDevice.MousePosition = new System.Numerics.Vector2(topLeft.Center.X, Screen.height - topLeft.Center.Y);
        InputDevice.SetMouseButton(0, true);
        Step(1);
        InputDevice.SetMouseButton(0, false);
        Step(2);
    }

    [Fact]
    public void A_press_on_the_creative_card_reports_a_click_with_its_bundle_and_one_on_the_backdrop_does_not()
    {
        Install();
        var ad = new MaxInterstitial(new AdUnitId("a4b2c3d4e5f60718", "b42b0d557d10fdd5"), null, null);
        ad.Init();
        var clicks = new List<Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle>();
        ad.AddObserver(new ClickRecorder(clicks.Add));
        Wait(ad.Load());
        StepUntil(() => ad.GetState().Result == AdState.Loaded, "the load");
        Assert.Equal(AdCause.Success, Wait(ad.Show("level_end", true, null)));
        Step(2);
        var shown = network().Showing!;
        Assert.True(Engine.UI.Overlay.TryGetButton(shown.CardText, out var card));

        // A 4 by 4 rectangle starting 10 left of the card has its centre 8 outside the edge, so
        // this press lands on the backdrop.
        Press(new Engine.Rect(card.X - 10, card.Y, 4, 4));
        Assert.Empty(clicks);
        Press(card);
        var bundle = Assert.Single(clicks);
        Assert.Equal(shown.Ad.CreativeIdentifier, bundle.GetString("ad_creative_id"));
        // A click leaves the ad on screen; the same object is still showing.
        Assert.Same(shown, network().Showing);

        static DesktopAdNetwork network() => (DesktopAdNetwork)AdNetwork.Current;
    }

    [Fact]
    public void A_shown_banner_pays_on_every_refresh_while_auto_refresh_is_on()
    {
        Install(new AdNetworkSetting { SdkKey = Key, LoadMs = 100, BannerRefreshSeconds = 30, Revenue = 0.002 });
        MaxOrvoAds.ResetForTests();
        var listener = new Listener();
        MaxOrvoAds.Instance.SetAdsImpressionListener(listener);
        var events = new List<string>();
        var banner = new MaxBanner(new AdUnitId("e4b2c3d4e5f60718", "f433d9098c10b5b1"), null, null, new Recorder(events));
        Wait(banner.Load());
        StepUntil(() => events.Contains("loaded"), "the load");
        Wait(banner.Show("menu", true, null));
        Step(29 * 4, 0.25f);
        // Nothing has been paid 29 s after showing, so neither the load nor the first display
        // counts. The first payment falls between 29 and 31 s, the second by 61 s.
        Assert.Empty(listener.Seen);
        Step(2 * 4, 0.25f);
        var paid = Assert.Single(listener.Seen);
        Assert.Equal((0.002, "BANNER", "menu"), (paid.PublisherRevenue, paid.UnitFormat, paid.Placement));
        Step(30 * 4, 0.25f);
        Assert.Equal(2, listener.Seen.Count);
        // Two refreshes of one unit are separate impressions, so their ids must differ.
        Assert.NotEqual(listener.Seen[0].Id, listener.Seen[1].Id);

        Wait(banner.Hide());
        // Three refresh intervals pass while hidden, and the count has to stay at 2.
        Step(90 * 4, 0.25f);
        Assert.Equal(2, listener.Seen.Count);
        MaxOrvoAds.ResetForTests();
    }

    private sealed class ClickRecorder(Action<Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle> onClick) : Orvo.SDK.Framework.Utils.Ads.AdsLifecycleObserver
    {
        public override void OnAdClicked(Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle bundle) => onClick(bundle);
    }

    private sealed class Listener : Orvo.SDK.Framework.Core.Spec.Protocols.Ads.IAdsImpressionListener
    {
        public readonly List<Orvo.SDK.Framework.Core.Ads.Model.ImpressionData> Seen = new();
        public bool Throw;

        public Task OnAdsImpression(Orvo.SDK.Framework.Core.Ads.Model.ImpressionData impressionData)
        {
            // Throws directly instead of returning a failed task, and does so before recording, so
            // a failed impression is not in Seen.
            if (Throw) throw new InvalidOperationException("listener broke");
            Seen.Add(impressionData);
            return Task.CompletedTask;
        }
    }

    private sealed class RewardCounter(Action onReward) : Orvo.SDK.Framework.Utils.Ads.AdsLifecycleObserver
    {
        public override void OnAdRewarded(Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle bundle) => onReward();
    }
}
