using R3;

namespace Orvo.SDK.Framework.Utils.Reactive;

/// <summary>
/// A time provider whose clock and timers follow the frame loop in unscaled time: the clock advances by each
/// frame's unscaled delta, and due timers fire in the task phase on the main thread, at most once per frame
/// each. No thread of the runtime's timer pool is used, so debounces and throttles advance with stepped
/// frames. Timers may be created and changed from any thread; they fire on the main thread only. The wall
/// clock (<see cref="TimeProvider.GetUtcNow"/>) stays the system's.
/// </summary>
public sealed class FrameLoopTimeProvider : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<LoopTimer> _timers = new();
    private readonly List<(LoopTimer Timer, int Generation)> _due = new();
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Unscaled loop time since this provider was installed, in ticks.</summary>
    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new LoopTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>The number of timers waiting to fire.</summary>
    public int PendingTimers
    {
        get
        {
            lock (_lock) return _timers.Count;
        }
    }

    internal void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta > 0f)) return;
        Interlocked.Add(ref _ticks, (long)global::System.Math.Round(unscaledDelta * (double)TimeSpan.TicksPerSecond));
    }

    /// <summary>Fires every timer that is due now; timers made or changed by a callback wait for a later frame.</summary>
    internal void FireDue()
    {
        var now = GetTimestamp();
        lock (_lock)
        {
            if (_timers.Count == 0) return;
            for (var i = _timers.Count - 1; i >= 0; i--)
            {
                var t = _timers[i];
                if (t.Due > now) continue;
                _due.Add((t, t.Generation));
                if (t.Period > 0)
                {
                    var next = t.Due + t.Period;
                    t.Due = next > now ? next : now + t.Period;
                }
                else
                {
                    _timers.RemoveAt(i);
                    t.Due = -1;
                }
            }
        }
        // Fired oldest registration first, outside the lock: a callback may change or dispose timers, and a
        // timer changed by an earlier callback of this frame (a debounce restarted) no longer fires now.
        for (var i = _due.Count - 1; i >= 0; i--)
        {
            var (timer, generation) = _due[i];
            if (Volatile.Read(ref timer.Generation) == generation) timer.Fire();
        }
        _due.Clear();
    }

    internal void Clear()
    {
        lock (_lock)
        {
            foreach (var t in _timers) t.Due = -1;
            _timers.Clear();
        }
    }

    private bool Schedule(LoopTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (_lock)
        {
            if (timer.Disposed) return false;
            timer.Generation++;
            _timers.Remove(timer);
            timer.Due = -1;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            if (dueTime < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(dueTime), "[FrameLoopTimeProvider] the due time must not be negative");
            timer.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            timer.Due = GetTimestamp() + dueTime.Ticks;
            _timers.Add(timer);
            return true;
        }
    }

    private void Remove(LoopTimer timer)
    {
        lock (_lock)
        {
            timer.Disposed = true;
            timer.Generation++;
            timer.Due = -1;
            _timers.Remove(timer);
        }
    }

    private sealed class LoopTimer(FrameLoopTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long Due = -1;
        public long Period;
        public int Generation;
        public bool Disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period) => owner.Schedule(this, dueTime, period);

        public void Fire()
        {
            if (Disposed) return;
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                ObservableSystem.GetUnhandledExceptionHandler()(e);
            }
        }

        public void Dispose() => owner.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
