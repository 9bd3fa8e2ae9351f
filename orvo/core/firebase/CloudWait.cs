using Engine;

namespace Orvo.SDK.Framework.Core.Firebase;

/// <summary>
/// Bounds a wait on the cloud back end: the answer, or a <see cref="TimeoutException"/> naming the operation once
/// the limit has passed in real (unscaled) frame time. Continues on the main thread.
/// </summary>
public static class CloudWait
{
    public static async Task<T> Within<T>(Task<T> task, double seconds, string operation)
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
                Observe(task);
                throw new TimeoutException("[Cloud] " + operation + " gave no answer within " + seconds + " s");
            }
            cts.Cancel();
            Observe(limit);
        }
        return await task;
    }

    public static async Task Within(Task task, double seconds, string operation)
        => await Within(task.ContinueWith(static t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default), seconds, operation);

    // A late failure of an abandoned wait is nobody's to report.
    private static void Observe(Task task) => task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
}
