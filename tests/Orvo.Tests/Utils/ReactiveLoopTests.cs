/*
 * Checks that R3 timers and frame streams run on the engine loop and advance only as the tests
 * step frames. Step moves time by a sixtieth of a second per frame, so waits are counted in
 * frames: 30 frames make 500 ms. The tests cover debounce, throttling, timers set from another
 * thread, failing subscribers and a loop reset. The loop's providers are also R3's global
 * defaults, so operators used here without a provider argument depend on them.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Reactive;
using R3;

namespace Orvo.Tests.Utils;

public sealed class ReactiveLoopTests : OrvoTest
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Debounce_follows_stepped_unscaled_time(float timeScale)
    {
        // With a scale of 0 game time stands still, yet the debounce must still end, since it
        // follows unscaled time.
        Time.timeScale = timeScale;
        var subject = new Subject<int>();
        var seen = new List<int>();
        using var _ = subject.Debounce(TimeSpan.FromMilliseconds(500)).Subscribe(seen.Add);

        subject.OnNext(1);
        Step(20); // 333 ms
        subject.OnNext(2); // restarts the wait
        Step(29); // 483 ms since the last value
        Assert.Empty(seen);
        Step(); // 500 ms
        Assert.Equal(new[] { 2 }, seen);
        // Another second of frames without input must not emit the value again.
        Step(60);
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void A_debounce_restarted_by_a_timer_of_the_same_frame_waits_again()
    {
        var subject = new Subject<int>();
        var seen = new List<int>();
        using var a = subject.Debounce(TimeSpan.FromMilliseconds(500)).Subscribe(seen.Add);
        // Due in the same frame as the debounce and set before it, so it fires first in that pass and
        // restarts the debounce, which must then wait its full time again.
        using var b = Observable.Timer(TimeSpan.FromMilliseconds(500)).Subscribe(_ => subject.OnNext(2));
        subject.OnNext(1);

        // At frame 30 the timer sends 2 just before the debounce would emit 1. The new wait covers
        // frames 31 to 60, so 29 more steps show nothing and the next one emits 2; 1 is never
        // seen.
        Step(30);
        Assert.Empty(seen);
        Step(29);
        Assert.Empty(seen);
        Step();
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Throttle_and_interval_advance_with_frames_only()
    {
        var subject = new Subject<int>();
        var throttled = new List<int>();
        var ticks = 0;
        using var a = subject.ThrottleFirst(TimeSpan.FromSeconds(1)).Subscribe(throttled.Add);
        using var b = Observable.Interval(TimeSpan.FromMilliseconds(250)).Subscribe(_ => ticks++);

        subject.OnNext(1);
        subject.OnNext(2);
        Step(30);
        subject.OnNext(3);
        Step(31);
        subject.OnNext(4);
        // 1 passes and opens a one second window. 2 arrives in the same frame and 3 at frame 30,
        // so both are dropped; 4 comes after 61 frames, about 1.017 s, and passes.
        Assert.Equal(new[] { 1, 4 }, throttled);
        Assert.InRange(ticks, 3, 4); // about 1 s of frames
    }

    [Fact]
    public void A_timer_set_from_another_thread_fires_on_the_main_thread()
    {
        Step();
        int? firedOn = null;
        IDisposable? subscription = null;
        var worker = Task.Run(() => subscription = Observable.Timer(TimeSpan.FromMilliseconds(100)).Subscribe(_ => firedOn = Environment.CurrentManagedThreadId));
        // The timer needs frames to become due, so the wait has to step the loop; only blocking on
        // the worker would leave it unfired.
        StepUntil(() => firedOn != null, "the timer");
        Assert.Equal(EngineLoop.MainThreadId, firedOn);
        // The timer may fire before the worker has returned from Subscribe: wait for it to finish, not to be quick.
        StepUntil(() => worker.IsCompleted, "the worker");
        Assert.True(worker.IsCompletedSuccessfully);
        subscription?.Dispose();
    }

    [Fact]
    public void A_failing_subscription_is_logged_and_the_loop_goes_on()
    {
        var frames = 0;
        using var a = Observable.Timer(TimeSpan.FromMilliseconds(50)).Subscribe(_ => throw new InvalidOperationException("bad subscriber"));
        using var b = Observable.EveryUpdate().Subscribe(_ => frames++);
        Step(10);
        // The throw comes about three frames in, so at least nine counted frames show that the
        // other stream outlived it.
        Assert.True(frames >= 9);
        Assert.True(Logged(LogLevel.Error, "Unhandled exception in a reactive stream: bad subscriber"));
    }

    [Fact]
    public void A_reset_installs_fresh_providers_and_drops_waiting_timers()
    {
        var before = ReactiveLoop.TimeProvider!;
        var fired = false;
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => fired = true);
        // One pending timer proves that the timer was registered with the old provider before the
        // reset.
        Assert.Equal(1, before.PendingTimers);

        EngineLoop.Reset();
        // 120 frames are two seconds, well past the one second at which the dropped timer would
        // have fired.
        Step(120);

        Assert.False(fired);
        Assert.NotSame(before, ReactiveLoop.TimeProvider);
        Assert.Same(ReactiveLoop.TimeProvider, ObservableSystem.DefaultTimeProvider);
        Assert.Same(ReactiveLoop.FrameProvider, ObservableSystem.DefaultFrameProvider);
    }
}
