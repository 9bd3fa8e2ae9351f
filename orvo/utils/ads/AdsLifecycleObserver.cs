using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>
/// Hears what happens to an ad object: the requests made to it (show, hide, load, refresh state, dispose, reset)
/// and the events that came back from the ad network. Every callback does nothing here; observers override
/// what they need. Ad objects call their observers on the main thread.
/// </summary>
public class AdsLifecycleObserver
{
    public virtual string Name => "Default";

    public virtual void OnRequestShow(AdsBundle bundle) { }
    public virtual void OnRequestHide(AdsBundle bundle) { }
    public virtual void OnRequestLoad(AdsBundle bundle) { }
    public virtual void OnRefreshState(AdsBundle bundle) { }
    public virtual void OnRequestDispose(AdsBundle bundle) { }
    public virtual void OnRequestReset(AdsBundle bundle) { }
    public virtual void OnAdLoaded(AdsBundle bundle) { }
    public virtual void OnAdLoadFailed(AdsBundle bundle) { }
    public virtual void OnAdDisplayFailed(AdsBundle bundle) { }
    public virtual void OnAdDisplayed(AdsBundle bundle) { }
    public virtual void OnAdClicked(AdsBundle bundle) { }
    public virtual void OnAdHidden(AdsBundle bundle) { }
    public virtual void OnAmazonRequestCompleted(AdsBundle bundle) { }
    public virtual void OnAdRewarded(AdsBundle bundle) { }
}
