/*
 * Runs rewarded ads through the mediation adapter and a desktop ad network, and checks the result
 * the game gets against the events and totals the hub holds. Started makes the network current,
 * starts the manager and waits for a preloaded ad; a test then shows the ad, closes its overlay at
 * a chosen moment and checks the outcome. The network does not call back on the main thread, so
 * waits go through Until, which flushes the network before it tests its condition. The adapter and
 * the current network are static, so the constructor and Dispose reset them around a test.
 */
using System.Globalization;
using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Ads;
using Orvo.SDK.Framework.Core.Spec.Protocols.Ads;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Controller.Ads;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.Tests.Fixtures;
using Platform.Ads;

namespace Orvo.Tests.AdsManagerTests;

/// <summary>
/// A rewarded ad from the game's request to the hub's reports: the ads controller asks, the ads manager starts the
/// mediation adapter over the desktop ad network, the overlay counts down and rewards, and the paid impression
/// moves the revenue totals.
/// </summary>
public sealed class RewardedRoadTests : AdsTest
{
    /// <summary>
    /// The valid unit ids all differ, so comparing the overlay's id with RewardsId also proves that
    /// no other ad unit was used.
    /// </summary>
    private static readonly AdsProfile Profile = new(MaxSdkKey.Invalid, new AdUnitId("0a1b2c3d4e5f6071", "1a8308f60441eab5"),
        new AdUnitId("2a1b2c3d4e5f6071", "3a36ad759b659667"), new AdUnitId("4a1b2c3d4e5f6071", "5a7b9f783b3663e6"), AdUnitId.Invalid,
        null, null, null, null, null, null, null, null, null, null, null);

    /// <summary>
    /// Null until Started assigns it. Until flushes this network, so it cannot be used before that
    /// assignment.
    /// </summary>
    private DesktopAdNetwork _network = null!;

    public RewardedRoadTests()
    {
        // The adapter is one shared instance, so state left by an earlier test has to be cleared
        // before Build hands it out.
        MaxOrvoAds.ResetForTests();
        Build = static () => Task.FromResult<OrvoAdsSdk>(MaxOrvoAds.Instance);
    }

    public override void Dispose()
    {
        MaxOrvoAds.ResetForTests();
        // A fresh default network replaces this test's one, so its revenue and skip settings do
        // not carry over to the next test.
        AdNetwork.Current = new DesktopAdNetwork(new AdNetworkSetting());
        base.Dispose();
    }

    private sealed class ShopAds : AdsController
    {
        public override IReadOnlyList<AdType> SupportedAdTypes { get; } = new[] { AdType.Rewarded };
    }

    // The clocks stand still while the test waits on the network's thread and the hub's workers; only the
    // overlay's countdown is stepped through.
    private void Until(Func<bool> condition, string what) => StepUntil(() =>
    {
        _network.Flush();
        return condition();
    }, what);

    private IEnumerable<string> HubEvents => Cloud.Events.Select(e => e.Name);

    private void Started(ShopAds ads, bool skippable = false)
    {
        // With no init or load delay, the start waits only for thread hops. The revenue of 0.004
        // stays below a cent, so the 001 total is not reset and can be read back as 0.004.
        _network = new DesktopAdNetwork(new AdNetworkSetting { SdkKey = new string('k', 86), InitMs = 0, LoadMs = 0, Revenue = 0.004, Skippable = skippable });
        // The network must be current before the manager initializes, because the adapter starts
        // over whichever network is set.
        AdNetwork.Current = _network;
        Network(NetworkConnection.Wifi);
        MakeAds(new ScriptedAdsSdk(), profile: Profile);
        var init = Manager.Initialize(null);
        Until(() => init.IsCompleted && Manager.IsInitialized, "the start of the ads");
        Assert.False(_network.MainThreadCallbacks);
        Until(() => Wait(ads.IsRewardedAdsLoaded()), "the preloaded rewarded ad");
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_rewards_the_player_reports_it_and_counts_its_revenue()
    {
        UseEngineContext();
        var ads = new ShopAds();
        Started(ads);

        var show = ads.ShowRewardedAd("shop");
        Until(() => _network.Showing != null, "the rewarded overlay");
        var overlay = _network.Showing!;
        Assert.True(overlay.Rewarded);
        Assert.Equal("Reward in 5", overlay.CountdownText);
        Assert.Equal(Profile.RewardsId.Id, overlay.Ad.AdUnitIdentifier);
        // This overlay is not skippable, so Close is refused while the countdown runs and the ad
        // stays on screen.
        Assert.False(overlay.Close());
        // The network pays when the ad appears; the impression is reported and counted before the countdown runs.
        Until(() => HubEvents.Contains("rads_imp") && HubEvents.Contains("ad_impression") && HubEvents.Contains("rads_paid"), "the impression reports");
        var impression = Cloud.Events.First(e => e.Name == "ad_impression");
        Assert.Equal(0.004, Convert.ToDouble(impression.Parameters.Single(p => p.Name == "value").Value, CultureInfo.InvariantCulture), 6);
        Until(() => Wait(Props.GetDouble(PropertyKeys.TotalRevenue020, 0)) > 0, "the revenue totals");
        Assert.Equal(0.004, Wait(Props.GetDouble(PropertyKeys.TotalRevenue001, 0)), 6);
        Assert.Equal(0.004, Wait(Props.GetDouble(PropertyKeys.TotalRevenue020, 0)), 6);
        Assert.DoesNotContain("rads_rewarded", HubEvents);

        // Five seconds at sixty frames a second are 300 frames, and one more carries the countdown
        // past its end.
        Step(5 * 60 + 1);
        Assert.Null(overlay.CountdownText);
        Until(() => HubEvents.Contains("rads_rewarded"), "the reward report");
        // The reward is reported when the countdown ends, but the game's task stays open until the
        // overlay closes.
        Assert.False(show.IsCompleted);
        Assert.True(overlay.Close());
        var result = Wait(show);
        Assert.Equal((AdType.Rewarded, AdCause.Success), (result.Type, result.Cause));
        Assert.Null(_network.Showing);

        ads.Dispose();
    }

    [Fact]
    public void A_skippable_rewarded_ad_closed_before_its_countdown_ends_gives_no_reward_but_still_pays()
    {
        UseEngineContext();
        var ads = new ShopAds();
        Started(ads, skippable: true);

        var show = ads.ShowRewardedAd("shop");
        Until(() => _network.Showing != null, "the rewarded overlay");
        var overlay = _network.Showing!;
        // A countdown text shows that the reward is not yet earned, so the Close that follows
        // succeeds because the ad is skippable.
        Assert.NotNull(overlay.CountdownText);
        Assert.True(overlay.Close());
        Assert.Equal(AdCause.RewardedFailed, Wait(show).Cause);
        Until(() => HubEvents.Contains("ad_impression"), "the paid impression");
        // Six seconds of frames outlast the five-second countdown, so a closed overlay that kept
        // counting would have granted its reward by now. The flush and the two extra frames let a
        // late callback reach the hub before the check.
        Step(6 * 60 + 1);
        _network.Flush();
        Step(2);
        Assert.DoesNotContain("rads_rewarded", HubEvents);
        ads.Dispose();
    }
}
