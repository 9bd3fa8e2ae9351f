namespace Engine;

/// <summary>
/// Waits for async routines, resumed by the frame loop on the main thread. Delays follow game time (they stop
/// at a time scale of 0) unless <c>ignoreTimeScale</c> is set. A cancelled token ends the wait with an
/// <see cref="OperationCanceledException"/>; pass <see cref="Component.DestroyToken"/> or
/// <see cref="Behaviour.DisableToken"/> to tie a routine to an object. Nothing here starts a thread.
/// Called from another thread, a wait is registered on the main thread at the next frame.
/// </summary>
public static class FrameTask
{
    private static FrameTaskSystem System => FrameTaskSystem.Instance;

    public static bool IsMainThread => EngineLoop.IsMainThread;

    /// <summary>Resumes after <paramref name="seconds"/> of game time (or real time with <paramref name="ignoreTimeScale"/>).</summary>
    public static Task Delay(float seconds, bool ignoreTimeScale = false, CancellationToken ct = default)
        => OnMain(() => System.AddDelay(seconds, ignoreTimeScale, ct));

    public static Task DelayMs(int milliseconds, bool ignoreTimeScale = false, CancellationToken ct = default)
        => OnMain(() => System.AddDelay(milliseconds / 1000.0, ignoreTimeScale, ct));

    /// <summary>Resumes in the task phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken ct = default) => Frames(1, ct);

    /// <summary>Resumes in the task phase <paramref name="count"/> frames from now.</summary>
    public static Task Frames(int count, CancellationToken ct = default)
        => OnMain(() => System.AddFrames(count, ct));

    /// <summary>Checks the condition in each task phase from the next one on; resumes when it is true. A throwing condition faults the wait.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return OnMain(() => System.AddCondition(condition, ct));
    }

    /// <summary>Resumes right after the next fixed step (never while the time scale is 0).</summary>
    public static Task WaitForFixedStep(CancellationToken ct = default)
        => OnMain(() => System.AddFixedStep(ct));

    /// <summary>Resumes at the end of this frame (after teardown, before rendering), or of the next one when that has passed.</summary>
    public static Task EndOfFrame(CancellationToken ct = default)
        => OnMain(() => System.AddEndOfFrame(ct));

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame's task phase. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThreadContext.Instance.Post(static a => ((Action)a!)(), action);
    }

    private static Task OnMain(Func<Task> register)
    {
        if (EngineLoop.IsMainThread)
        {
            // Awaits that begin now capture the engine's context and so resume on the main thread.
            MainThreadContext.InstallIfMainThread();
            return register();
        }
        var relay = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                register().ContinueWith(static (t, s) =>
                {
                    var r = (TaskCompletionSource)s!;
                    if (t.IsCanceled) r.TrySetCanceled();
                    else if (t.IsFaulted) r.TrySetException(t.Exception!.InnerExceptions);
                    else r.TrySetResult();
                }, relay, TaskContinuationOptions.ExecuteSynchronously);
            }
            catch (Exception e)
            {
                relay.TrySetException(e);
            }
        });
        return relay.Task;
    }
}
