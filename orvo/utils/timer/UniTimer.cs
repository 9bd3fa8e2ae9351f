using Engine;
using Orvo.SDK.Framework.Utils.Extensions;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Timer;

/// <summary>
/// A one-shot (<see cref="Delayed"/>) or repeating (<see cref="Periodic"/>) timer on the frame loop. It waits in
/// scaled game time, so a time scale of 0 holds it. <see cref="Start"/> begins a run unless the timer is active.
/// A run that ends without being cancelled (a one-shot after its callback) leaves the timer active, so a second
/// <see cref="Start"/> only warns: a caller that debounces disposes the old timer and makes a new one.
/// <see cref="Dispose"/> ends it for good: a callback already running finishes, no further one runs.
/// Start, Dispose and IsActive may be called from any thread (they share one lock); the callback runs on the
/// main thread. A callback that throws ends its run; the failure goes to the console like any fire-and-forget
/// routine's.
/// </summary>
public sealed class UniTimer : IDisposable
{
    private readonly object _lock = new();
    private readonly TimeSpan _duration;
    private readonly bool _isPeriodic;
    private readonly TimerElapsedHandler? _elapsed;
    private CancellationTokenSource? _cts;
    private bool _isDisposed;

    private UniTimer(TimeSpan duration, bool isPeriodic, TimerElapsedHandler? elapsed)
    {
        _duration = duration;
        _isPeriodic = isPeriodic;
        _elapsed = elapsed;
    }

    /// <summary>A one-shot timer, not started.</summary>
    public static UniTimer Delayed(TimeSpan duration, TimerElapsedHandler? elapsed) => new(duration, false, elapsed);

    /// <summary>A repeating timer, not started.</summary>
    public static UniTimer Periodic(TimeSpan interval, TimerElapsedHandler? elapsed) => new(interval, true, elapsed);

    /// <summary>Whether a run is in progress.</summary>
    public bool IsActive
    {
        get
        {
            lock (_lock) return _cts is { IsCancellationRequested: false };
        }
    }

    public void Start()
    {
        lock (_lock)
        {
            if (_isDisposed)
            {
                SdkLog.D("Timer disposed.");
                return;
            }
            if (_cts is { IsCancellationRequested: false })
            {
                SdkLog.W("Timer already started.");
                return;
            }
            _cts?.Dispose();
            _cts = new CancellationTokenSource();
            Run(_cts).Forget();
            SdkLog.D("Timer started.");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            // Cleared first: cancelling can end the run inline, and its end must not find the source again.
            var cts = _cts;
            _cts = null;
            _isDisposed = true;
            if (cts == null) return;
            cts.Cancel();
            cts.Dispose();
        }
    }

    private async Task Run(CancellationTokenSource cts)
    {
        CancellationToken token;
        try
        {
            token = cts.Token;
        }
        catch (ObjectDisposedException)
        {
            return; // disposed before the run began
        }
        try
        {
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            var ms = (int)global::System.Math.Clamp(_duration.TotalMilliseconds, 0, int.MaxValue);
            do
            {
                await FrameTask.DelayMs(ms, ignoreTimeScale: false, token);
                if (token.IsCancellationRequested)
                {
                    SdkLog.D("Timer cancelled!");
                    return;
                }
                _elapsed?.Invoke();
            } while (_isPeriodic && !token.IsCancellationRequested);
        }
        catch (OperationCanceledException)
        {
            SdkLog.D("Timer cancelled (OperationCanceledException)!");
        }
    }
}
