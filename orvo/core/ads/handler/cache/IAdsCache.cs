using Orvo.SDK.Framework.Utils.Ads;

namespace Orvo.SDK.Framework.Core.Ads.Handler.Cache;

/// <summary>An ad that reloads itself through a cache handler.</summary>
public interface IAdsCache
{
    AdsCacheHandler? FetchCacheHandler() => (this as AdsLifecycleOwner)?.GetLifecycleObserver<AdsCacheHandler>();
}
