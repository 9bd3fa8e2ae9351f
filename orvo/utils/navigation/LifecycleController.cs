using Engine;
using Orvo.SDK.Framework.Utils.Lifecycle;
using R3;

namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>
/// A lifecycle observer bound to one route. It starts paused with no route; the navigator initialises it when
/// its page is on the stack and disposes it when the page leaves. From then on it turns snapshots into four
/// hooks: the application came to the foreground, the page resumed (foreground, engine resumed and top route),
/// the page paused, the application went to the background. Subclasses override the On... hooks and keep the
/// page's subscriptions in <see cref="Subscriptions"/>; <see cref="Dispose"/> disposes them after
/// <see cref="OnDispose"/>. Main thread only.
/// </summary>
public class LifecycleController : ILifecycleObserver
{
    private RoutePath? _routePath;
    private bool _paused = true;
    private bool _disposed;
    private readonly BehaviorSubject<LifecycleInfo> _lifecycleInfoSubject = new(new LifecycleInfo(LifecycleSnapshot.Invalid, false));
    private CancellationTokenSource? _checkCts;

    protected CompositeDisposable Subscriptions { get; } = new();

    public RoutePath? BoundRoutePath => _routePath;
    public bool IsPaused => _paused;

    public Observable<LifecycleInfo> ObservableLifecycleInfo => _lifecycleInfoSubject;

    public LifecycleInfo CurrentLifecycleInfo => _lifecycleInfoSubject.Value;

    public virtual void OnLifecycleChanged(LifecycleSnapshot snapshot) => RefreshLifecycle(new LifecycleInfo(snapshot, CheckIsTopRoute()));

    public virtual void Initialize(LifecycleBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var manager = LifecycleManager.Instance;
        manager.AddLifecycleObserver(this);
        _routePath = binding.RoutePath;
        OnInit(binding);
        RefreshLifecycle(new LifecycleInfo(manager.CurrentLifecycleSnapshot, true));
        CheckTopRouteLater().Forget();
    }

    // The page counts as the top route until this check, 50 ms of game time later, settles it.
    private async Task CheckTopRouteLater()
    {
        _checkCts?.Cancel();
        var cts = _checkCts = new CancellationTokenSource();
        try
        {
            await FrameTask.DelayMs(50, false, cts.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_disposed) return;
        var info = new LifecycleInfo(LifecycleManager.Instance.CurrentLifecycleSnapshot, CheckIsTopRoute());
        if (!_paused && info.Equals(CurrentLifecycleInfo)) return;
        RefreshLifecycle(info);
    }

    public virtual void Dispose()
    {
        _disposed = true;
        _checkCts?.Cancel();
        OnDispose();
        // Disposing during teardown must not create the manager's object again.
        LifecycleManager.Existing?.RemoveLifecycleObserver(this);
        // The page's subscriptions live until the controller is disposed, and no longer.
        DisposeSubscriptions();
    }

    public virtual void DispatchResumed()
    {
        _paused = false;
        OnResumed();
    }

    public virtual void DispatchPaused()
    {
        _paused = true;
        OnPaused();
    }

    public virtual void OnInit(LifecycleBinding binding) { }
    public virtual void OnAppForeground() { }
    public virtual void OnResumed() { }
    public virtual void OnPaused() { }
    public virtual void OnAppBackground() { }
    public virtual void OnDispose() { }

    public void RefreshLifecycle(LifecycleInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var old = CurrentLifecycleInfo;
        if (!info.Equals(old) && !_lifecycleInfoSubject.IsDisposed) _lifecycleInfoSubject.OnNext(info);
        if (!old.IsForeground && info.IsForeground) OnAppForeground();
        if (!old.IsResumed && info.IsResumed) DispatchResumed();
        else if (old.IsResumed && !info.IsResumed) DispatchPaused();
        if (old.IsForeground && !info.IsForeground) OnAppBackground();
    }

    /// <summary>Whether the navigator's current route is the very route path this controller was bound with.</summary>
    public bool CheckIsTopRoute() => _routePath != null && ReferenceEquals(Navigator.Instance.CurrentRoutePath, _routePath);

    /// <summary>Keeps a subscription until the controller is disposed (or <see cref="DisposeSubscriptions"/>); null is ignored, anything added after that is disposed at once.</summary>
    public void AddSubscription(IDisposable? disposable)
    {
        if (disposable == null) return;
        Subscriptions.Add(disposable);
    }

    public void DisposeSubscriptions()
    {
        if (!Subscriptions.IsDisposed) Subscriptions.Dispose();
    }
}
