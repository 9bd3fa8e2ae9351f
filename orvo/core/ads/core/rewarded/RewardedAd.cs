using Orvo.SDK.Framework.Core.Ads.Handler.Audit;
using Orvo.SDK.Framework.Core.Ads.Handler.Cache;

namespace Orvo.SDK.Framework.Core.Ads.Core.Rewarded;

/// <summary>A rewarded ad: audited and reloaded by its cache handler.</summary>
public abstract class RewardedAd<T> : SingleAds<T>, IAdsAudit, IAdsCache where T : notnull
{
    protected RewardedAd()
    {
        AddObserver(new RewardedAdReportEventsObserver<T>());
    }

    public override bool IsFullscreenAds => true;
}
