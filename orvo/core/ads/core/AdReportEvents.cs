/*
 * Builds and sends the analytics of banners, interstitials and rewarded ads from the bundle that
 * each notification carries. Scene and durations come from the ad's audit handler, reached through
 * IAdsAudit, while creative and error details come from the bundle's own keys. The observers
 * supply the event name and pick the method for the stage, and the events leave through the one
 * OrvoAnalytics instance. Nothing is kept here between calls.
 */
using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Core.Ads.Core;

/// <summary>What the report-events observers of the three formats share: scenes, durations and parameter maps.</summary>
internal static class AdReportEvents
{
    public const int MaxTextLength = 96;

    public static OrvoAnalytics Hub => OrvoAnalytics.Instance;

    /// <summary>
    /// This is the scene of the last accepted show, so a load event carries the scene of an earlier
    /// show and not the handler's LoadScene.
    /// </summary>
    public static string Scene(AdsBundle bundle) => AnalyticsUtils.ValueOrUnknown((bundle.Ads as IAdsAudit)?.GetScene());

    public static string Placement(AdsBundle bundle)
        => AnalyticsUtils.ValueOrUnknown(bundle.GetString("ad_placement", (bundle.Ads as IAdsAudit)?.GetScene()));

    /// <summary>
    /// The three durations are milliseconds from an audit timestamp to now, and 0 for an ad that is
    /// not audited.
    /// </summary>
    public static long SinceStartLoad(AdsBundle bundle) => (bundle.Ads as IAdsAudit)?.GetElapsedTimeInMillisSinceStartLoadAds() ?? 0;
    public static long SinceLoaded(AdsBundle bundle) => (bundle.Ads as IAdsAudit)?.GetElapsedTimeInMillisSinceLoadedAds() ?? 0;
    public static long SinceShown(AdsBundle bundle) => (bundle.Ads as IAdsAudit)?.GetElapsedTimeInMillisSinceShownAds() ?? 0;

    public static string ErrorCode(AdsBundle bundle) => bundle.GetString("ad_error_code", "Unknown") ?? "Unknown";

    public static string Waterfall(AdsBundle bundle) => AnalyticsUtils.ValueOrUnknown(bundle.GetString("ad_waterfall"));

    /// <summary>The creative's parameters of a display, click or reward, nulls dropped and texts cut to 96 characters.</summary>
    public static Dictionary<string, object?> Creative(AdsBundle bundle, bool withRevenue, IDictionary<string, object?>? head = null)
    {
        // The head is copied, so the caller's dictionary stays untouched; a key set below replaces
        // the same key from the head.
        var p = head == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(head);
        p["ad_platform"] = bundle.GetString("ad_platform");
        p["ad_source"] = bundle.GetString("ad_source");
        p["ad_unit_name"] = bundle.GetString("ad_unit_name");
        p["ad_creative_id"] = bundle.GetString("ad_creative_id");
        p["review_creative_id"] = bundle.GetString("review_creative_id");
        // This is the network's placement, not the result of Placement, which the observers hand
        // to the hub separately.
        p["ad_placement"] = bundle.GetString("ad_network_placement");
        if (withRevenue)
        {
            p["currency"] = "USD";
            p["value"] = bundle.GetDouble("ad_revenue");
        }
        p["duration"] = SinceLoaded(bundle);
        return Filter(p);
    }

    /// <summary>
    /// The callback gives a replacement only for a string over the limit: 100 characters yield the
    /// first 96, while a string of 96 or a value that is no string yields null.
    /// </summary>
    public static Dictionary<string, object?> Filter(IDictionary<string, object?> p)
        => p.FilterOutNulls(static (_, v) => v is string s && s.Length > MaxTextLength ? s[..MaxTextLength] : null);

    public static void Load(string name, AdsBundle bundle) => Hub.LogEventEx(name, Scene(bundle), null, null, null, null);

    public static void Rebuild(string name) => Hub.LogEventEx(name, null, null, null, null, null);

    public static void Loaded(string name, AdsBundle bundle)
        => Hub.LogEventEx(name, null, null, null, new Dictionary<string, object?> { ["duration"] = SinceStartLoad(bundle), ["ad_waterfall"] = Waterfall(bundle) }, null);

    /// <summary>
    /// Load and display failures can share one event name; "load" here and "imp" in DisplayFailed
    /// tell them apart.
    /// </summary>
    public static void LoadFailed(string name, AdsBundle bundle)
        => Hub.LogEventEx(name, "load", null, null, new Dictionary<string, object?>
        {
            ["item_category"] = Scene(bundle), ["item_name"] = "not_set", ["duration"] = SinceStartLoad(bundle),
            ["error_code"] = ErrorCode(bundle), ["ad_waterfall"] = Waterfall(bundle),
        }, null);

    /// <summary>
    /// The duration runs from the moment the ad was loaded, whereas LoadFailed counts from the load
    /// request and Close from the display.
    /// </summary>
    public static void DisplayFailed(string name, AdsBundle bundle)
        => Hub.LogEventEx(name, "imp", null, null, Filter(new Dictionary<string, object?>
        {
            ["item_category"] = Scene(bundle), ["item_name"] = bundle.GetString("ad_network_name"), ["ad_creative_id"] = bundle.GetString("ad_creative_id"),
            ["ad_placement"] = bundle.GetString("ad_network_placement"), ["duration"] = SinceLoaded(bundle), ["error_code"] = ErrorCode(bundle),
        }), null);

    public static void Close(string name, AdsBundle bundle)
        => Hub.LogEventEx(name, null, null, null, new Dictionary<string, object?> { ["item_category"] = Scene(bundle), ["duration"] = SinceShown(bundle) }, null);

    public static long Now => Utils.DateTime.DateTimeUtils.CurrentTimeInMillis;
}
