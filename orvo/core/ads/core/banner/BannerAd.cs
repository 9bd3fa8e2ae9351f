using Orvo.SDK.Framework.Core.Ads.Handler.Audit;

namespace Orvo.SDK.Framework.Core.Ads.Core.Banner;

/// <summary>A banner: audited; its source reloads it.</summary>
public abstract class BannerAd<T> : SingleAds<T>, IAdsAudit where T : notnull
{
    protected BannerAd()
    {
        AddObserver(new BannerAdReportEventsObserver<T>());
    }
}
