using Engine;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// Bounds a wait on something outside the SDK: its answer, or a <see cref="TimeoutException"/> naming what did not
/// answer once the limit has passed in unscaled frame time. An answer that comes later is dropped. Continues on the
/// main thread.
/// </summary>
internal static class TimeLimit
{
    public static async Task<T> Within<T>(Task<T> task, double seconds, string owner, string what)
    {
        await MainThread.Switch();
        if (!task.IsCompleted)
        {
            using var cts = new CancellationTokenSource();
            var limit = FrameTask.Delay((float)seconds, ignoreTimeScale: true, cts.Token);
            await Task.WhenAny(task, limit);
            await MainThread.Switch();
            // An answer that came while the limit woke counts: the limit only speaks for a wait still open.
            if (!task.IsCompleted)
            {
                _ = task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
                throw new TimeoutException("[" + owner + "] " + what + " gave no answer within " + seconds + " s");
            }
            cts.Cancel();
            _ = limit.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously);
        }
        return await task;
    }

    public static Task Within(Task task, double seconds, string owner, string what)
        => Within(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default), seconds, owner, what);
}
