/*
 * Lets tests decide when time passes. CreateTimer stores a due time counted from the clock's
 * present, and Advance moves the clock, takes out the timers that are due and runs their callbacks
 * on the calling thread. Set changes the time without firing anything, so timers it passes wait
 * for the next Advance.
 */
namespace Orvo.Tests.Storage;

/// <summary>A clock that moves only when told to; its timers fire inside <see cref="Advance"/>.</summary>
public sealed class FakeClock : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<FakeTimer> _timers = new();
    private DateTimeOffset _now;
    private TimeZoneInfo _zone = TimeZoneInfo.Utc;

    public FakeClock(DateTimeOffset start) => _now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _now;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void SetZone(TimeZoneInfo zone) => _zone = zone;

    public void Set(DateTimeOffset now)
    {
        lock (_lock) _now = now;
    }

    public void Advance(TimeSpan by)
    {
        List<FakeTimer> due;
        lock (_lock)
        {
            _now += by;
            due = _timers.Where(t => t.Due <= _now).ToList();
            foreach (var t in due) _timers.Remove(t);
        }
        // Callbacks run after the lock is released and from a separate list, so they may create or
        // dispose timers. They fire in order of creation, not of due time.
        foreach (var t in due) t.Fire();
    }

    /// <summary>
    /// The period is ignored, so a timer fires once at most.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FakeTimer(this, callback, state);
        lock (_lock)
        {
            timer.Due = _now + dueTime;
            _timers.Add(timer);
        }
        return timer;
    }

    private void Remove(FakeTimer t)
    {
        lock (_lock) _timers.Remove(t);
    }

    private sealed class FakeTimer(FakeClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; set; }
        public void Fire() => callback(state);
        public bool Change(TimeSpan dueTime, TimeSpan period) => false;
        public void Dispose() => clock.Remove(this);
        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
