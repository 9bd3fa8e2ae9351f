using Orvo.SDK.Framework.Utils.Async;

namespace OrvoSqlite;

/// <summary>
/// The one thread, "NativeInvoker", that carries every call to the native SQLite plugin, one at a time in dispatch
/// order; it is attached to the Java VM while it runs. Its log lines name it "AndroidSqliteTransport". The thread starts on the first dispatch
/// and restarts on a later one when it has died; dispatch waits at most the given time to enqueue.
/// </summary>
public sealed class AndroidSqliteTransport : IDisposable
{
    public const string TransportName = "AndroidSqliteTransport";
    public const string DefaultThreadName = "NativeInvoker";

    public AndroidSqliteTransport(string threadName = DefaultThreadName)
    {
        Looper = new TransportLooper(TransportName, threadName, TransportLooper.DefaultPollTimeoutMs, "OrvoSqlite")
        {
            TaskReceivedMessage = "Database thread task received.",
            AttachToJavaVm = true,
        };
    }

    /// <summary>The worker itself; other transports of the SDK may share it.</summary>
    public TransportLooper Looper { get; }

    public bool IsRunning => Looper.IsRunning;

    public int PendingTaskCount => Looper.PendingTaskCount;

    public bool Dispatch(Action? action, int timeoutMs) => Looper.Dispatch(action, timeoutMs);

    public void StartLooper() => Looper.StartLooper();

    public void Stop() => Looper.Stop();

    public void Restart() => Looper.Restart();

    public void Dispose() => Looper.Dispose();
}
