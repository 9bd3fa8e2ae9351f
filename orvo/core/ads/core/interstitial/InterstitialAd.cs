/*
 * Decides whether an interstitial may be shown, before SingleAds.Show asks the source for it. The
 * checks run from strongest to weakest, and the first that gives an answer ends the decision.
 */
using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Core.Ads.Handler.Cache;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.DateTime;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Ads.Core.Interstitial;

/// <summary>An interstitial: audited, reloaded by its cache handler, and kept from showing too soon after any full-screen ad.</summary>
public abstract class InterstitialAd<T> : SingleAds<T>, IAdsAudit, IAdsCache where T : notnull
{
    protected InterstitialAd()
    {
        AddObserver(new InterstitialAdReportEventsObserver<T>());
    }

    public override bool IsFullscreenAds => true;

    protected override AdCause ValidateShow(string scene, bool ignoreCheck, IDictionary<string, object>? parameters)
    {
        // Ignoring the checks skips all of them, the no-ads purchase included.
        if (ignoreCheck) return AdCause.Success;
        var manager = AdsManager.Instance;
        if (manager?.IsPurchasedNoAd == true) return AdCause.NoAds;
        // Any non-null answer from the delegate is final, so the gap check is skipped even when it
        // allows the show; null leaves the decision to the gap.
        if (OrvoSdk.Instance?.AdsSpecDelegate?.CanShowInterstitial(scene) is { } decided)
        {
            SdkLog.D(string.Format("protocol.CanShowInterstitial({0}) {1}", scene, decided), AdsManager.Tag);
            return decided;
        }
        // Without a manager the gap check runs on a default config and a last hidden time of 0.
        var config = manager?.AdsConfig.InterstitialConfig ?? new Model.AdInterstitialConfig();
        return AdsManager.GapCheck(scene, config, manager?.LatestFullscreenAdsHiddenTimestamps ?? 0, DateTimeUtils.CurrentTimeInMillis);
    }
}
