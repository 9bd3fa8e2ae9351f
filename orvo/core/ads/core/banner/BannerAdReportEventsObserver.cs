/*
 * Reports banner activity to analytics through AdReportEvents. Each overridden notification goes
 * through Apply, which checks the ad and contains failures; the notifications not overridden here
 * send no banner event from this observer.
 */
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Core.Banner;

/// <summary>Turns a banner's load, rebuild and click into its "bads_" events.</summary>
public sealed class BannerAdReportEventsObserver<T> : AdsLifecycleObserver where T : notnull
{
    public override string Name => "BannerAdReportEvents";

    /// <summary>
    /// An ad of another format, or a banner with another event type T, is passed over. An exception
    /// from the reporting is only logged, so it does not reach the code that raised the
    /// notification.
    /// </summary>
    private static void Apply(AdsBundle bundle, Action action)
    {
        if (bundle.Ads is not BannerAd<T>) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            SdkLog.I("BannerAdReportEventsHandler apply error:" + ", " + e.Message, AdsLifecycleOwner.Tag);
        }
    }

    public override void OnRequestLoad(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Load("bads_load", bundle));
    public override void OnRequestReset(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Rebuild("bads_rebuild"));

    public override void OnAdClicked(AdsBundle bundle) => Apply(bundle, () =>
    {
        var placement = AdReportEvents.Placement(bundle);
        // Creative copies these two entries before adding its own keys, and neither is overwritten
        // there. The click also carries the revenue, as the true argument asks.
        var head = new Dictionary<string, object?>
        {
            ["item_name"] = bundle.GetString("ad_unit_name", "unknown"), ["ad_network_name"] = bundle.GetString("ad_network_name"),
        };
        AdReportEvents.Hub.LogAdClick("banner", placement, AdReportEvents.Scene(bundle), AdReportEvents.Creative(bundle, true, head));
        SdkLog.I("bads_clk creativeId:" + bundle.GetString("ad_creative_id") + " networkName:" + bundle.GetString("ad_network_name") + " scene:" + placement
            + string.Format("duration:{0}", AdReportEvents.SinceLoaded(bundle)), AdsLifecycleOwner.Tag);
    });
}
