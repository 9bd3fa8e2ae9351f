/*
 * Reports rewarded-ad activity to analytics, keeps the manager's rewarded timestamps current and
 * counts the rewards earned. Most notifications run synchronously through Apply and
 * AdReportEvents. A reward starts an asynchronous task instead, because the count is read from and
 * written to AppProperty. That read and write happen under RewardGate, and the stored count
 * decides whether the first-reward event is sent.
 */
using Engine;
using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Core.Rewarded;

/// <summary>Turns a rewarded ad's lifecycle into its "rads_" events; the first reward ever also sends "first_rads_rewarded".</summary>
public sealed class RewardedAdReportEventsObserver<T> : AdsLifecycleObserver where T : notnull
{
    // Rewards are counted one after another, so two close together both count and only the first is the first.
    private static readonly SemaphoreSlim RewardGate = new(1, 1);

    public override string Name => "RewardedAdReportEvents";

    /// <summary>
    /// Only a rewarded ad with the same event type T is reported; an exception thrown by the action
    /// is logged and goes no further.
    /// </summary>
    private static void Apply(AdsBundle bundle, Action action)
    {
        if (bundle.Ads is not RewardedAd<T>) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            SdkLog.I("RewardedAdsHandler apply error:" + ", " + e.Message, AdsLifecycleOwner.Tag);
        }
    }

    public override void OnRequestLoad(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Load("rads_load", bundle));
    public override void OnRequestReset(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Rebuild("rads_rebuild"));
    public override void OnAdLoaded(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.Loaded("rads_loaded", bundle));
    public override void OnAdLoadFailed(AdsBundle bundle) => Apply(bundle, () => AdReportEvents.LoadFailed("rads_failed", bundle));

    /// <summary>
    /// The name matches that of a failed load; DisplayFailed marks the event with "imp" where
    /// LoadFailed uses "load".
    /// </summary>
    public override void OnAdDisplayFailed(AdsBundle bundle) => Apply(bundle, () =>
    {
        AdReportEvents.DisplayFailed("rads_failed", bundle);
        SdkLog.D("rads_display_failed creativeId:" + bundle.GetString("ad_creative_id") + " networkName:" + bundle.GetString("ad_network_name")
            + " errorCode:" + AdReportEvents.ErrorCode(bundle) + " " + string.Format("duration:{0}", AdReportEvents.SinceLoaded(bundle)), AdsLifecycleOwner.Tag);
    });

    public override void OnAdDisplayed(AdsBundle bundle) => Apply(bundle, () =>
    {
        var placement = AdReportEvents.Placement(bundle);
        AdReportEvents.Hub.LogAdDisplay("rewarded_video", placement, AdReportEvents.Scene(bundle), AdReportEvents.Creative(bundle, false));
        SdkLog.D("rads_imp creativeId:" + bundle.GetString("ad_creative_id") + " networkName:" + bundle.GetString("ad_network_name") + " scene:" + placement
            + string.Format("duration:{0}", AdReportEvents.SinceLoaded(bundle)), AdsLifecycleOwner.Tag);
        // The timestamp follows the event, so it is set only when the reporting above did not
        // throw.
        if (AdsManager.Instance is { } manager) manager.LatestRewardedAdsShownTimestamps = AdReportEvents.Now;
    });

    public override void OnAdClicked(AdsBundle bundle) => Apply(bundle, () =>
        AdReportEvents.Hub.LogAdClick("rewarded_video", AdReportEvents.Placement(bundle), AdReportEvents.Scene(bundle), AdReportEvents.Creative(bundle, true)));

    public override void OnAdHidden(AdsBundle bundle) => Apply(bundle, () =>
    {
        AdReportEvents.Close("rads_close", bundle);
        if (AdsManager.Instance is { } manager) manager.LatestRewardedAdsHiddenTimestamps = AdReportEvents.Now;
    });

    /// <summary>
    /// Rewarded is async, so its exceptions end up in the returned task and not in Apply's catch;
    /// that is why the counting has its own try.
    /// </summary>
    public override void OnAdRewarded(AdsBundle bundle) => Apply(bundle, () => Rewarded(bundle).Forget());

    private static async Task Rewarded(AdsBundle bundle)
    {
        var parameters = AdReportEvents.Creative(bundle, true);
        // This goes out before the gate, so each reward is reported without waiting for the
        // counting of another.
        AdReportEvents.Hub.LogEventEx("rads_rewarded", AdReportEvents.Placement(bundle), null, null, parameters, null);
        // The gate is static and so shared by all observers of the same T. Waiting outside the try
        // means that Release runs only after the gate was really entered.
        await RewardGate.WaitAsync();
        try
        {
            var count = await AppProperty.Instance.GetInt(PropertyKeys.UserRewardedCount, 0);
            // The await on the stored property may resume on another thread, so the main thread is
            // taken back before the hub is used.
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            // With nothing stored the count is 0: the first reward sends the event and stores 1,
            // and the next reads 1 and only raises it to 2.
            if (count == 0)
                AdReportEvents.Hub.LogEventEx("first_rads_rewarded", (bundle.Ads as IAdsAudit)?.GetScene(), bundle.GetString("ad_unit_name"), null, parameters, null);
            // The new count is stored after the event, so if sending throws, the count stays 0 and
            // the next reward counts as the first again.
            await AppProperty.Instance.SetInt(PropertyKeys.UserRewardedCount, count + 1);
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        }
        catch (Exception e)
        {
            SdkLog.I("RewardedAdsHandler apply error:" + ", " + e.Message, AdsLifecycleOwner.Tag);
        }
        finally
        {
            RewardGate.Release();
        }
    }
}
