/*
 * Reports interstitial activity to analytics and keeps the manager's interstitial timestamps
 * current. Each notification passes through Apply, then AdReportEvents builds the parameters and
 * sends the event. On display and on hide the event goes first and the manager's timestamp is set
 * after it.
 */
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Core.Interstitial;

/// <summary>Turns an interstitial's lifecycle into its "iads_" events.</summary>
public sealed class InterstitialAdReportEventsObserver<T> : AdsLifecycleObserver where T : notnull
{
    public override string Name => "InterstitialAdReportEvents";

    /// <summary>
    /// Only an interstitial with the same event type T is reported. The catch keeps a reporting
    /// failure away from the code that raised the notification, but it also ends the action at that
    /// point.
    /// </summary>
    private static void Apply(AdsBundle bundle, Action action)
    {
        if (bundle.Ads is not InterstitialAd<T>) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            SdkLog.I("InterstitialAdsHandler apply error:" + ", " + e.Message, AdsLifecycleOwner.Tag);
        }
    }

    public override void OnRequestLoad(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Load("iads_load", bundle));
    public override void OnRequestReset(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Rebuild("iads_rebuild"));
    public override void OnAdLoaded(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Loaded("iads_loaded", bundle));
    public override void OnAdLoadFailed(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.LoadFailed("iads_failed", bundle));

    /// <summary>
    /// The event name is the same as for a failed load; DisplayFailed marks it with "imp" and adds
    /// the creative and network details.
    /// </summary>
    public override void OnAdDisplayFailed(AdsBundle bundle) => Apply(bundle, () =>
    {
        AdReportEvents.DisplayFailed("iads_failed", bundle);
        SdkLog.D("iads_display_failed creativeId:" + bundle.GetString("ad_creative_id") + " networkName:" + bundle.GetString("ad_network_name")
            + " errorCode:" + AdReportEvents.ErrorCode(bundle) + " " + string.Format("duration:{0}", AdReportEvents.SinceLoaded(bundle)), AdsLifecycleOwner.Tag);
    });

    public override void OnAdDisplayed(AdsBundle bundle) => Apply(bundle, () =>
    {
        var placement = AdReportEvents.Placement(bundle);
        // The display event leaves out currency and value; the click below asks for them with
        // true.
        AdReportEvents.Hub.LogAdDisplay("interstitial", placement, AdReportEvents.Scene(bundle), AdReportEvents.Creative(bundle, false));
        SdkLog.D("iads_imp creativeId:" + bundle.GetString("ad_creative_id") + " networkName:" + bundle.GetString("ad_network_name") + " scene:" + placement
            + string.Format("duration:{0}", AdReportEvents.SinceLoaded(bundle)), AdsLifecycleOwner.Tag);
        // This is reached only if the reporting above did not throw, and it is skipped when there
        // is no manager.
        if (AdsManager.Instance is { } manager) manager.LatestInterstitialAdsShownTimestamps = AdReportEvents.Now;
    });

    public override void OnAdClicked(AdsBundle bundle) => Apply(bundle, () =>
        AdReportEvents.Hub.LogAdClick("interstitial", AdReportEvents.Placement(bundle), AdReportEvents.Scene(bundle), AdReportEvents.Creative(bundle, true)));

    public override void OnAdHidden(AdsBundle bundle) => Apply(bundle, () =>
    {
        AdReportEvents.Close("iads_close", bundle);
        // This timestamp is separate from LatestFullscreenAdsHiddenTimestamps, which the audit
        // handler sets and the interstitial's gap check reads.
        if (AdsManager.Instance is { } manager) manager.LatestInterstitialAdsHiddenTimestamps = AdReportEvents.Now;
    });
}
