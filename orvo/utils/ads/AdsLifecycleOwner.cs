using Engine;
using Orvo.SDK.Framework.Utils.Ads.Data;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>
/// The base of every ad object: an observer that relays each lifecycle callback to its own observers in the
/// order they were added, each call in its own guard (a throwing observer is logged as a warning and the others
/// are still called). Relays run on the main thread: a callback raised there is relayed at once, one raised on
/// another thread (the mediation SDK's) is posted to the main thread, in arrival order, and relayed there. So
/// the observers and the list are touched on the main thread only, and nothing here takes a lock.
/// </summary>
public class AdsLifecycleOwner : AdsLifecycleObserver
{
    public const string Tag = "Ads";

    private readonly List<AdsLifecycleObserver> _observers = new();

    public IReadOnlyList<AdsLifecycleObserver> Observers => _observers;

    /// <summary>Appends <paramref name="observer"/>; no duplicate check (each observer is added once by its owner).</summary>
    public void AddObserver(AdsLifecycleObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        _observers.Add(observer);
    }

    /// <summary>Removes the first occurrence; true when one was removed.</summary>
    public bool RemoveObserver(AdsLifecycleObserver observer) => observer != null && _observers.Remove(observer);

    /// <summary>The first observer that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetLifecycleObserver<T>() where T : AdsLifecycleObserver
    {
        foreach (var o in _observers)
            if (o is T t) return t;
        return null;
    }

    public string ObserverNames => "[" + string.Join(", ", _observers.Select(static o => o.Name)) + "]";

    public override string Name => "AdsLifecycleOwner{" + ObserverNames + "}";

    public override void OnRequestShow(AdsBundle bundle)
        => Relay(bundle, static (o, b) => o.OnRequestShow(b), static (_, e) => SdkLog.W("onRequestShow error:" + e.Message, null, e));

    public override void OnRequestHide(AdsBundle bundle)
        => Relay(bundle, static (o, b) => o.OnRequestHide(b), static (_, e) => SdkLog.W("onRequestHide error:" + e.Message, null, e));

    public override void OnRequestLoad(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestLoad(b), Warn("onRequestLoad [{0}] ERROR!"));
    public override void OnRefreshState(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRefreshState(b), Warn("onRefreshState [{0}] ERROR!"));
    public override void OnRequestDispose(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestDispose(b), Warn("onRequestDispose [{0}] ERROR!"));
    public override void OnRequestReset(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestReset(b), Warn("onRequestReset [{0}] ERROR!"));
    public override void OnAdLoaded(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdLoaded(b), Warn("onAdLoaded [{0}] ERROR!"));
    public override void OnAdLoadFailed(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdLoadFailed(b), Warn("onAdLoadFailed [{0}] ERROR!"));
    public override void OnAdDisplayFailed(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdDisplayFailed(b), Warn("onAdDisplayFailed [{0}] ERROR!"));
    public override void OnAdDisplayed(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdDisplayed(b), Warn("onAdDisplayed [{0}] ERROR!"));
    public override void OnAdClicked(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdClicked(b), Warn("onAdClicked [{0}] ERROR!"));

    public override void OnAdHidden(AdsBundle bundle)
    {
        SdkLog.W("CompositeAdsHandler onAdHidden !");
        Relay(bundle, static (o, b) => o.OnAdHidden(b), Warn("onAdHidden [{0}] ERROR!"));
    }

    public override void OnAmazonRequestCompleted(AdsBundle bundle)
        => Relay(bundle, static (o, b) => o.OnAmazonRequestCompleted(b), Warn("onAmazonRequestCompleted [{0}] ERROR!"));

    public override void OnAdRewarded(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdRewarded(b), Warn("onAdRewarded [{0}] ERROR!"));

    /// <summary>Empties the observer list; true when done.</summary>
    public virtual Task<bool> Dispose()
    {
        _observers.Clear();
        return Task.FromResult(true);
    }

    private static Action<AdsLifecycleObserver, Exception> Warn(string format)
        => (o, e) => SdkLog.W(string.Format(format, o.GetType().Name), Tag, e);

    private void Relay(AdsBundle bundle, Action<AdsLifecycleObserver, AdsBundle> call, Action<AdsLifecycleObserver, Exception> onError)
    {
        if (!FrameTask.IsMainThread)
        {
            FrameTask.Post(() => RelayNow(bundle, call, onError));
            return;
        }
        RelayNow(bundle, call, onError);
    }

    // Over a copy: an observer may add or remove observers while it is called.
    private void RelayNow(AdsBundle bundle, Action<AdsLifecycleObserver, AdsBundle> call, Action<AdsLifecycleObserver, Exception> onError)
    {
        if (_observers.Count == 0) return;
        foreach (var o in _observers.ToArray())
        {
            try
            {
                call(o, bundle);
            }
            catch (Exception e)
            {
                onError(o, e);
            }
        }
    }
}
