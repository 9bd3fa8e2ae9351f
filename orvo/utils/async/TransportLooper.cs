using System.Collections.Concurrent;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Async;

/// <summary>
/// One background worker thread with an unbounded blocking queue of actions, run one at a time in dispatch order.
/// The transports of the SDK are built on it: their log lines name the transport (<see cref="Name"/>), the thread
/// carries its own name. The thread starts on the first dispatch (or <see cref="StartLooper"/>) and a later dispatch
/// starts it again when it has died; it waits on the queue in slices of <see cref="PollTimeoutMs"/> and ends only on
/// <see cref="Stop"/> or <see cref="Dispose"/>. Start, stop and restart are serialised by one lock; dispatch may come
/// from any thread. An action that throws is logged and counted, and the loop goes on.
/// </summary>
public sealed class TransportLooper : IDisposable
{
    public const int DefaultPollTimeoutMs = 300000;
    public const int StopJoinMs = 5000;

    private readonly BlockingCollection<Action> _taskQueue = new();
    private readonly object _startLock = new();
    private readonly string _tag;
    private Thread? _looperThread;
    private CancellationTokenSource? _cts;
    private volatile bool _running;
    private volatile bool _disposed;
    private long _totalTasksProcessed;
    private long _failedTasksCount;

    /// <param name="name">The transport's name in log lines.</param>
    /// <param name="threadName">The worker thread's name.</param>
    /// <param name="pollTimeoutMs">The longest single wait on the queue.</param>
    /// <param name="tag">The log tag of the lines.</param>
    public TransportLooper(string name, string threadName, int pollTimeoutMs = DefaultPollTimeoutMs, string? tag = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(threadName);
        ArgumentOutOfRangeException.ThrowIfLessThan(pollTimeoutMs, 1);
        Name = name;
        ThreadName = threadName;
        PollTimeoutMs = pollTimeoutMs;
        _tag = tag ?? name;
    }

    ~TransportLooper() => Dispose(false);

    public string Name { get; }
    public string ThreadName { get; }
    public int PollTimeoutMs { get; }

    /// <summary>The debug line written for each action taken from the queue; none when null.</summary>
    public string? TaskReceivedMessage { get; init; }

    /// <summary>Whether the thread attaches itself to the Java VM while it runs (it calls Java plugins).</summary>
    public bool AttachToJavaVm { get; init; }

    public bool IsRunning => _running && (_looperThread?.IsAlive ?? false);

    public bool IsDisposed => _disposed;

    public int PendingTaskCount
    {
        get
        {
            try { return _taskQueue.Count; }
            catch (ObjectDisposedException) { return 0; }
        }
    }

    public long TotalTasksProcessed => Interlocked.Read(ref _totalTasksProcessed);

    public long FailedTasksCount => Interlocked.Read(ref _failedTasksCount);

    /// <summary>Queues <paramref name="action"/> within <paramref name="timeoutMs"/>; false (logged) when it was not queued.</summary>
    public bool Dispatch(Action? action, int timeoutMs)
    {
        if (_disposed)
        {
            SdkLog.W(Name + " is disposed", _tag);
            return false;
        }
        if (action == null)
        {
            SdkLog.W("Action is null", _tag);
            return false;
        }
        if (!IsRunning)
        {
            SdkLog.D(Name + " not running, attempting to restart...", _tag);
            StartLooper();
            if (!IsRunning)
            {
                SdkLog.W("Failed to restart " + Name, _tag);
                return false;
            }
        }
        try
        {
            var token = _cts?.Token ?? CancellationToken.None;
            return _taskQueue.TryAdd(action, timeoutMs, token);
        }
        catch (OperationCanceledException)
        {
            SdkLog.W("Dispatch cancelled", _tag);
        }
        catch (ObjectDisposedException e)
        {
            SdkLog.W("Dispatch exception: " + e.Message, _tag);
        }
        catch (InvalidOperationException)
        {
            SdkLog.W("Task queue is completed", _tag);
        }
        catch (Exception e)
        {
            SdkLog.W("Dispatch exception: " + e, _tag);
        }
        return false;
    }

    public void StartLooper()
    {
        lock (_startLock)
        {
            if (_disposed)
            {
                SdkLog.W(Name + " is disposed, cannot start", _tag);
                return;
            }
            if (_running && (_looperThread?.IsAlive ?? false))
            {
                SdkLog.D(Name + " already running", _tag);
                return;
            }
            if (_cts != null)
            {
                _cts.Cancel();
                _cts.Dispose();
            }
            var cts = new CancellationTokenSource();
            _cts = cts;
            _running = true;
            // The token is taken here: a looper disposed before its thread runs must not fail on that thread.
            var token = cts.Token;
            var thread = new Thread(() => Loop(token)) { Name = ThreadName, IsBackground = true };
            _looperThread = thread;
            thread.Start();
            SdkLog.D(Name + " thread started/restarted", _tag);
        }
    }

    public void Stop()
    {
        lock (_startLock)
        {
            try
            {
                SdkLog.D("Stopping " + Name + "...", _tag);
                _cts?.Cancel();
                var thread = _looperThread;
                if (thread is { IsAlive: true } && thread != Thread.CurrentThread && !thread.Join(StopJoinMs))
                    SdkLog.W(Name + " thread did not stop gracefully", _tag);
                _running = false;
            }
            catch (Exception e)
            {
                SdkLog.W("Error stopping " + Name + ": " + e, _tag);
            }
        }
    }

    public void Restart()
    {
        if (_disposed)
        {
            SdkLog.W("Cannot restart disposed " + Name, _tag);
            return;
        }
        SdkLog.D("Manually restarting " + Name + "...", _tag);
        Stop();
        StartLooper();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        if (_disposed) return;
        if (disposing) Stop();
        _disposed = true;
        try { _taskQueue.CompleteAdding(); }
        catch (Exception e) { SdkLog.W("Error completing task queue: " + e, _tag); }
        try { _taskQueue.Dispose(); }
        catch (Exception e) { SdkLog.W("Error disposing task queue: " + e, _tag); }
        try { _cts?.Dispose(); }
        catch (Exception e) { SdkLog.W("Error disposing cancellation token source: " + e, _tag); }
        SdkLog.D(Name + " disposed", _tag);
    }

    private void Loop(CancellationToken token)
    {
        if (AttachToJavaVm) Platform.Bridge.JavaBridge.AttachCurrentThread();
        try
        {
            SdkLog.D(string.Format("{0} Thread STARTED. [{1}] {2}", Name, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name), _tag);
            while (!token.IsCancellationRequested && !_disposed)
            {
                if (!_taskQueue.TryTake(out var action, PollTimeoutMs, token)) continue;
                if (TaskReceivedMessage != null) SdkLog.D(TaskReceivedMessage, _tag);
                Interlocked.Increment(ref _totalTasksProcessed);
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref _failedTasksCount);
                    SdkLog.W("Task execution exception: " + e, _tag);
                }
            }
        }
        catch (OperationCanceledException)
        {
            SdkLog.D(Name + " cancelled", _tag);
        }
        catch (ObjectDisposedException)
        {
            SdkLog.D("Task queue completed", _tag);
        }
        catch (InvalidOperationException)
        {
            SdkLog.D("Task queue completed", _tag);
        }
        catch (Exception e)
        {
            SdkLog.W(Name + " thread exception: " + e, _tag);
        }
        finally
        {
            SdkLog.D(Name + " thread ending", _tag);
            if (AttachToJavaVm) Platform.Bridge.JavaBridge.DetachCurrentThread();
            // No lock here: Stop holds it while it joins this thread.
            if (Volatile.Read(ref _looperThread) == Thread.CurrentThread) _running = false;
        }
    }
}
