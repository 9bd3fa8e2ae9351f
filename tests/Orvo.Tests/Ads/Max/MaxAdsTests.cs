using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using Xunit;

namespace Orvo.Tests.Ads.Max;

public sealed class MaxAdsTests : OrvoTest
{
    private static readonly string Key = new('k', 86);

    private static DesktopAdNetwork Install(AdNetworkSetting? setting = null)
    {
        var network = new DesktopAdNetwork(setting ?? new AdNetworkSetting { SdkKey = Key, LoadMs = 100 });
        AdNetwork.Current = network;
        return network;
    }

    public override void Dispose()
    {
        AdNetwork.Current = new DesktopAdNetwork(new AdNetworkSetting());
        base.Dispose();
    }

    [Fact]
    public void Exception_message_names_code_description_message_and_context()
    {
        var e = MaxAdsException.Create(MaxAdsErrorCode.InitializationFailed, "", null, "MAX SDK初始化失败", new[] { new KeyValuePair<string, string>("isDebug", "True") });
        Assert.Equal("[InitializationFailed] 初始化失败: MAX SDK初始化失败\nContext: isDebug=True", e.Message);
        Assert.Equal("[Internal] 内部错误", new MaxAdsException(MaxAdsErrorCode.Internal, null).Message);
    }

    [Fact]
    public void Creative_id_cache_evicts_the_least_recently_used()
    {
        var cache = new MaxReviewCreativeIdCache(10);
        AdInfo Ad(int i) => new("u", "n", "p", "c" + i, "", "INTER", 0.5, "w");
        for (var i = 0; i < 10; i++) cache.AddOrUpdate(Ad(i), "r" + i);
        Assert.Equal("r0", cache.GetReviewedCreativeId(Ad(0)));
        cache.AddOrUpdate(Ad(10), "r10");
        Assert.Equal("r0", cache.GetReviewedCreativeId(Ad(0)));
        Assert.Null(cache.GetReviewedCreativeId(Ad(1)));
        Assert.Throws<MaxAdsException>(() => cache.AddOrUpdate(Ad(11), ""));
    }

    [Fact]
    public void Revenue_bundle_without_review_id_says_unknown_and_display_falls_back_to_last_scene()
    {
        var ad = new AdInfo("u", "net", "np", "cr", "", "INTER", 0.004, "w");
        Assert.Equal("unknown", MaxAdEventBundleFactory.BuildRevenuePaid("u", null, null, ad)["review_creative_id"]);
        Assert.Equal("menu", MaxAdEventBundleFactory.BuildDisplayed("u", "r", ad, "menu")["ad_placement"]);
        Assert.Equal("", MaxAdEventBundleFactory.BuildDisplayed("u", "r", ad, null)["ad_placement"]);
    }

    [Fact]
    public void Interstitial_loads_shows_in_the_window_and_closes_after_the_countdown()
    {
        var network = Install();
        var ad = new MaxInterstitial(new AdUnitId("a1b2c3d4e5f60718", "b1b2c3d4e5f60718"), null, null);
        ad.Init();
        Assert.Equal(AdCause.Success, Wait(ad.Load()));
        Assert.Equal(AdCause.NotReady, Wait(ad.Show("menu", true, null)));
        StepUntil(() => ad.GetState().Result == AdState.Loaded, "the load");
        Assert.Equal(AdCause.Ignore, Wait(ad.Load()));
        Assert.Single(network.Calls, c => c.StartsWith("load INTER", StringComparison.Ordinal));
        Assert.Equal(AdCause.Success, Wait(ad.Show("menu", true, null)));
        var shown = network.Showing!;
        Assert.Equal("Close in 3", shown.CountdownText);
        Assert.False(shown.Close());
        StepUntil(() => shown.CountdownText == null, "the countdown");
        Assert.True(shown.Close());
        StepUntil(() => ad.GetState().Result == AdState.Created, "the hidden callback");
        Assert.False(Wait(ad.Hide()));
    }

    [Fact]
    public void Rewarded_pays_the_reward_only_after_the_countdown()
    {
        var network = Install();
        var ad = new MaxRewarded(new AdUnitId("c1b2c3d4e5f60718", "d1b2c3d4e5f60718"), null, null);
        ad.Init();
        var rewards = 0;
        ad.AddObserver(new RewardCounter(() => rewards++));
        Wait(ad.Load());
        StepUntil(() => ad.GetState().Result == AdState.Loaded, "the load");
        Wait(ad.Show("shop", true, null));
        Assert.Equal("Reward in 5", network.Showing!.CountdownText);
        Step(60);
        Assert.Equal(0, rewards);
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
        Assert.Equal(new[] { "error", "hasAmazonAds", "isDebug" }, e.Context.Select(kv => kv.Key));
    }

    [Fact]
    public void Banner_reports_displayed_before_its_first_load_only_and_hidden_once()
    {
        var network = Install();
        var events = new List<string>();
        var banner = new MaxBanner(new AdUnitId("e1b2c3d4e5f60718", "f1b2c3d4e5f60718"), null, null, new Recorder(events));
        Wait(banner.Load());
        StepUntil(() => events.Contains("loaded"), "the first load");
        Wait(banner.Show("menu", true, null));
        Assert.True(network.BannerShown);
        Wait(banner.Hide());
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
        network.SetInvokeEventsOnMainThread(false);
        var mainThread = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        var ad = new MaxInterstitial(new AdUnitId("a2b2c3d4e5f60718", "b2b2c3d4e5f60718"), null, null);
        ad.AddObserver(new Recorder(new List<string>(), () => seenOn = Environment.CurrentManagedThreadId));
        Wait(ad.Load());
        StepUntil(() => { network.Flush(); return seenOn != null; }, "the loaded notification");
        Assert.Equal(mainThread, seenOn);
        Assert.Equal(AdState.Loaded, Wait(ad.GetState()));
    }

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

    private sealed class RewardCounter(Action onReward) : Orvo.SDK.Framework.Utils.Ads.AdsLifecycleObserver
    {
        public override void OnAdRewarded(Orvo.SDK.Framework.Utils.Ads.Data.AdsBundle bundle) => onReward();
    }
}
