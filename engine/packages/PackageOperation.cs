using System.Runtime.CompilerServices;

namespace Engine.Packages;

/// <summary>
/// A piece of package work that runs over frames: <see cref="PackageOperations.Start"/> calls
/// <see cref="OnStart"/> once, then the frame loop calls <see cref="OnUpdate"/> once a frame until the
/// operation succeeds or fails; <see cref="Abort"/> calls <see cref="OnAbort"/> and fails it.
/// Everything here runs on the main thread: completion, the <see cref="Completed"/> callbacks and the
/// continuations of <c>await operation</c> all happen there. Awaiting never throws; read
/// <see cref="Status"/> and <see cref="Error"/> afterwards. Applications may derive their own operations.
/// </summary>
public abstract class PackageOperation
{
    private readonly TaskCompletionSource _done = new();
    private Action<PackageOperation>? _completed;

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Completes once the operation has succeeded or failed (never faults).</summary>
    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>Called once when the operation finishes; a callback added afterwards is called at once.</summary>
    public event Action<PackageOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnAbort() { }

    /// <summary>Fails the operation with "aborted" unless it is already done.</summary>
    public void Abort()
    {
        if (IsDone) return;
        try { OnAbort(); }
        catch (Exception e) { LogConsole.Exception(e, $"[{GetType().Name}] abort failed"); }
        Fail("aborted");
    }

    protected void Succeed() => Finish(OperationStatus.Succeeded, "");

    protected void Fail(string error) => Finish(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "failed" : error);

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone) return;
        Status = status;
        Error = error;
        if (status == OperationStatus.Succeeded) Progress = 1f;
        var callbacks = _completed;
        _completed = null;
        if (callbacks != null)
            foreach (var d in callbacks.GetInvocationList())
                Invoke((Action<PackageOperation>)d);
        _done.TrySetResult();
    }

    private void Invoke(Action<PackageOperation> callback)
    {
        try { callback(this); }
        catch (Exception e) { LogConsole.Exception(e, $"[{GetType().Name}] completion callback threw"); }
    }

    internal void StartInternal()
    {
        Status = OperationStatus.Processing;
        Guard(static o => o.OnStart());
    }

    internal void UpdateInternal()
    {
        if (!IsDone) Guard(static o => o.OnUpdate());
    }

    private void Guard(Action<PackageOperation> step)
    {
        try { step(this); }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[{GetType().Name}] operation threw");
            Fail($"[{GetType().Name}] {e.Message}");
        }
    }
}
