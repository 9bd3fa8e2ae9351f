using Orvo.SDK.Framework.Utils.Ads;
using Orvo.SDK.Framework.Utils.DateTime;

namespace Orvo.SDK.Framework.Core.Ads.Handler.Audit;

/// <summary>An ad whose loads, shows and hides are recorded by an audit handler.</summary>
public interface IAdsAudit
{
    AdsAuditHandler? FetchAuditHandler() => (this as AdsLifecycleOwner)?.GetLifecycleObserver<AdsAuditHandler>();

    long ElapsedTimeInMillisSinceLoadedAds => this.GetElapsedTimeInMillisSinceLoadedAds();
    long ElapsedTimeInMillisSinceStartLoadAds => this.GetElapsedTimeInMillisSinceStartLoadAds();
    long ElapsedTimeInMillisSinceShownAds => this.GetElapsedTimeInMillisSinceShownAds();
    string Scene => this.GetScene();
    int LoadCount => this.GetLoadCount();
}

/// <summary>The audit figures of an ad; without a handler the times are 0, the scene "" and the count 0.</summary>
public static class AdsAuditExtensions
{
    public static long GetElapsedTimeInMillisSinceStartLoadAds(this IAdsAudit ads) => Since(ads, static h => h.LatestStartLoadAt);
    public static long GetElapsedTimeInMillisSinceLoadedAds(this IAdsAudit ads) => Since(ads, static h => h.LatestLoadedAt);
    public static long GetElapsedTimeInMillisSinceShownAds(this IAdsAudit ads) => Since(ads, static h => h.LatestShownAt);
    public static string GetScene(this IAdsAudit ads) => ads.FetchAuditHandler()?.Scene ?? "";
    public static int GetLoadCount(this IAdsAudit ads) => ads.FetchAuditHandler()?.LoadCount ?? 0;

    private static long Since(IAdsAudit ads, Func<AdsAuditHandler, long> at)
        => ads.FetchAuditHandler() is { } h ? DateTimeUtils.CurrentTimeInMillis - at(h) : 0;
}
