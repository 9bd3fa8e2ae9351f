/*
 * Lets a caller listen to ad events by passing callbacks instead of writing an observer subclass.
 * The constructor fixes the callbacks and the threading choice for the object's life. Each
 * overridden event hands its own callback to Dispatch, which either invokes it directly or goes
 * through OnMainThread. An event of the base class without an override here falls to the base's
 * empty method.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Ads.Data;
using Orvo.SDK.Framework.Utils.Extensions;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>
/// An observer made of callbacks (each may be null). With <c>runOnMainThread</c> a callback raised on another
/// thread is moved to the main thread (on the main thread it runs at once); without it, it runs on the calling
/// thread. Refresh-state and reset requests are not heard.
/// </summary>
public sealed class AdsLifecycleObserverDelegate : AdsLifecycleObserver
{
    private readonly string _name;
    private readonly bool _runOnMainThread;

    /// <summary>
    /// The callbacks share one type, so two swapped positional arguments still compile; named
    /// arguments keep each event with its handler. The rewarded callback comes before the Amazon
    /// one.
    /// </summary>
    public AdsLifecycleObserverDelegate(
        string name,
        AdsCallback? onRequestShowCallback = null,
        AdsCallback? onRequestHideCallback = null,
        AdsCallback? onRequestLoadCallback = null,
        AdsCallback? onRequestDisposeCallback = null,
        AdsCallback? onAdLoadedCallback = null,
        AdsCallback? onAdLoadFailedCallback = null,
        AdsCallback? onAdDisplayFailedCallback = null,
        AdsCallback? onAdDisplayedCallback = null,
        AdsCallback? onAdClickedCallback = null,
        AdsCallback? onAdHiddenCallback = null,
        AdsCallback? onAdRewardedCallback = null,
        AdsCallback? onAmazonRequestCompletedCallback = null,
        bool runOnMainThread = false)
    {
        // A null name is accepted despite the parameter's type and becomes the same name the base
        // class reports.
        _name = name ?? "Default";
        OnRequestShowCallback = onRequestShowCallback;
        OnRequestHideCallback = onRequestHideCallback;
        OnRequestLoadCallback = onRequestLoadCallback;
        OnRequestDisposeCallback = onRequestDisposeCallback;
        OnAdLoadedCallback = onAdLoadedCallback;
        OnAdLoadFailedCallback = onAdLoadFailedCallback;
        OnAdDisplayFailedCallback = onAdDisplayFailedCallback;
        OnAdDisplayedCallback = onAdDisplayedCallback;
        OnAdClickedCallback = onAdClickedCallback;
        OnAdHiddenCallback = onAdHiddenCallback;
        OnAdRewardedCallback = onAdRewardedCallback;
        OnAmazonRequestCompletedCallback = onAmazonRequestCompletedCallback;
        _runOnMainThread = runOnMainThread;
    }

    public override string Name => _name;

    /// <summary>
    /// These have no setters, so events arriving on different threads read them without a lock.
    /// </summary>
    public AdsCallback? OnRequestShowCallback { get; }
    public AdsCallback? OnRequestHideCallback { get; }
    public AdsCallback? OnRequestLoadCallback { get; }
    public AdsCallback? OnRequestDisposeCallback { get; }
    public AdsCallback? OnAdLoadedCallback { get; }
    public AdsCallback? OnAdLoadFailedCallback { get; }
    public AdsCallback? OnAdDisplayFailedCallback { get; }
    public AdsCallback? OnAdDisplayedCallback { get; }
    public AdsCallback? OnAdClickedCallback { get; }
    public AdsCallback? OnAdHiddenCallback { get; }
    public AdsCallback? OnAdRewardedCallback { get; }
    public AdsCallback? OnAmazonRequestCompletedCallback { get; }

    /// <summary>
    /// Each override must pass the callback of its own event: Dispatch cannot tell events apart,
    /// and a wrong pairing would compile.
    /// </summary>
    public override void OnRequestShow(AdsBundle bundle) => Dispatch(OnRequestShowCallback, bundle);
    public override void OnRequestHide(AdsBundle bundle) => Dispatch(OnRequestHideCallback, bundle);
    public override void OnRequestLoad(AdsBundle bundle) => Dispatch(OnRequestLoadCallback, bundle);
    public override void OnRequestDispose(AdsBundle bundle) => Dispatch(OnRequestDisposeCallback, bundle);
    public override void OnAdLoaded(AdsBundle bundle) => Dispatch(OnAdLoadedCallback, bundle);
    public override void OnAdLoadFailed(AdsBundle bundle) => Dispatch(OnAdLoadFailedCallback, bundle);
    public override void OnAdDisplayFailed(AdsBundle bundle) => Dispatch(OnAdDisplayFailedCallback, bundle);
    public override void OnAdDisplayed(AdsBundle bundle) => Dispatch(OnAdDisplayedCallback, bundle);
    public override void OnAdClicked(AdsBundle bundle) => Dispatch(OnAdClickedCallback, bundle);
    public override void OnAdHidden(AdsBundle bundle) => Dispatch(OnAdHiddenCallback, bundle);
    public override void OnAdRewarded(AdsBundle bundle) => Dispatch(OnAdRewardedCallback, bundle);
    public override void OnAmazonRequestCompleted(AdsBundle bundle) => Dispatch(OnAmazonRequestCompletedCallback, bundle);

    private void Dispatch(AdsCallback? callback, AdsBundle bundle)
    {
        if (!_runOnMainThread)
        {
            // Runs inside the caller's own call, so an exception from the callback reaches the
            // caller; when that is AdsLifecycleOwner, its guard logs it and goes on to the next
            // observer.
            callback?.Invoke(bundle);
            return;
        }
        // The task is not awaited, so the event method may return before the callback has run. An
        // exception from the callback is captured in the task and does not reach the guard of the
        // observer's owner.
        OnMainThread(callback, bundle).Forget();
    }

    private static async Task OnMainThread(AdsCallback? callback, AdsBundle bundle)
    {
        // The callback has to come after this await, since only then is the main thread assured. A
        // null callback is tested afterwards, so it goes through the switch as well.
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        callback?.Invoke(bundle);
    }
}
