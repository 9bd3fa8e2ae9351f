/*
 * Checks how ad revenue and purchases become analytics events, and which destinations receive
 * them. Thresholds come from the Deployment; each has its own running total in the property store,
 * under a key built from the threshold's name, and reaching the threshold sends an event and sets
 * the total back to zero. Tests feed impressions or purchases to a started hub, then read Cloud
 * events, app events calls, transmitter records and the stored totals. The last test steps engine
 * time to show how long one transmitter may hold up the next.
 */
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Analytics.Strategy;
using Orvo.SDK.Framework.Utils.Analytics;

namespace Orvo.Tests.AnalyticsHub;

public sealed class RevenueTests : HubTest
{
    [Theory]
    [InlineData(0.05, "005", "")]
    [InlineData(0.1, "01", "")]
    [InlineData(1, "1", "")]
    [InlineData(2.5, "25", "")]
    [InlineData(5, "5", "")]
    [InlineData(0.2, "", "cumulativeThreshold is reserved, please use a different value.")]
    [InlineData(0.01, "", "cumulativeThreshold is reserved, please use a different value.")]
    [InlineData(5.01, "", "cumulativeThreshold is invalid, must be between 0 and 5.")]
    [InlineData(-1, "", "cumulativeThreshold is invalid, must be between 0 and 5.")]
    public void Threshold_names_drop_the_decimal_point_and_refuse_reserved_and_out_of_range_values(double threshold, string name, string warning)
    {
        // 0.05 becomes "005" and 2.5 becomes "25". An empty name means the threshold was refused,
        // and each refusal comes with a warning: 0.2 is reserved, 5.01 lies above the range.
        Assert.Equal(name, OrvoAnalytics.GetCumulativeThresholdName(threshold));
        if (warning.Length > 0) Assert.Contains(warning, Messages());
    }

    [Fact]
    public void Three_impressions_of_two_cents_reach_five_cents_once_on_the_third_and_the_total_starts_again()
    {
        MakeSdk(new Deployment(cumulativeRevenueThresholds: new HashSet<double> { 0.05 }));
        StartHub();
        var logged = new List<HashSet<string>>();
        // The running total goes 0.02, 0.04, 0.06, so the third impression is the first to reach
        // 0.05. Each call is awaited before the next one starts.
        for (var i = 0; i < 3; i++) logged.Add(Wait(Hub.AccumulateAndLogExtendedAdRevenue(Impression(0.02))));

        Assert.Equal(new[] { 0, 0, 1 }, logged.Select(l => l.Count));
        var e = Assert.Single(Cloud.Events, e => e.Name == "tch_ad_rev_roas_005");
        // The event carries the accumulated 0.06 and not the threshold. Six decimals absorb the
        // rounding error of adding 0.02 three times.
        Assert.Equal(0.06, (double)e.Parameters.Single(p => p.Name == "value").Value!, 6);
        // The total returns to zero and the 0.01 above the threshold is not carried over. The
        // default of -1 tells a stored zero from a missing value.
        Assert.Equal(0, Wait(Props.GetDouble(PropertyKeys.BuildTotalAdRevenueKey("005"), -1)));
        Assert.DoesNotContain("tch_ad_rev_roas_005", AppEventNames());
    }

    [Theory]
    [InlineData(99.99, 0.02, 0.02)]
    [InlineData(0.01, -1, 0.01)]
    [InlineData(0.01, 0, 0.01)]
    public void The_stored_total_resets_past_a_hundred_and_revenue_that_is_not_positive_adds_nothing(double stored, double revenue, double after)
    {
        MakeSdk(new Deployment(cumulativeRevenueThresholds: new HashSet<double> { 5 }));
        StartHub();
        // Seeds the total before the impression. 99.99 plus 0.02 would pass a hundred, so the old
        // total is dropped and 0.02 remains, which is below the threshold of 5 and sends no event.
        // Revenue of -1 or 0 leaves 0.01 as it was.
        Wait(Props.SetDouble(PropertyKeys.BuildTotalAdRevenueKey("5"), stored));
        Wait(Hub.AccumulateAndLogExtendedAdRevenue(Impression(revenue)));

        Assert.Equal(after, Wait(Props.GetDouble(PropertyKeys.BuildTotalAdRevenueKey("5"), -1)), 6);
        Assert.DoesNotContain(Cloud.Events, e => e.Name.StartsWith("tch_ad_rev_roas_", StringComparison.Ordinal));
    }

    [Fact]
    public void Concurrent_impressions_add_up_one_at_a_time()
    {
        MakeSdk(new Deployment(cumulativeRevenueThresholds: new HashSet<double> { 5 }));
        StartHub();
        // All ten start without waiting for each other. Adding to a stored total is a read
        // followed by a write, so overlapping calls would lose amounts. The sum of 1.0 stays below
        // 5, so no reset hides a lost one.
        var all = Enumerable.Range(0, 10).Select(_ => Hub.AccumulateAndLogExtendedAdRevenue(Impression(0.1))).ToArray();
        StepUntil(() => all.All(t => t.IsCompleted), "the impressions", 0f);

        Assert.Equal(1.0, Wait(Props.GetDouble(PropertyKeys.BuildTotalAdRevenueKey("5"), -1)), 6);
    }

    [Fact]
    public void A_purchase_counts_towards_every_threshold_at_once_with_its_full_price_and_no_total_changes()
    {
        MakeSdk(new Deployment(cumulativeRevenueThresholds: new HashSet<double> { 0.05, 1 }));
        StartHub();
        // One purchase is compared with each threshold by its own price: 4.99 exceeds both 0.05
        // and 1, so two events go out, each with the full 4.99.
        Hub.LogExtendedIapRevenue(4.99, "store", "USD", "iap", "o-1", "bulbs", 1700000000000, true);

        var events = Cloud.Events.Where(e => e.Name.StartsWith("tch_ad_rev_roas_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "tch_ad_rev_roas_005", "tch_ad_rev_roas_1" }, events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal(4.99, (double)e.Parameters.Single(p => p.Name == "value").Value!));
        Assert.Equal("true", events[0].Parameters.Single(p => p.Name == "sandbox").Value);
        // Reading back the default shows that the purchase never wrote a total.
        Assert.Equal(-1, Wait(Props.GetDouble(PropertyKeys.BuildTotalAdRevenueKey("005"), -1)));
    }

    [Fact]
    public void Impressions_never_reach_the_app_events_sdk_and_paid_events_follow_the_format()
    {
        var t = new RecordingTransmitter();
        MakeSdk(new Deployment(enabledOrvoAnalyticsStrategy: true),
            new HostAnalytics(t) { ExplicitRules = new() { ["ad_impression"] = StrategyRule.Explicit(new AnalyticsCapabilities(15)) } });
        StartHub();
        // Tracking the rewarded impression sends both ad_impression and rads_paid. Of the two
        // LogAdPaid calls, "INTER" gives iads_paid and "banner" gives no paid event.
        Hub.TrackAdRevenue(Impression(0.5, "REWARDED"));
        Hub.LogAdPaid(Impression(0.5, "INTER"));
        Hub.LogAdPaid(Impression(0.5, "banner"));

        Assert.DoesNotContain("ad_impression", AppEventNames());
        // The explicit rule asks for 15, that is 1, 2, 4 and 8, but 5 arrives. The 2, which
        // fb_mobile_purchase carries in the next test, is removed even against an explicit rule.
        Assert.Equal(5, t.Seen.Single(s => s.Name == "ad_impression").Caps);
        var imp = Cloud.Events.Single(e => e.Name == "ad_impression");
        // The order of the parameters is part of the check, not just their presence.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_format", "ad_unit_name", "ad_placement", "ad_creative_id", "review_creative_id", "value", "currency" },
            imp.Parameters.Select(p => p.Name));
        Assert.Equal(new[] { "rads_paid", "iads_paid" }, Cloud.Events.Where(e => e.Name.EndsWith("_paid", StringComparison.Ordinal)).Select(e => e.Name));
        Assert.Equal("home", Cloud.Events.First(e => e.Name == "rads_paid").Parameters.Single(p => p.Name == "item_category").Value);
    }

    [Fact]
    public void Ad_display_click_spend_earn_and_purchase_send_their_events_and_the_social_ones()
    {
        var t = new RecordingTransmitter();
        MakeSdk(analytics: new HostAnalytics(t));
        StartHub();
        Hub.LogAdDisplay("rewarded_video", "shop", "bulbs", null);
        Hub.LogAdClick("banner", null, null, null);
        // An unknown ad type sends no event and leaves a warning. Known types pick the prefix:
        // rewarded_video gives "rads", banner gives "bads".
        Hub.LogAdDisplay("popup", "shop", "x", null);
        Hub.LogSpendCredits("hint", "tool", 30, "coin", "{}", "level", null, 70);
        Hub.LogEarnVirtualCurrency("coin", "ad", 100, 30, "reward", "level", "level_3");
        Hub.LogPurchase(1.99, "USD", "bulbs", "store", new Dictionary<string, object?> { ["extra"] = "x" });

        Assert.Equal(new[] { "rads_imp", "bads_clk", "spend_virtual_currency", "earn_virtual_currency" },
            Cloud.Events.Select(e => e.Name).Where(n => n is "rads_imp" or "bads_clk" or "spend_virtual_currency" or "earn_virtual_currency"));
        Assert.Contains("LogAdDisplay: Invalid adType popup", Messages());
        // Display, click and spend each send a second, social event right after their own, while
        // earning has none. The purchase is missing here because it goes through the separate
        // logPurchase call.
        Assert.Equal(new[] { "rads_imp", "AdImpression", "bads_clk", "AdClick", "spend_virtual_currency", "fb_mobile_spent_credits", "earn_virtual_currency" },
            AppEventNames());
        // The spend call passes null where the earn call passes "level_3". The hub fills the gap,
        // here with "level_7", and sends a given name unchanged.
        Assert.Equal("level_7", Cloud.Events.Single(e => e.Name == "spend_virtual_currency").Parameters.Single(p => p.Name == "level_name").Value);
        Assert.Equal("level_3", Cloud.Events.Single(e => e.Name == "earn_virtual_currency").Parameters.Single(p => p.Name == "level_name").Value);
        var purchase = AppEvents.Calls.Single(c => c.Call == "logPurchase");
        // The app events call is compared in single precision, whereas the transmitter's record
        // further down keeps the double 1.99.
        Assert.Equal((1.99f, "USD"), ((float)purchase.Value!, purchase.Name));
        // The caller's own entries come first, followed by the ones the hub adds.
        Assert.Equal(new[] { "extra", "fb_content_id", "ad_platform" }, purchase.Parameters!.Keys);
        var recorded = t.Seen.Single(s => s.Name == "fb_mobile_purchase");
        Assert.Equal((2, 1.99), (recorded.Caps, (double)recorded.Parameters!["amount"]!));
        Assert.Equal(2, t.Seen.Single(s => s.Name == "AdImpression").Caps);
    }

    [Fact]
    public void A_transmitter_whose_revenue_never_comes_delays_the_next_only_until_its_limit()
    {
        // This task is never completed, and the silent transmitter is registered first, so the
        // answering one has to wait behind it.
        var silent = new RecordingTransmitter { OnRevenue = () => new TaskCompletionSource<TrackRevenueResult>().Task };
        var answering = new RecordingTransmitter
        {
            OnRevenue = () => Task.FromResult(new TrackRevenueResult(AnalyticsCapabilities.AppsFlyerCapabilities, new Dictionary<string, object?> { ["v"] = 1 })),
        };
        MakeSdk(analytics: new HostAnalytics(silent, answering));
        StartHub();
        Hub.TrackAdRevenue(Impression(0.5));

        // 290 steps of 0.1 seconds make 29 seconds, with no revenue recorded yet. Twenty more
        // reach 31, so the limit must run out between the two.
        Step(290, 0.1f);
        Assert.Empty(Hub.Recorder.SearchEvent("trackAdRevenue"));
        Step(20, 0.1f);
        // 32 is the capability value the answering transmitter returned, so the silent one adds
        // nothing to the record.
        Assert.Equal(32, Assert.Single(Hub.Recorder.SearchEvent("trackAdRevenue")).AnalyticsCapabilities.Value);
        Assert.Contains(Messages(), m => m.StartsWith("Failed to transmit ad revenue ", StringComparison.Ordinal));
    }
}
