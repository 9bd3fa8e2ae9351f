/*
 * Checks the background worker that runs dispatched actions one after another on its own named
 * thread, through its start, stop, restart and disposal. The actions run off the test thread, so
 * results pass through a concurrent queue or interlocked counters, and StepUntil waits for them
 * before anything is asserted.
 */
using System.Collections.Concurrent;
using Engine;
using Orvo.SDK.Framework.Utils.Async;

namespace Orvo.Tests.Utils;

public sealed class AsyncTransportTests : OrvoTest
{
    [Fact]
    public void Actions_run_in_order_on_the_transport_thread_and_are_counted()
    {
        using var transport = new AsyncTransport("Uploader", pollTimeoutMs: 50);
        Assert.True(transport.IsRunning);
        var ran = new ConcurrentQueue<(int, string?)>();
        for (var i = 0; i < 20; i++)
        {
            // The loop variable is shared by the closures, so each action needs its own copy to
            // report the right number.
            var n = i;
            Assert.True(transport.Dispatch(() =>
            {
                ran.Enqueue((n, Thread.CurrentThread.Name));
                // Actions 0, 5, 10 and 15 throw after recording themselves, so all twenty still
                // appear in the queue.
                if (n % 5 == 0) throw new InvalidOperationException("action " + n);
            }));
        }
        // Failed actions count as processed too, otherwise the total would stop at 16 and the wait
        // would not end. The failure count is read straight afterwards, so it must be up to date
        // by then.
        StepUntil(() => transport.TotalTasksProcessed == 20, "twenty actions");

        Assert.Equal(Enumerable.Range(0, 20), ran.Select(r => r.Item1));
        Assert.All(ran, r => Assert.Equal("Uploader", r.Item2));
        Assert.Equal(4, transport.FailedTasksCount);
        Assert.Equal(0, transport.PendingTaskCount);
        Assert.True(Logged(LogLevel.Warning, "Task execution exception: System.InvalidOperationException: action 5"));
        Assert.True(Logged(LogLevel.Info, "Uploader Thread STARTED."));
    }

    [Fact]
    public void A_dispatch_after_stop_restarts_the_thread()
    {
        using var transport = new AsyncTransport("Uploader", pollTimeoutMs: 50);
        transport.Stop();
        Assert.False(transport.IsRunning);

        var done = 0;
        // The action that triggers the restart must itself be run and not lost, hence the wait for
        // its effect and not just for IsRunning.
        Assert.True(transport.Dispatch(() => Interlocked.Increment(ref done)));
        StepUntil(() => Volatile.Read(ref done) == 1, "the action after the restart");
        Assert.True(transport.IsRunning);
        Assert.True(Logged(LogLevel.Info, "Uploader not running, attempting to restart..."));

        transport.Restart();
        Assert.True(transport.Dispatch(() => Interlocked.Increment(ref done), 100));
        StepUntil(() => Volatile.Read(ref done) == 2, "the action after the manual restart");
        Assert.True(Logged(LogLevel.Info, "Manually restarting Uploader..."));
        Assert.False(Logged(LogLevel.Warning, "Uploader thread did not stop gracefully"));
    }

    /// <summary>
    /// Disposal is final, unlike Stop: Dispatch answers false without throwing, even for a null
    /// action, and Restart logs a warning and leaves the thread stopped.
    /// </summary>
    [Fact]
    public void A_disposed_transport_refuses_work()
    {
        var transport = new AsyncTransport("Uploader", pollTimeoutMs: 50);
        transport.Dispose();

        Assert.False(transport.Dispatch(() => { }));
        Assert.False(transport.Dispatch(null));
        transport.Restart();
        Assert.False(transport.IsRunning);
        Assert.True(Logged(LogLevel.Warning, "Uploader is disposed"));
        Assert.True(Logged(LogLevel.Warning, "Cannot restart disposed Uploader"));
        Assert.True(Logged(LogLevel.Info, "Uploader disposed"));
    }
}
