using Orvo.SDK.Framework.Utils.Ads.Data;
using R3;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>
/// An ad object (banner, interstitial, rewarded) as the utilities drive it, without knowing the core. The
/// defaults here answer <see cref="AdCause.Ignore"/> or false; the core's ad objects override them.
/// </summary>
public abstract class AdsDelegate : AdsLifecycleOwner, IAdsDelegate
{
    public abstract Observable<bool> ObservableLoaded { get; }

    public abstract bool Loaded { get; }

    public virtual bool IsFullscreenAds => false;

    public virtual Task<AdCause> Load() => Task.FromResult(AdCause.Ignore);

    public virtual Task<bool> Hide() => Task.FromResult(false);

    public virtual Task<AdCause> Show(string scene, bool ignoreCheck, IDictionary<string, object>? parameters) => Task.FromResult(AdCause.Ignore);

    public virtual bool NeedReset() => false;

    public virtual Task<bool> Reset() => Task.FromResult(false);

    public virtual void Retry() { }

    public virtual void Preload() { }

    public abstract Task<AdState> GetState();

    public abstract Task<AdState> RefreshState();
}
