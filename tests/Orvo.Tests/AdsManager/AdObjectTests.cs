/*
 * Tests what a single ad object does around its network source: retries and reloads by the cache
 * handler, bookkeeping by the audit handler, and the analytics events sent along the way. Ready
 * must run first, since it sets up the connection and the scripted adapter that the Ad, Cache and
 * Audit properties read from. Tests then raise network events on the ad and move time with Pass,
 * or use StepUntil with a zero step to let work finish while the clock stands still. Events
 * gathers what reached the cloud.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Core.Ads.Handler.Cache;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Fixtures;

namespace Orvo.Tests.AdsManagerTests;

public sealed class AdObjectTests : AdsTest
{
    /// <summary>
    /// The rewarded ad stands for full-screen ads in general here; the banner test creates its own
    /// ad.
    /// </summary>
    private ScriptedRewarded Ad => Sdk.Rewarded;

    private AdsCacheHandler Cache => Ad.GetLifecycleObserver<AdsCacheHandler>()!;

    private AdsAuditHandler Audit => Ad.GetLifecycleObserver<AdsAuditHandler>()!;

    private void Ready()
    {
        // Comes before the ads are made, because a preload without a network loads nothing.
        Network(NetworkConnection.Wifi);
        MakeAds(new ScriptedAdsSdk());
    }

    // The ad network reports a failed load; the source's state follows.
    private void LoadFails()
    {
        // Set before the event is raised, so code that asks for the state on hearing of the
        // failure finds it failed.
        Ad.Script.State = AdState.Failed;
        Ad.Raise(ScriptedAdEvent.LoadFailed);
        StepUntil(() => Cache.RetryAttempt > 0 || Logged(Engine.LogLevel.Info, "onAdLoadFailed"), "the failure", 0f);
        // From the second failure on the condition above already holds, so this extra frame gives
        // the new event its turn.
        Step(1, 0f);
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_32_and_then_60_s_and_a_load_clears_the_count()
    {
        Ready();
        // For the first value, no request may be out at 1.5 s and exactly one must be out by 2.25
        // s. The sixth wait would be 64 s if doubling went on, and is held to 60.
        foreach (var seconds in new[] { 2, 4, 8, 16, 32, 60 })
        {
            var before = Ad.Script.LoadRequests;
            LoadFails();
            Pass(seconds - 0.5);
            Assert.Equal(before, Ad.Script.LoadRequests);
            Pass(0.75);
            Assert.Equal(before + 1, Ad.Script.LoadRequests);
            Pass(0.25); // the state check 100 ms after the request finds it loading: no retry of its own
        }
        Assert.Equal(6, Cache.RetryAttempt);
        // The source's state must say loaded before the event is raised, as with a failure.
        Ad.Script.State = AdState.Loaded;
        Ad.Raise(ScriptedAdEvent.Loaded);
        StepUntil(() => Ad.Loaded, "the load", 0f);
        Assert.Equal(0, Cache.RetryAttempt);
    }

    [Fact]
    public void A_failure_while_a_retry_waits_starts_no_second_timer()
    {
        Ready();
        LoadFails();
        LoadFails();
        // Two failures count as one attempt while its timer is pending, so a single request
        // follows after 2 s.
        Assert.Equal(1, Cache.RetryAttempt);
        Pass(2.25);
        Assert.Equal(1, Ad.Script.LoadRequests);
    }

    [Fact]
    public void After_a_hide_the_ad_reloads_in_1_s_unless_a_load_got_there_first()
    {
        Ready();
        Ad.Raise(ScriptedAdEvent.Hidden);
        Pass(1.25);
        Assert.Equal(1, Ad.Script.LoadRequests);

        // Clears the state the first reload left behind, so the second hide starts from an ad with
        // no load under way.
        Ad.Script.State = AdState.Created;
        Ad.Raise(ScriptedAdEvent.Hidden);
        Pass(0.5);
        Wait(Ad.Load());
        Pass(1);
        // One request from the first hide and one from the explicit load. The second hide's reload
        // falls due 0.5 s after that load and must add none.
        Assert.Equal(2, Ad.Script.LoadRequests);
    }

    [Fact]
    public void A_load_that_throws_is_told_as_an_internal_error_and_retried()
    {
        Ready();
        var seen = new Recorder();
        Ad.AddObserver(seen);
        Ad.Script.LoadThrows = true;
        Assert.Equal(AdCause.InternalError, Wait(Ad.Load()));
        Assert.Equal(AdCause.InternalError, seen.LoadCauses.Single());
        // Long enough for the failure to be counted, but short of the 2 s after which the retry
        // itself would load.
        Pass(0.25);
        Assert.Equal(1, Cache.RetryAttempt);
        // A load that threw is not counted by the audit.
        Assert.Equal(0, Audit.LoadCount);
    }

    [Fact]
    public void Without_network_a_preload_loads_nothing_and_a_display_failure_reloads_at_once()
    {
        Ready();
        // Called without arguments it reports an empty list of connections, which means offline.
        Network();
        Ad.Preload();
        Assert.Equal(0, Ad.Script.LoadRequests);
        Network(NetworkConnection.Wifi);
        Ad.Raise(ScriptedAdEvent.DisplayFailed);
        // The zero step lets no engine time pass, so a reload delayed by 1 s, as after a hide,
        // would not satisfy this.
        StepUntil(() => Ad.Script.LoadRequests == 1, "the reload", 0f);
    }

    [Fact]
    public void A_reset_clears_the_audit_and_the_retry_count()
    {
        Ready();
        // The show fills in the audit's scene, so there is something for the reset to clear.
        Wait(Ad.Show("home", true, null));
        Assert.Equal("home", Audit.Scene);
        LoadFails();
        Assert.False(Wait(Ad.Reset())); // the scripted source cannot rebuild
        // The handlers are cleared although the rebuild itself answered false.
        Assert.Equal(("", 0L, 0), (Audit.Scene, Audit.LatestShownAt, Cache.RetryAttempt));
    }

    /// <summary>
    /// Returns a fresh copy on each call, so it can be polled. ToDictionary throws if one event
    /// carries the same parameter name twice.
    /// </summary>
    private List<(string Name, Dictionary<string, object?> P)> Events(string name)
        => Cloud.Events.Where(e => e.Name == name).Select(e => (e.Name, e.Parameters.ToDictionary(p => p.Name, p => (object?)p.Value))).ToList();

    [Fact]
    public void A_banner_reports_its_load_rebuild_and_click_and_other_formats_send_no_banner_events()
    {
        Ready();
        var banner = (ScriptedBanner)Wait(Sdk.CreateBannerAds("home", new AdsLifecycleObserver()));
        Wait(banner.Load());
        Wait(banner.Reset());
        banner.Raise(ScriptedAdEvent.Clicked, new() { ["ad_unit_name"] = "banner-a", ["ad_network_name"] = "net-x", ["ad_creative_id"] = "cr-1" });
        // Waits until each event has arrived exactly once, since delivery to the cloud is not
        // immediate.
        StepUntil(() => new[] { "bads_load", "bads_rebuild", "bads_clk" }.All(n => Events(n).Count == 1), "the three banner events", 0f);

        var click = Events("bads_clk").Single().P;
        Assert.Equal("net-x", click["ad_network_name"]);
        Assert.Contains(Messages(), m => m.StartsWith("bads_clk creativeId:cr-1 networkName:net-x", StringComparison.Ordinal));

        Wait(Ad.Load());
        Ad.Raise(ScriptedAdEvent.Clicked);
        StepUntil(() => Events("rads_load").Count == 1, "the rewarded load", 0f);
        // The banner counts must still be 1 after a rewarded load and click.
        Assert.Equal((1, 1), (Events("bads_load").Count, Events("bads_clk").Count));
    }

    [Fact]
    public void Lifecycle_events_carry_the_scene_durations_and_bundle_values()
    {
        Ready();
        // Goes before the load because the scene it records, "home", is what rads_load reports as
        // its item_category.
        Wait(Ad.Show("home", true, null));
        Wait(Ad.Load());
        Ad.Script.State = AdState.Failed;
        Ad.Raise(ScriptedAdEvent.LoadFailed, new() { ["ad_error_code"] = "204" });
        Ad.Raise(ScriptedAdEvent.Loaded, new() { ["ad_waterfall"] = "w1" });
        Ad.Raise(ScriptedAdEvent.Hidden);
        StepUntil(() => new[] { "rads_load", "rads_failed", "rads_loaded", "rads_close" }.All(n => Events(n).Count == 1), "the four events", 0f);

        Assert.Equal("home", Events("rads_load").Single().P["item_category"]);
        var failed = Events("rads_failed").Single().P; // the item category "load" takes the place of the scene
        // The bundle's ad_error_code "204" arrives as error_code; no waterfall was given, hence
        // "unknown".
        Assert.Equal(("load", "not_set", "204", "unknown"), (failed["item_category"], failed["item_name"], failed["error_code"], failed["ad_waterfall"]));
        Assert.Equal("w1", Events("rads_loaded").Single().P["ad_waterfall"]);
        Assert.True(Events("rads_close").Single().P.ContainsKey("duration"));
        // The hide is stamped once in the audit and passed on to the manager, which uses the
        // full-screen time for the interstitial gap.
        Assert.Equal(Audit.LatestHiddenAt, Manager.LatestFullscreenAdsHiddenTimestamps);
        Assert.NotEqual(0, Manager.LatestRewardedAdsHiddenTimestamps);
    }

    [Fact]
    public void The_first_reward_ever_also_logs_first_rads_rewarded_and_long_creative_ids_are_cut_to_96()
    {
        Ready();
        var id = new string('c', 120);
        var bundle = new Dictionary<object, object?> { ["ad_creative_id"] = id, ["ad_unit_name"] = "reward-a", ["ad_revenue"] = 0.01 };
        Ad.Raise(ScriptedAdEvent.Displayed, bundle);
        Ad.Raise(ScriptedAdEvent.Rewarded, bundle);
        // The second reward waits until the first is stored; otherwise it could still read a count
        // of 0 and pass for the first one.
        StepUntil(() => Wait(Props.GetInt(PropertyKeys.UserRewardedCount, 0)) == 1, "the first reward", 0f);
        Ad.Raise(ScriptedAdEvent.Rewarded, bundle);
        StepUntil(() => Wait(Props.GetInt(PropertyKeys.UserRewardedCount, 0)) == 2, "the second reward", 0f);
        // the cloud hears the events from its own thread
        StepUntil(() => Events("rads_rewarded").Count == 2 && Events("first_rads_rewarded").Count > 0 && Events("rads_imp").Count > 0, "the events", 0f);

        Assert.Equal(2, Events("rads_rewarded").Count);
        Assert.Single(Events("first_rads_rewarded"));
        // 120 characters go in and the first 96 come out.
        Assert.Equal(new string('c', 96), Events("rads_imp").Single().P["ad_creative_id"]);
    }

    private sealed class Recorder : AdsLifecycleObserver
    {
        public readonly List<AdCause> LoadCauses = new();
        /// <summary>
        /// A bundle without a cause is recorded as UnknownError, so it cannot pass for the expected
        /// InternalError.
        /// </summary>
        public override void OnRequestLoad(AdsBundle bundle) => LoadCauses.Add(bundle.GetValue("cause", AdCause.UnknownError));
    }
}
