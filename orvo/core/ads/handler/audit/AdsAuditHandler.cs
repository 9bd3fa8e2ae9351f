/*
 * Keeps the time record of one ad, fed by the lifecycle notifications of the ad it observes.
 * Numeric timestamps stay here for AdsAuditExtensions, which turns them into the durations that
 * the report observers send; readable copies go to the ad's properties for diagnostics. Apart from
 * OnRequestShow, the notifications go through Apply, which drops a bundle without a core ad.
 * Hiding a full-screen ad also writes to the shared AdsManager, where the interstitial check picks
 * it up.
 */
using System.Globalization;
using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.DateTime;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Handler.Audit;

/// <summary>
/// Records when an ad was asked to load, loaded, shown and hidden, the scene it was shown in and how many load
/// requests were accepted; the hide of a full-screen ad also starts the manager's interstitial gap.
/// </summary>
public sealed class AdsAuditHandler : AdsLifecycleObserver
{
    private readonly string _adsName;
    private readonly string _tag;

    public AdsAuditHandler(string adsName, string tag)
    {
        _adsName = adsName ?? "";
        _tag = tag ?? "";
    }

    /// <summary>
    /// The times are clock readings in milliseconds, and 0 means not yet or since reset. A load
    /// recorded at 10,000 and read at 12,500 gives a duration of 2,500.
    /// </summary>
    public long LatestShownAt { get; private set; }
    public long LatestStartLoadAt { get; private set; }
    public long LatestLoadedAt { get; private set; }
    public long LatestHiddenAt { get; private set; }
    public string Scene { get; private set; } = "";
    public string LoadScene { get; private set; } = "";
    public int LoadCount { get; private set; }

    public override string Name => _adsName + "-AuditObs";

    /// <summary>
    /// LoadCount survives a reset, and so do the texts already written to the ad's properties.
    /// </summary>
    public void ResetAudit()
    {
        LatestShownAt = LatestStartLoadAt = LatestLoadedAt = LatestHiddenAt = 0;
        Scene = LoadScene = "";
    }

    public void ResetLatestLoadedAt() => LatestLoadedAt = 0;

    /// <summary>
    /// Diagnostics text is in UTC and the invariant culture, so it reads the same under any device
    /// setting.
    /// </summary>
    private static string NowText => DateTimeUtils.UtcNow.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The change runs only for a core ad, since the properties it writes exist only there;
    /// anything else is logged and ignored.
    /// </summary>
    private void Apply(string notification, AdsBundle bundle, Action<Core.Ads> change)
    {
        SdkLog.I("[" + Name + "] " + notification + "! ", _tag);
        if (bundle.Ads is not Core.Ads ads)
        {
            SdkLog.W("AdsAuditHandler apply error: ads is null or Not Ads Object", _tag);
            return;
        }
        change(ads);
    }

    public override void OnRequestShow(AdsBundle bundle)
    {
        SdkLog.I(string.Format("[{0}] onRequestShow! {1}", Name, bundle.Arguments.Count), _tag);
        if (bundle.Ads is not Core.Ads ads)
        {
            SdkLog.W("AdsAuditHandler apply error: ads is null or Not Ads Object", _tag);
            return;
        }
        // UnknownError is the fallback, so a bundle without a cause counts as refused. Only an
        // accepted show may replace the scene, which later load, click and close events report.
        if (bundle.GetValue("cause", AdCause.UnknownError) != AdCause.Success) return;
        Scene = bundle.GetString("scene", "") ?? "";
        ads.SetProperty("latestScene", Scene);
        SdkLog.D("onRequestShow! Scene:" + Scene, _tag);
    }

    public override void OnRequestLoad(AdsBundle bundle) => Apply("onRequestLoad", bundle, ads =>
    {
        // The load scene is taken even from a refused request; SingleAds.Load puts no scene in its
        // bundle.
        LoadScene = bundle.GetString("scene", "unknown") ?? "unknown";
        var cause = bundle.GetValue("cause", AdCause.UnknownError);
        // A refused load moves neither the start time nor the count, so durations still run from
        // the last accepted request; only its cause is noted.
        if (cause == AdCause.Success)
        {
            LatestStartLoadAt = DateTimeUtils.CurrentTimeInMillis;
            ads.SetProperty("latestStartLoadTime", NowText);
            LoadCount++;
            ads.SetProperty("loadCount", LoadCount.ToString(CultureInfo.InvariantCulture));
        }
        else ads.SetProperty("latestLoadCause", string.Format(CultureInfo.InvariantCulture, "[{0}]:{1}", cause, NowText));
    });

    public override void OnRequestReset(AdsBundle bundle) => Apply("onRequestReset", bundle, _ => ResetAudit());

    public override void OnAdLoaded(AdsBundle bundle) => Apply("onAdLoaded", bundle, ads =>
    {
        LatestLoadedAt = DateTimeUtils.CurrentTimeInMillis;
        ads.SetProperty("latestLoadedTime", NowText);
    });

    public override void OnAdLoadFailed(AdsBundle bundle) => Apply("onAdLoadFailed", bundle, ads => ads.SetProperty("latestLoadFailedTime", NowText));

    public override void OnAdDisplayed(AdsBundle bundle) => Apply("onAdDisplayed", bundle, ads =>
    {
        LatestShownAt = DateTimeUtils.CurrentTimeInMillis;
        ads.SetProperty("latestDisplayTime", NowText);
        Creative(ads, bundle);
    });

    public override void OnAdDisplayFailed(AdsBundle bundle) => Apply("onAdDisplayFailed", bundle, ads =>
    {
        ads.SetProperty("latestDisplayFailedTime", NowText);
        Creative(ads, bundle);
    });

    public override void OnAdHidden(AdsBundle bundle) => Apply("onAdHidden", bundle, ads =>
    {
        LatestHiddenAt = DateTimeUtils.CurrentTimeInMillis;
        ads.SetProperty("latestHiddenTime", NowText);
        // Banners leave IsFullscreenAds alone, while interstitials and rewarded ads set it to
        // true, so closing a rewarded ad also holds back the next interstitial. The manager gets
        // the same reading as LatestHiddenAt.
        if (ads.IsFullscreenAds && AdsManager.Instance is { } manager) manager.LatestFullscreenAdsHiddenTimestamps = LatestHiddenAt;
    });

    /// <summary>
    /// Failed displays are noted as well as successful ones, so these properties describe the last
    /// attempt; a missing id or network name is stored as "" and replaces the older one.
    /// </summary>
    private static void Creative(Core.Ads ads, AdsBundle bundle)
    {
        ads.SetProperty("latestCreativeId", bundle.GetString("ad_creative_id", "") ?? "");
        ads.SetProperty("latestNetworkName", bundle.GetString("ad_network_name", "") ?? "");
    }
}
