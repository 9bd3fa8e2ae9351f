using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Async;

/// <summary>
/// A general background worker: a thread named after the transport with a blocking queue of actions, run one
/// at a time in dispatch order on the same looper as the SQLite transport, with its own name in every line and
/// its own counters. The thread starts at construction, restarts on a dispatch after <see cref="Stop"/> or its
/// death, and ends on <see cref="Dispose"/>. Nothing in the SDK starts one. Any thread may dispatch.
/// </summary>
public sealed class AsyncTransport : IDisposable
{
    public const int DefaultPollTimeoutMs = TransportLooper.DefaultPollTimeoutMs;
    public const int DefaultDispatchTimeoutMs = 1000;

    private readonly TransportLooper _looper;
    private readonly string _transportName;
    private readonly int _defaultDispatchTimeoutMs;

    public AsyncTransport(string name, int pollTimeoutMs = DefaultPollTimeoutMs, int defaultDispatchTimeoutMs = DefaultDispatchTimeoutMs)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(defaultDispatchTimeoutMs, -1);
        _transportName = name;
        _defaultDispatchTimeoutMs = defaultDispatchTimeoutMs;
        _looper = new TransportLooper(name, name, pollTimeoutMs);
        try
        {
            _looper.StartLooper();
        }
        catch (Exception e)
        {
            // Dispatch tries again.
            SdkLog.W("Failed to initialize " + name + ": " + e.Message, name);
        }
    }

    public string Name => _transportName;

    public bool IsRunning => _looper.IsRunning;

    public int PendingTaskCount => _looper.PendingTaskCount;

    /// <summary>Actions taken from the queue, failed ones included.</summary>
    public long TotalTasksProcessed => _looper.TotalTasksProcessed;

    public long FailedTasksCount => _looper.FailedTasksCount;

    /// <summary>
    /// Queues <paramref name="action"/>, waiting at most <paramref name="timeoutMs"/> to do so (-1: the default
    /// dispatch time-out); false, logged, when it was not queued.
    /// </summary>
    public bool Dispatch(Action? action, int timeoutMs = -1)
        => _looper.Dispatch(action, timeoutMs == -1 ? _defaultDispatchTimeoutMs : timeoutMs);

    public void Restart() => _looper.Restart();

    /// <summary>Ends the thread (joined for at most 5 s); queued actions wait for the next dispatch to restart it.</summary>
    public void Stop() => _looper.Stop();

    public void Dispose() => _looper.Dispose();
}
