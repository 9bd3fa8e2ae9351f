/*
 * Runs UniTimer against a stepped game clock and reads the outcome from call counts, IsActive and
 * the log. The tests create a timer through Delayed or Periodic, start it, and move time on with
 * Step, which advances one sixtieth of a second per frame by default. Nothing fires between steps,
 * so the frame counts decide exactly what is due. Time.timeScale is shared engine state, so the
 * test that sets it to zero puts it back to one.
 */
using Engine;
using Orvo.SDK.Framework.Utils.Timer;

namespace Orvo.Tests.Utils;

public sealed class UniTimerTests : OrvoTest
{
    [Fact]
    public void A_delayed_timer_fires_once_after_its_game_time()
    {
        var calls = 0;
        using var timer = UniTimer.Delayed(TimeSpan.FromSeconds(2), () => calls++);
        timer.Start();
        Assert.True(timer.IsActive);
        // Two seconds are 120 frames: after 119 the clock is at about 1.983 s and nothing is due,
        // and the single step that follows reaches 2 s.
        Step(119);
        Assert.Equal(0, calls);
        Step();
        Assert.Equal(1, calls);
        Step(300);
        Assert.Equal(1, calls);
        Assert.Equal(1, Count(LogLevel.Info, "Timer started."));
    }

    [Fact]
    public void A_paused_game_holds_the_timer()
    {
        var calls = 0;
        using var timer = UniTimer.Delayed(TimeSpan.FromSeconds(2), () => calls++);
        timer.Start();
        Time.timeScale = 0f;
        // 600 frames would be ten seconds of unpaused time, five times the delay, so a timer
        // counting real frames would have fired here.
        Step(600);
        Assert.Equal(0, calls);
        Time.timeScale = 1f;
        Step(120);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Dispose_before_the_delay_means_no_call_and_a_later_start_is_refused()
    {
        var calls = 0;
        var timer = UniTimer.Delayed(TimeSpan.FromSeconds(2), () => calls++);
        timer.Start();
        Step(60);
        timer.Dispose();
        Assert.False(timer.IsActive);
        Step(200);
        // The start after disposal must not revive the timer: the 200 frames after it are longer
        // than the full 120-frame delay and still bring no call.
        timer.Start();
        Step(200);

        Assert.Equal(0, calls);
        Assert.Equal(1, Count(LogLevel.Info, "Timer disposed."));
        Assert.Equal(1, Count(LogLevel.Info, "Timer cancelled (OperationCanceledException)!"));
    }

    [Fact]
    public void Starting_a_running_timer_warns_and_keeps_one_loop()
    {
        var calls = 0;
        using var timer = UniTimer.Periodic(TimeSpan.FromSeconds(1), () => calls++);
        timer.Start();
        timer.Start();
        Step(60 * 5);

        Assert.Equal(1, Count(LogLevel.Warning, "Timer already started."));
        Assert.Equal(1, Count(LogLevel.Info, "Timer started."));
        // Five seconds at one call per second give 5; a second loop from the repeated start would
        // have made it 10.
        Assert.Equal(5, calls);
        Assert.True(timer.IsActive);
    }

    [Fact]
    public void A_periodic_timer_fires_about_every_second_until_disposed()
    {
        var at = new List<float>();
        var timer = UniTimer.Periodic(TimeSpan.FromSeconds(1), () => at.Add(Time.time));
        timer.Start();
        // The five extra frames leave room for the drift of up to one frame per period, so the
        // third call still falls inside the run.
        Step(60 * 3 + 5);
        timer.Dispose();
        Step(300);

        Assert.Equal(3, at.Count);
        for (var i = 0; i < at.Count; i++) Assert.InRange(at[i], i + 0.99f, (i + 1) * 1.02f); // each wait starts after its call: at most a frame late per period
    }

    [Fact]
    public void A_finished_one_shot_timer_stays_active_and_a_second_start_does_nothing()
    {
        var calls = 0;
        using var timer = UniTimer.Delayed(TimeSpan.FromMilliseconds(500), () => calls++);
        timer.Start();
        // 500 ms is 30 frames, and one more is allowed for rounding.
        Step(31);
        Assert.Equal(1, calls);
        // Its run is over but never cancelled: debouncing callers make a new timer for every restart.
        Assert.True(timer.IsActive);

        timer.Start();
        Step(120);
        Assert.Equal(1, calls);
        Assert.Equal(1, Count(LogLevel.Warning, "Timer already started."));
        Assert.Equal(1, Count(LogLevel.Info, "Timer started."));
    }

    [Fact]
    public void A_timer_started_on_a_worker_calls_back_on_the_main_thread()
    {
        Step();
        int? calledOn = null;
        var timer = UniTimer.Delayed(TimeSpan.FromMilliseconds(100), () => calledOn = Environment.CurrentManagedThreadId);
        var worker = Task.Run(timer.Start);
        // The worker can still be returning from Start when the callback runs.
        StepUntil(() => calledOn != null && worker.IsCompleted, "the callback and the worker's start");
        Assert.Equal(EngineLoop.MainThreadId, calledOn);
        Assert.True(worker.IsCompletedSuccessfully);
        timer.Dispose();
    }

    [Fact]
    public void A_throwing_callback_ends_its_run_and_is_reported()
    {
        var calls = 0;
        using var timer = UniTimer.Periodic(TimeSpan.FromMilliseconds(200), () =>
        {
            calls++;
            throw new InvalidOperationException("tick failed");
        });
        timer.Start();
        // 60 frames cover about five periods of 200 ms, so a count of one shows that the exception
        // ended the loop.
        Step(60);
        Assert.Equal(1, calls);
        Assert.True(Logged(LogLevel.Exception, "tick failed"));
    }
}
