/*
 * Lets several lifecycle observers stand where one is expected, by being an observer itself. A
 * callback enters through its override, which hands the bundle and a small lambda naming the same
 * callback to Relay, and Relay calls the observers one after another on the caller's stack. The
 * list behind it is plain shared state without a lock, and callbacks arriving while it is empty
 * are dropped, not kept for observers added later. A callback without an override here does not
 * reach the observers.
 */
using Orvo.SDK.Framework.Utils.Ads.Data;

namespace Orvo.SDK.Framework.Utils.Ads;

/// <summary>
/// Relays every callback but refresh-state to its observers in the order they were added; each observer is held
/// once. An observer that throws ends the relay and the exception reaches the caller. Main thread only.
/// </summary>
public sealed class CompositeAdsLifecycleObserver : AdsLifecycleObserver
{
    private readonly List<AdsLifecycleObserver> _observers = new();

    public CompositeAdsLifecycleObserver(IEnumerable<AdsLifecycleObserver>? observers = null)
    {
        // Null leaves the relay empty; a null element inside the sequence makes AddObserver throw,
        // so construction fails.
        if (observers == null) return;
        foreach (var o in observers) AddObserver(o);
    }

    /// <summary>
    /// A live view, not a copy: later additions and removals show through it, and changing the list
    /// during a foreach over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<AdsLifecycleObserver> Observers => _observers;

    public void AddObserver(AdsLifecycleObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        // Contains uses the type's own equality, so two distinct observers that compare equal
        // count as one and the second is silently ignored.
        if (!_observers.Contains(observer)) _observers.Add(observer);
    }

    /// <summary>
    /// Gives false when the observer was not in the list.
    /// </summary>
    public bool RemoveObserver(AdsLifecycleObserver observer) => _observers.Remove(observer);

    public void Clear() => _observers.Clear();

    /// <summary>
    /// The lambdas are static and take the bundle as an argument, so they capture nothing and need
    /// no new closure per callback.
    /// </summary>
    public override void OnRequestShow(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestShow(b));
    public override void OnRequestHide(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestHide(b));
    public override void OnRequestLoad(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestLoad(b));
    public override void OnRequestDispose(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestDispose(b));
    public override void OnRequestReset(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnRequestReset(b));
    public override void OnAdLoaded(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdLoaded(b));
    public override void OnAdLoadFailed(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdLoadFailed(b));
    public override void OnAdDisplayFailed(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdDisplayFailed(b));
    public override void OnAdDisplayed(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdDisplayed(b));
    public override void OnAdClicked(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdClicked(b));
    public override void OnAdHidden(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdHidden(b));
    public override void OnAmazonRequestCompleted(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAmazonRequestCompleted(b));
    public override void OnAdRewarded(AdsBundle bundle) => Relay(bundle, static (o, b) => o.OnAdRewarded(b));

    // Over a copy: an observer may add or remove observers while it is called.
    private void Relay(AdsBundle bundle, Action<AdsLifecycleObserver, AdsBundle> call)
    {
        if (_observers.Count == 0) return;
        // Changes made during a relay count from the next one: with A and B held, if A removes B,
        // B still receives this call.
        foreach (var o in _observers.ToArray()) call(o, bundle);
    }
}
