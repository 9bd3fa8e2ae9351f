/*
 * Builds the key-value maps that ad events carry, one builder per event. A builder first logs
 * missing ids, then insists on the ad or error object, then copies its fields, with "unknown" in
 * place of most missing texts. Missing ids do not stop a map from being built, but a missing
 * object throws. Apart from the replaceable country and version sources the class keeps no state.
 */
using Orvo.SDK.Framework.Utils.Settings;
using Platform.Ads;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Ads.Max;

/// <summary>Turns the network's ad and error information into the argument maps of the lifecycle notifications and of a paid impression.</summary>
public static class MaxAdEventBundleFactory
{
    private const string Tag = "MaxAdEventBundleFactory";

    /// <summary>The country of the network's configuration; the app version ("Version-BuildNumber"). Replaceable in tests.</summary>
    public static Func<string> CountryCode { get; set; } = static () => AdNetwork.Current.Configuration?.CountryCode ?? "";

    /// <summary>
    /// Read at each call rather than when the class loads, so the settings need to be ready only by
    /// the first paid impression. Version "1.2" and build 34 give "1.2-34".
    /// </summary>
    public static Func<string> AppVersion { get; set; } = static () => OrvoSettings.Instance.Version.Get() + "-" + OrvoSettings.Instance.BuildNumber.Get();

    /// <summary>
    /// Null and "" become "unknown"; a text of blanks passes unchanged.
    /// </summary>
    public static string ValueOrUnknown(string? s) => string.IsNullOrEmpty(s) ? "unknown" : s;

    public static string ValueOrDefault(string? s, string fallback) => string.IsNullOrEmpty(s) ? fallback : s;

    /// <summary>
    /// Keeps an empty text empty, where ValueOrUnknown would replace it; the default placement
    /// relies on this.
    /// </summary>
    public static string ValueOrEmpty(string? s) => s ?? "";

    /// <summary>
    /// Only logs: the builder goes on and the unit appears as "unknown" wherever its map has the
    /// unit.
    /// </summary>
    private static void CheckUnit(string? adUnitId, string step)
    {
        if (string.IsNullOrEmpty(adUnitId)) SdkLog.E("[" + step + "] 无效的广告单元ID", Tag);
    }

    private static void CheckReview(string? adUnitId, string? reviewed, string step)
    {
        if (string.IsNullOrEmpty(reviewed)) SdkLog.E("[" + step + "] 无效的广告创意ID, adUnitId: " + adUnitId, Tag);
    }

    /// <summary>
    /// Throws InvalidArgument on null, so the builders can read the fields without further checks.
    /// In MaxBanner's network callbacks Guard catches this and the event is not sent.
    /// </summary>
    private static AdInfo Need(AdInfo? adInfo) => adInfo ?? throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "广告信息不能为空");

    private static AdErrorInfo Need(AdErrorInfo? errorInfo) => errorInfo ?? throw MaxAdsException.Create(MaxAdsErrorCode.InvalidArgument, null, null, "错误信息不能为空");

    /// <summary>
    /// The waterfall name goes out under two keys, ad_waterfall_name and ad_waterfall; keep them
    /// equal when changing either.
    /// </summary>
    public static Dictionary<object, object?> BuildLoaded(string? adUnitId, AdInfo? adInfo)
    {
        CheckUnit(adUnitId, "Loaded");
        var a = Need(adInfo);
        return new Dictionary<object, object?>
        {
            ["ad_platform"] = "MAX",
            ["ad_source"] = ValueOrUnknown(a.NetworkName),
            ["ad_unit_name"] = ValueOrUnknown(adUnitId),
            ["ad_format"] = ValueOrUnknown(a.AdFormat),
            ["ad_revenue"] = a.Revenue,
            ["ad_waterfall_name"] = ValueOrUnknown(a.WaterfallName),
            ["ad_waterfall"] = ValueOrUnknown(a.WaterfallName),
        };
    }

    public static Dictionary<object, object?> BuildLoadedFailed(string? adUnitId, AdErrorInfo? errorInfo)
    {
        CheckUnit(adUnitId, "LoadFailed");
        var e = Need(errorInfo);
        return new Dictionary<object, object?> { ["ad_error_code"] = e.Code, ["ad_waterfall"] = ValueOrUnknown(e.WaterfallName) };
    }

    /// <summary>
    /// Common part of the displayed, clicked and rewarded maps. The placement is stored as given
    /// because the callers differ in what they put for a missing one. A key changed here changes
    /// all three events.
    /// </summary>
    private static Dictionary<object, object?> Shown(string? adUnitId, string? reviewed, AdInfo a, string placement) => new()
    {
        ["ad_platform"] = "MAX",
        ["ad_source"] = ValueOrUnknown(a.NetworkName),
        ["ad_network_name"] = ValueOrUnknown(a.NetworkName),
        ["ad_unit_name"] = ValueOrUnknown(adUnitId),
        ["ad_creative_id"] = ValueOrUnknown(a.CreativeIdentifier),
        ["review_creative_id"] = ValueOrUnknown(reviewed),
        ["ad_placement"] = placement,
        ["ad_network_placement"] = ValueOrUnknown(a.NetworkPlacement),
    };

    public static Dictionary<object, object?> BuildDisplayed(string? adUnitId, string? reviewedCreativeId, AdInfo? adInfo, string? defaultPlacement)
    {
        CheckUnit(adUnitId, "Display");
        CheckReview(adUnitId, reviewedCreativeId, "Display");
        var a = Need(adInfo);
        SdkLog.I(string.Format("Displayed: adInfo:{0}", a), Tag);
        // The ad's own placement wins, then the default, then "". An ad without one and the
        // default "home" give "home"; with a null default the entry is "", not "unknown".
        return Shown(adUnitId, reviewedCreativeId, a, string.IsNullOrEmpty(a.Placement) ? ValueOrEmpty(defaultPlacement) : a.Placement);
    }

    /// <summary>
    /// Needs both the error and the ad, and checks the error first. The creative id is passed as it
    /// is, so it can be null here, while the two network texts fall back to "unknown".
    /// </summary>
    public static Dictionary<object, object?> BuildDisplayedFailed(string? adUnitId, AdErrorInfo? errorInfo, AdInfo? adInfo)
    {
        CheckUnit(adUnitId, "DisplayFailed");
        var e = Need(errorInfo);
        var a = Need(adInfo);
        return new Dictionary<object, object?>
        {
            ["ad_error_code"] = e.Code,
            ["ad_creative_id"] = a.CreativeIdentifier,
            ["ad_network_name"] = ValueOrUnknown(a.NetworkName),
            ["ad_network_placement"] = ValueOrUnknown(a.NetworkPlacement),
        };
    }

    public static Dictionary<object, object?> BuildClicked(string? adUnitId, string? reviewedCreativeId, AdInfo? adInfo)
    {
        CheckUnit(adUnitId, "Click");
        CheckReview(adUnitId, reviewedCreativeId, "Click");
        var a = Need(adInfo);
        // There is no default placement for a click, so a missing one reads "unknown".
        var map = Shown(adUnitId, reviewedCreativeId, a, ValueOrUnknown(a.Placement));
        map["ad_revenue"] = a.Revenue;
        return map;
    }

    public static Dictionary<object, object?> BuildRewarded(string? adUnitId, string? reviewedCreativeId, AdInfo? adInfo, string? defaultPlacement)
    {
        CheckUnit(adUnitId, "Rewarded");
        CheckReview(adUnitId, reviewedCreativeId, "Rewarded");
        var a = Need(adInfo);
        // Chooses the placement as BuildDisplayed does; the revenue is added afterwards, since the
        // displayed map has none.
        var map = Shown(adUnitId, reviewedCreativeId, a, string.IsNullOrEmpty(a.Placement) ? ValueOrEmpty(defaultPlacement) : a.Placement);
        map["ad_revenue"] = a.Revenue;
        return map;
    }

    public static Dictionary<object, object?> BuildAmazonRequestCompleted(bool success, long duration)
    {
        // A negative duration is logged but still sent unchanged; zero counts as valid.
        if (duration < 0) SdkLog.E(string.Format("[Amazon] 无效的请求持续时间: {0}ms", duration), Tag);
        return new Dictionary<object, object?> { ["amazon_load_success"] = success, ["amazon_load_duration"] = duration };
    }

    /// <summary>The paid-impression map; the placement argument is not used (the ad's own placement is).</summary>
    public static Dictionary<object, object?> BuildRevenuePaid(string? adUnitId, string? placement, string? reviewedCreativeId, AdInfo? adInfo)
    {
        CheckUnit(adUnitId, "RevenuePaid");
        CheckReview(adUnitId, reviewedCreativeId, "RevenuePaid");
        var a = Need(adInfo);
        // The three adgroup entries are sent empty so that their keys are present. Country and app
        // version are fetched anew for each impression, so a replaced source takes effect at the
        // next one.
        return new Dictionary<object, object?>
        {
            ["ad_platform"] = "MAX",
            ["id"] = ValueOrUnknown(a.CreativeIdentifier),
            ["adunit_id"] = ValueOrUnknown(adUnitId),
            ["placement"] = ValueOrUnknown(a.Placement),
            ["adunit_format"] = ValueOrUnknown(a.AdFormat),
            ["adgroup_id"] = "",
            ["adgroup_name"] = "",
            ["adgroup_type"] = "",
            ["currency"] = "USD",
            ["country"] = CountryCode(),
            ["app_version"] = AppVersion(),
            ["publisher_revenue"] = a.Revenue,
            ["review_creative_id"] = ValueOrUnknown(reviewedCreativeId),
            ["network_name"] = ValueOrUnknown(a.NetworkName),
            ["network_placement_id"] = ValueOrUnknown(a.NetworkPlacement),
            ["precision"] = "publisher_defined",
        };
    }
}
