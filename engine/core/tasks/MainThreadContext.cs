using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's synchronization context, installed on the thread that steps the loop. Work posted to it
/// (await continuations from other threads, <see cref="FrameTask.Post"/>) runs on the main thread in the
/// task phase of the next frame; work posted during that phase waits for the frame after.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    public static readonly MainThreadContext Instance = new();

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    private MainThreadContext() { }

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (EngineLoop.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new InvalidOperationException("[MainThreadContext] sent work failed on the main thread", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the current context when called on the main thread.</summary>
    public static void InstallIfMainThread()
    {
        if (EngineLoop.IsMainThread && Current != Instance) SetSynchronizationContext(Instance);
    }

    /// <summary>Runs what was queued before this call; later posts wait for the next drain.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, "[FrameTask] posted work threw");
            }
        }
    }

    public void Clear() => _queue.Clear();
}
