/*
 * Tests the adapter's partner integrations, Amazon bids and Pangle configuration, against desktop
 * substitutes. Install puts a network and a bid source into static slots; a bid's outcome then
 * travels through MaxCustomAmazon into the network's local extras for the ad unit, where the tests
 * read it. Dispose resets those slots together with the tablet check and the bid time limit,
 * because they are shared by the whole process.
 */
using Orvo.SDK.Framework.Ads.Max;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Platform.Ads;
using Xunit;

namespace Orvo.Tests.Ads.Max;

public sealed class MaxPartnersTests : OrvoTest
{
    private static readonly AdUnitId Unit = new("a3b2c3d4e5f60718", "b3ba544517516927");
    private static readonly AdSlotId Slot = new("slot-a", "slot-i");

    private static (DesktopAdNetwork Network, DesktopAmazonBids Bids) Install(AmazonBidMode mode)
    {
        var network = new DesktopAdNetwork(new AdNetworkSetting { SdkKey = new string('k', 86), LoadMs = 100 });
        AdNetwork.Current = network;
        var bids = new DesktopAmazonBids(mode, 200);
        AdPartners.Amazon = bids;
        // The bid's time limit runs on the loop's clock, which the test steps faster than another thread answers
        // on a loaded machine: only a bid that never comes gets the real limit.
        MaxCustomAmazon.BidTimeout = mode == AmazonBidMode.Never ? TimeSpan.FromSeconds(3) : TimeSpan.FromHours(1);
        return (network, bids);
    }

    public override void Dispose()
    {
        AdNetwork.Current = new DesktopAdNetwork(new AdNetworkSetting());
        AdPartners.Amazon = new DesktopAmazonBids();
        MaxCustomAmazon.IsTablet = static () => false;
        MaxCustomAmazon.BidTimeout = TimeSpan.FromSeconds(3);
        base.Dispose();
    }

    [Theory]
    [InlineData(true, "728x90")]
    [InlineData(false, "320x50")]
    public void Banner_bids_follow_the_device(bool tablet, string size)
    {
        var (network, bids) = Install(AmazonBidMode.Ok);
        MaxCustomAmazon.IsTablet = () => tablet;
        var amazon = new MaxCustomAmazon(false, "amazon-app");
        // The size follows IsTablet, 728x90 for a tablet and 320x50 otherwise. The bid's response
        // is then stored under the unit's id, not the slot's, for the network to find.
        Assert.True(Wait(amazon.RequestBanner(Unit, Slot)));
        Assert.Contains("bid banner slot-a " + size, bids.Calls);
        Assert.Equal("bid:slot-a:" + size, network.LocalExtras(Unit.Id)["amazon_ad_response"]);
    }

    [Theory]
    [InlineData(AmazonBidMode.Fail, "no bid")]
    [InlineData(AmazonBidMode.Never, "timeout")]
    public void A_failed_or_stalled_bid_marks_the_unit_and_the_load_still_runs(AmazonBidMode mode, string error)
    {
        var (network, _) = Install(mode);
        var ad = new MaxInterstitial(Unit, Slot, new MaxCustomAmazon(false, "amazon-app"));
        ad.Init();
        Assert.Equal(AdCause.Success, Wait(ad.Load()));
        // The extras can be read as soon as Load returns, because the bid is settled before the
        // network load starts. A refused bid leaves "no bid"; one that never answers leaves
        // "timeout" once the 3 s limit has passed.
        Assert.Equal(error, network.LocalExtras(Unit.Id)["amazon_ad_error"]);
        Assert.Contains(network.Calls, c => c == "load INTER " + Unit.Id);
        StepUntil(() => Wait(ad.GetState()) == AdState.Loaded, "the load after the bid");
    }

    [Fact]
    public void Debug_mode_turns_on_testing_and_pangle_logging_and_an_empty_app_id_is_refused()
    {
        var (_, bids) = Install(AmazonBidMode.Ok);
        // The constructor alone switches on testing and logging, so the object itself is not
        // needed.
        _ = new MaxCustomAmazon(true, "amazon-app");
        Assert.True(bids.Testing);
        Assert.True(bids.Logging);
        new MaxCustomPangle().InitAndroidConfig(true, -1);
        // Earlier tests may have added entries to this static list, so only the last two are
        // looked at.
        lock (AdPartners.PangleCalls) Assert.Equal(new[] { "debugLog True", "updateAudienceFlag -1" }, AdPartners.PangleCalls.TakeLast(2));
        Assert.Equal(MaxAdsErrorCode.InvalidArgument, Assert.Throws<MaxAdsException>(() => new MaxCustomAmazon(false, "")).ErrorCode);
    }
}
