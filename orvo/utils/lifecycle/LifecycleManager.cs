using Engine;
using Orvo.SDK.Framework.Utils.Navigation;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Lifecycle;

/// <summary>
/// Turns the application's focus, pause and quit notices into flags and, once <see cref="Init"/> has run,
/// combines them with the navigator's routing into a <see cref="LifecycleSnapshot"/>, debounced by 50 ms of
/// real time, which it hands to its observers. An observer added between two snapshots hears the next one
/// first and from then on is called before the older observers. Lives on its own kept object; main thread only.
/// The engine has no focus notice of its own: the desktop host calls <see cref="OnApplicationFocus"/> when the
/// window gains or loses focus.
/// </summary>
public sealed class LifecycleManager : Behaviour
{
    public static readonly TimeSpan DebounceDuration = TimeSpan.FromMilliseconds(50);
    private const string LogTag = "LifecycleManager";

    private static LifecycleManager? _instance;

    // A reset engine drops its objects without destroying them; the next use makes a new manager.
    static LifecycleManager() => EngineLoop.AfterReset += static () => _instance = null;

    private readonly LinkedList<ILifecycleObserver> _lifecycleObservers = new();
    private readonly LinkedList<ILifecycleObserver> _pendingLifecycleObservers = new();
    private readonly BehaviorSubject<LifecycleSnapshot> _lifecycleSnapshotSubject = new(LifecycleSnapshot.Invalid);
    private readonly BehaviorSubject<bool> _resumedStatusSubject = new(true);
    private readonly BehaviorSubject<bool> _foregroundSubject = new(true);
    private readonly BehaviorSubject<bool> _pausedSubject = new(false);
    private readonly BehaviorSubject<bool> _quittingSubject = new(false);

    private IDisposable? _subscription;
    private LifecycleSnapshot? _pending;
    private float _pendingDue;

    public static LifecycleManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var go = new GameObject("LifecycleManager");
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<LifecycleManager>();
            return _instance;
        }
    }

    /// <summary>The manager when one exists, without creating it.</summary>
    public static LifecycleManager? Existing => _instance.IsAlive() ? _instance : null;

    public Observable<bool> ObservableResumedStatus => _resumedStatusSubject;
    public Observable<bool> ObservableForeground => _foregroundSubject;
    public Observable<bool> ObservablePaused => _pausedSubject;
    public Observable<bool> ObservableQuitting => _quittingSubject;
    public Observable<LifecycleSnapshot> ObservableLifecycle => _lifecycleSnapshotSubject;
    public LifecycleSnapshot CurrentLifecycleSnapshot => _lifecycleSnapshotSubject.Value;

    /// <summary>Starts producing snapshots; later calls do nothing.</summary>
    public void Init()
    {
        if (_subscription != null) return;
        // The foreground flag of a snapshot follows the focus notices, its resumed flag the foreground stream.
        _subscription = Navigator.Instance.ObservableRouting
            .CombineLatest(_resumedStatusSubject, _foregroundSubject,
                static (routing, resumed, foreground) => new LifecycleSnapshot(resumed, foreground, routing))
            .Subscribe(this, static (s, self) => self.Debounce(s));
    }

    public void AddLifecycleObserver(ILifecycleObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        _pendingLifecycleObservers.AddLast(observer);
    }

    public void RemoveLifecycleObserver(ILifecycleObserver observer)
    {
        if (observer == null) return;
        _lifecycleObservers.Remove(observer);
        _pendingLifecycleObservers.Remove(observer);
    }

    /// <summary>The window gained or lost focus.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        SdkLog.D("OnApplicationFocus: " + hasFocus, LogTag);
        _resumedStatusSubject.OnNext(hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        SdkLog.D("OnApplicationPause: " + paused, LogTag);
        _pausedSubject.OnNext(paused);
        if (!paused) return;
        SdkLog.D("Android app paused, triggering quit event", LogTag);
        _quittingSubject.OnNext(true);
    }

    protected override void OnApplicationQuit()
    {
        SdkLog.D("OnApplicationQuit", LogTag);
        _quittingSubject.OnNext(true);
    }

    /// <summary>Pause notices as the engine sends them (for hosts and tests that drive them by hand).</summary>
    public void NotifyPause(bool paused) => OnApplicationPause(paused);

    private void Debounce(LifecycleSnapshot snapshot)
    {
        _pending = snapshot;
        _pendingDue = Time.unscaledTime + (float)DebounceDuration.TotalSeconds;
    }

    protected override void Update()
    {
        if (_pending == null || Time.unscaledTime + 1e-4f < _pendingDue) return;
        var s = _pending;
        _pending = null;
        OnLifecycleChanged(s);
    }

    private void OnLifecycleChanged(LifecycleSnapshot snapshot)
    {
        _lifecycleSnapshotSubject.OnNext(snapshot);
        for (var node = _lifecycleObservers.First; node != null;)
        {
            var next = node.Next;
            node.Value.OnLifecycleChanged(snapshot);
            node = next;
        }
        while (_pendingLifecycleObservers.First is { } first)
        {
            first.Value.OnLifecycleChanged(snapshot);
            // The observer may have removed itself meanwhile.
            if (first.List == _pendingLifecycleObservers)
            {
                _pendingLifecycleObservers.Remove(first);
                _lifecycleObservers.AddFirst(first);
            }
        }
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        if (_instance == this) _instance = null;
    }
}
