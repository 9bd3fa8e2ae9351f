/*
 * Checks when FrameTask waits end, with the test driving the engine by hand. A test starts async
 * routines, mostly detached with Forget, runs a known number of frames through Step(count, Dt),
 * and asserts on captured locals or lists what has resumed so far. Since timing is counted in
 * frames, the number of steps before each assertion is part of the check. Tests with worker
 * threads join them before stepping, so whatever the thread queued is already there when the frame
 * runs.
 */
using Kestrolan.Fixtures;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests : EngineTest
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// An empty Behaviour is enough here, because the tests use only what the base class gives:
    /// DestroyToken, DisableToken, Enabled and the scheduled calls.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// At 1/60 s a frame, 0.5 s takes 30 frames, so the unscaled wait is still open after 29 and
    /// done after 30. The 150 frames at scale zero must add nothing to the scaled wait.
    /// </summary>
    [Fact]
    public void AtTimeScaleZeroScaledWaitsStopAndUnscaledWaitsGoOn()
    {
        var scaledDone = false;
        var unscaledDone = false;
        var fixedDone = false;
        var threads = new List<int>();
        async Task Scaled() { await FrameTask.Delay(0.5f); threads.Add(Environment.CurrentManagedThreadId); scaledDone = true; }
        async Task Unscaled() { await FrameTask.DelayMs(500, ignoreTimeScale: true); threads.Add(Environment.CurrentManagedThreadId); unscaledDone = true; }
        async Task Fixed() { await FrameTask.WaitForFixedStep(); fixedDone = true; }

        Time.timeScale = 0f;
        Scaled().Forget();
        Unscaled().Forget();
        Fixed().Forget();

        Step(29, Dt);
        Assert.False(unscaledDone);
        Step(1, Dt);
        Assert.True(unscaledDone);
        Step(120, Dt);
        Assert.False(scaledDone);
        Assert.False(fixedDone);

        // The scaled wait starts counting from zero here: 2 + 27 frames leave it one short, and
        // the 30th ends it. Two frames are enough for a fixed step to come round.
        Time.timeScale = 1f;
        Step(2, Dt);
        Assert.True(fixedDone);
        Step(27, Dt);
        Assert.False(scaledDone);
        Step(1, Dt);
        Assert.True(scaledDone);
        Assert.All(threads, id => Assert.Equal(EngineLoop.MainThreadId, id));
    }

    /// <summary>
    /// Each wait counts from the frame in which the previous one resumed: 1, then 1 + 3 = 4. The
    /// log pins both the frame and the order within it.
    /// </summary>
    [Fact]
    public void FrameWaitsResumeInTheTaskPhaseOfTheRightFrame()
    {
        var log = new List<string>();
        async Task Run()
        {
            await FrameTask.NextFrame();
            log.Add("next@" + Time.frameCount);
            await FrameTask.Frames(3);
            log.Add("three@" + Time.frameCount);
            var n = 0;
            // The predicate is not run at the call but once in each later frame. Made in frame 4,
            // it sees n = 1 in frame 5 and n = 2 in frame 6; a check at the call would have logged
            // until@5.
            await FrameTask.WaitUntil(() => ++n == 2);
            log.Add("until@" + Time.frameCount);
            await FrameTask.EndOfFrame();
            log.Add("end@" + Time.frameCount);
            // Waiting again from the end of the frame lands in the next one.
            await FrameTask.EndOfFrame();
            log.Add("end@" + Time.frameCount);
        }
        Run().Forget();
        Step(8, Dt);
        Assert.Equal(new[] { "next@1", "three@4", "until@6", "end@6", "end@7" }, log);
    }

    [Fact]
    public void WaitsDueInTheSameFrameOrAtTheSameTimeResumeInTheOrderTheyWereMade()
    {
        // A scene load and the loop that shows its progress both wait for the next frame; which runs first decides
        // what the last frame shows, so it must not hang on how many other routines happen to be waiting.
        var log = new List<string>();
        async Task Frames(string name)
        {
            for (var i = 0; i < 3; i++)
            {
                await FrameTask.NextFrame();
                log.Add(name + i);
            }
        }
        async Task Delayed(string name)
        {
            await FrameTask.Delay(0.1f);
            log.Add(name);
        }
        foreach (var name in new[] { "a", "b", "c", "d", "e" }) Frames(name).Forget();
        foreach (var name in new[] { "p", "q", "r", "s" }) Delayed(name).Forget();
        // A delay of 0.1 s needs about 6 frames, so these 3 frames hold only the frame waits. The
        // next 6 carry the total past the delays, after the log is cleared.
        Step(3, Dt);
        Assert.Equal(new[] { "a0", "b0", "c0", "d0", "e0", "a1", "b1", "c1", "d1", "e1", "a2", "b2", "c2", "d2", "e2" }, log);
        log.Clear();
        Step(6, Dt);
        Assert.Equal(new[] { "p", "q", "r", "s" }, log);
    }

    /// <summary>
    /// A zero delay must still give up the frame. If it completed at once, the loop would never
    /// return to its caller and the test would hang; instead 5 frames give 5 turns.
    /// </summary>
    [Fact]
    public void AZeroDelayInALoopYieldsTheFrameInsteadOfSpinning()
    {
        var turns = 0;
        async Task Loop() { while (true) { await FrameTask.Delay(0f); turns++; } }
        Loop().Forget();
        Step(5, Dt);
        Assert.Equal(5, turns);
    }

    [Fact]
    public void DestroyingTheOwnerCancelsItsRoutinesQuietly()
    {
        var go = new GameObject("owner");
        var host = go.AddComponent<Host>();
        var reached = false;
        var cancelled = false;
        async Task Routine(CancellationToken ct)
        {
            // The rethrow matters: it lets the cancellation reach the task that Forget watches, so
            // the empty logs below show that Forget treats cancellation as a normal end and not as
            // a failure.
            try { await FrameTask.Delay(10f, ct: ct); reached = true; }
            catch (OperationCanceledException) { cancelled = true; throw; }
        }
        Routine(host.DestroyToken).Forget();
        Step(2, Dt);
        EngineObject.Destroy(go);
        Step(1, Dt);
        Assert.True(cancelled);
        Assert.False(reached);
        Assert.True(host.DestroyToken.IsCancellationRequested);
        Assert.Empty(LogMessages(LogLevel.Exception));
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    /// <summary>
    /// The predicate is never true, so only the token can end this wait. Disabling cancels it
    /// inside the setter, with no Step needed. A cancelled token cannot be revived, so enabling has
    /// to supply a new one, and code must read DisableToken again after that.
    /// </summary>
    [Fact]
    public void DisableTokenIsCancelledAtTheNextDisableAndRenewedOnEnable()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var first = host.DisableToken;
        var t = FrameTask.WaitUntil(() => false, first);
        host.Enabled = false;
        Assert.True(first.IsCancellationRequested);
        Assert.True(t.IsCanceled);
        Assert.True(host.DisableToken.IsCancellationRequested);
        host.Enabled = true;
        Assert.False(host.DisableToken.IsCancellationRequested);
    }

    [Fact]
    public void ForgetLogsTheExceptionOfAFailedRoutine()
    {
        async Task Fails() { await FrameTask.NextFrame(); throw new InvalidOperationException("boom in routine"); }
        Fails().Forget();
        Step(2, Dt);
        Assert.True(Logged(LogLevel.Exception, "boom in routine"));
        // This task has already failed when Forget receives it, so the exception must be logged
        // without another frame.
        Task.FromException(new ArgumentException("already failed")).Forget();
        Assert.True(Logged(LogLevel.Exception, "already failed"));
    }

    /// <summary>
    /// The worker both posts a callback and completes a task that the main thread awaits. Neither
    /// may run on the worker, so both results are still untouched after Join. Frame 1 has already
    /// passed, which puts the posted callback in frame 2.
    /// </summary>
    [Fact]
    public void WorkFromAWorkerThreadLandsOnTheMainThreadInTheNextFrame()
    {
        var ran = new List<(int Thread, int Frame)>();
        var resumedOn = -1;
        var source = new TaskCompletionSource<int>();
        async Task AwaitWorker() { var v = await source.Task; resumedOn = Environment.CurrentManagedThreadId + 0 * v; }

        Step(1, Dt);
        AwaitWorker().Forget();
        var worker = new Thread(() =>
        {
            FrameTask.Post(() => ran.Add((Environment.CurrentManagedThreadId, Time.frameCount)));
            Assert.False(FrameTask.IsMainThread);
            source.SetResult(7);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);
        Assert.Equal(-1, resumedOn);

        Step(1, Dt);
        Assert.Equal(new[] { (EngineLoop.MainThreadId, 2) }, ran);
        Assert.Equal(EngineLoop.MainThreadId, resumedOn);
    }

    /// <summary>
    /// The request needs one frame to reach the main thread, and only then are its 2 frames
    /// counted. It is therefore open after 2 steps and complete after 3.
    /// </summary>
    [Fact]
    public void AWaitStartedOnAWorkerThreadIsRegisteredOnTheMainThread()
    {
        Task? wait = null;
        var worker = new Thread(() => wait = FrameTask.Frames(2));
        worker.Start();
        worker.Join();
        Step(2, Dt);
        Assert.False(wait!.IsCompleted);
        Step(1, Dt);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void ScheduledCallsRunOnGameTimeAndCanBeCancelledByName()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.ScheduleCall("a", 0.1f, () => log.Add("a"));
        host.ScheduleCall("b", 0.1f, () => log.Add("b"));
        host.ScheduleCall("b", 0.2f, () => log.Add("b2"));
        Assert.True(host.IsCallScheduled("b"));
        // Two calls share the name "b", and one cancel removes both; otherwise the call due at 0.2
        // s would still be reported as scheduled.
        host.CancelCall("b");
        Assert.False(host.IsCallScheduled("b"));
        Step(5, Dt);
        Assert.Empty(log);
        Step(1, Dt);
        Assert.Equal(new[] { "a" }, log);
        Assert.False(host.IsCallScheduled("a"));

        host.ScheduleCall("late", 0.1f, () => log.Add("late"));
        // The owner goes before the 0.1 s are up. The 20 frames run well past the due time, so a
        // call that outlived its owner would show in the log.
        EngineObject.Destroy(host.GameObject);
        Step(20, Dt);
        Assert.Equal(new[] { "a" }, log);
    }

    /// <summary>
    /// Cancelling ends the tasks at once, but their slots are given back only when the next frame
    /// runs, hence the Step before the count is read. The exact 400 relies on no other delay being
    /// pending at the start.
    /// </summary>
    [Fact]
    public void ACancelledTokenEndsTheWaitAndFreesItsSlot()
    {
        using var cts = new CancellationTokenSource();
        var tasks = Enumerable.Range(0, 400).Select(_ => FrameTask.Delay(100f, ct: cts.Token)).ToArray();
        Assert.Equal(400, FrameTaskSystem.Instance.PendingDelays);
        cts.Cancel();
        Assert.All(tasks, t => Assert.True(t.IsCanceled));
        Step(1, Dt);
        Assert.Equal(0, FrameTaskSystem.Instance.PendingDelays);
        // A token that is already cancelled yields a cancelled task straight away, without waiting
        // for a frame.
        Assert.True(FrameTask.Delay(1f, ct: cts.Token).IsCanceled);
    }
    [Fact]
    public void WorkOfAWorldThatWasResetNeverResumesInTheNextOne()
    {
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resumed = new List<string>();
        async Task Earlier()
        {
            await FrameTask.Frames(1);  // now on the main thread, under the engine's context
            await answer.Task;          // another thread answers after the reset
            resumed.Add("earlier world");
        }
        Earlier().Forget();
        Step(2, Dt);

        EngineLoop.Reset();
        var answering = new Thread(() => answer.SetResult());
        answering.Start();
        answering.Join();
        // This post goes to the new world. Its entry proves that the loop does run again, so the
        // missing "earlier world" entry is not just a loop standing still.
        FrameTask.Post(() => resumed.Add("posted after the reset"));
        Step(3, Dt);
        Assert.Equal(new[] { "posted after the reset" }, resumed);

        // A send to the thrown-away world's loop ends instead of waiting for ever.
        var retired = SynchronizationContext.Current;
        Assert.NotNull(retired);
        EngineLoop.Reset();
        Exception? sendError = null;
        var sending = new Thread(() =>
        {
            // Send blocks its caller until the callback has run, which a retired loop will not do.
            // The exception is kept for the test thread to assert on, because one that escaped a
            // raw thread would end the process.
            try { retired!.Send(_ => resumed.Add("sent"), null); }
            catch (Exception e) { sendError = e; }
        });
        sending.Start();
        Assert.True(sending.Join(TimeSpan.FromSeconds(30)), "the send did not end");
        Assert.IsType<OperationCanceledException>(sendError);
        Assert.Equal(new[] { "posted after the reset" }, resumed);
    }
}
