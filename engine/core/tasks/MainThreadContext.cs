using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's synchronization context, installed on the thread that steps the loop. Work posted to it
/// (await continuations from other threads, <see cref="FrameTask.Post"/>) runs on the main thread in the
/// task phase of the next frame; work posted during that phase waits for the frame after.
/// An engine reset retires the context and puts a new one in its place: an await that began before the reset
/// captured the old one, so a continuation that another thread hands back later (a database answer, a reply)
/// is dropped with the world it belongs to instead of running in the next one.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private static MainThreadContext _instance = new();

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private volatile bool _retired;

    private MainThreadContext() { }

    /// <summary>The context of the current world.</summary>
    public static MainThreadContext Instance => Volatile.Read(ref _instance);

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_retired) return;
        _queue.Enqueue((d, state));
        // Retired while this was queued: the retiring clear may have run before the enqueue.
        if (_retired) _queue.Clear();
    }

    /// <summary>
    /// Runs at once on the main thread; from another thread, waits until the main thread has run it. Work that an
    /// engine reset drops ends the wait with an <see cref="OperationCanceledException"/>.
    /// </summary>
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
        while (!done.Wait(50))
            if (_retired && !done.IsSet) throw new OperationCanceledException("[MainThreadContext] the engine was reset before the main thread ran the sent work");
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

    /// <summary>
    /// Drops what is queued, retires this context and makes a new one current for the next world: later posts to
    /// the retired one are dropped. Main thread only (an engine reset).
    /// </summary>
    public static void Retire()
    {
        var old = Interlocked.Exchange(ref _instance, new MainThreadContext());
        old._retired = true;
        old._queue.Clear();
    }
}
