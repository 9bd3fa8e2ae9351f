/*
 * Pins down the exact keys, their order and the fallback values of the maps that
 * MaxAdEventBundleFactory builds for ad events. One sample ad and one sample error, both with some
 * texts left empty, go through each builder. The theory flattens the resulting map into a single
 * line and compares it with the expected text, while the paid impression has its own test because
 * its key set is different.
 */
using Orvo.SDK.Framework.Ads.Max;
using Platform.Ads;
using Xunit;

namespace Orvo.Tests.Ads.Max;

public sealed class MaxBundleTests : OrvoTest
{
    /// <summary>
    /// Network name and placement are empty, so bundles have to fill in "unknown" or take the scene
    /// passed to them. The error's last text is empty for the same reason and shows up as
    /// ad_waterfall=unknown.
    /// </summary>
    private static readonly AdInfo Ad = new("u1", "", "np", "cr", "", "REWARDED", 0.004, "wf");
    private static readonly AdErrorInfo Error = new(AdErrorCode.NoFill, "No fill", "");

    /// <summary>
    /// Each row holds a builder's label and its map written as key=value in order, so moving a key
    /// fails the test just as a wrong value does. The clicked builder takes no scene, which is why
    /// its placement is unknown where displayed and rewarded say shop.
    /// </summary>
    public static TheoryData<string, string> Bundles => new()
    {
        { "loaded", "ad_platform=MAX ad_source=unknown ad_unit_name=u1 ad_format=REWARDED ad_revenue=0.004 ad_waterfall_name=wf ad_waterfall=wf" },
        { "load failed", "ad_error_code=NoFill ad_waterfall=unknown" },
        { "displayed", "ad_platform=MAX ad_source=unknown ad_network_name=unknown ad_unit_name=u1 ad_creative_id=cr review_creative_id=rv ad_placement=shop ad_network_placement=np" },
        { "display failed", "ad_error_code=NoFill ad_creative_id=cr ad_network_name=unknown ad_network_placement=np" },
        { "clicked", "ad_platform=MAX ad_source=unknown ad_network_name=unknown ad_unit_name=u1 ad_creative_id=cr review_creative_id=rv ad_placement=unknown ad_network_placement=np ad_revenue=0.004" },
        { "rewarded", "ad_platform=MAX ad_source=unknown ad_network_name=unknown ad_unit_name=u1 ad_creative_id=cr review_creative_id=rv ad_placement=shop ad_network_placement=np ad_revenue=0.004" },
        { "amazon", "amazon_load_success=True amazon_load_duration=-5" },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void Each_bundle_has_its_keys_in_order_with_unknown_for_missing_texts(string bundle, string expected)
    {
        var map = bundle switch
        {
            "loaded" => MaxAdEventBundleFactory.BuildLoaded("u1", Ad),
            "load failed" => MaxAdEventBundleFactory.BuildLoadedFailed("u1", Error),
            "displayed" => MaxAdEventBundleFactory.BuildDisplayed("u1", "rv", Ad, "shop"),
            "display failed" => MaxAdEventBundleFactory.BuildDisplayedFailed("u1", Error, Ad),
            "clicked" => MaxAdEventBundleFactory.BuildClicked("u1", "rv", Ad),
            "rewarded" => MaxAdEventBundleFactory.BuildRewarded("u1", "rv", Ad, "shop"),
            _ => MaxAdEventBundleFactory.BuildAmazonRequestCompleted(true, -5),
        };
        // The invariant culture keeps 0.004 written with a point on machines whose locale uses a
        // comma.
        var text = string.Join(" ", map.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(expected, text);
        // A negative duration is logged as an error but still passed on, so the bundle reads -5.
        if (bundle == "amazon") Assert.True(Logged(Engine.LogLevel.Error, "[Amazon] 无效的请求持续时间: -5ms"));
    }

    [Fact]
    public void The_paid_impression_bundle_has_its_keys_in_order()
    {
        var map = MaxAdEventBundleFactory.BuildRevenuePaid("u1", "ignored", "rv", Ad with { Placement = "shop" });
        Assert.Equal(new[]
        {
            "ad_platform", "id", "adunit_id", "placement", "adunit_format", "adgroup_id", "adgroup_name", "adgroup_type", "currency", "country",
            "app_version", "publisher_revenue", "review_creative_id", "network_name", "network_placement_id", "precision",
        }, map.Keys.Cast<string>());
        // The casts check the stored types too: revenue has to be a boxed double, not a text.
        Assert.Equal(("shop", "USD", 0.004, "unknown", "publisher_defined"), ((string)map["placement"]!, (string)map["currency"]!, (double)map["publisher_revenue"]!, (string)map["network_name"]!, (string)map["precision"]!));
    }
}
