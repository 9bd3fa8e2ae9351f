using System.Runtime.CompilerServices;

namespace Engine.Packages;

/// <summary>
/// A load from a package. A handle keeps its bundle loaded until <see cref="Release"/>; the package frees
/// bundles no handle holds in <see cref="AssetPackage.UnloadUnusedAssets"/>. Asynchronous loads finish in
/// the frame loop's task phase, highest priority first; <see cref="WaitForCompletion"/> finishes one at once.
/// Main thread only. Awaiting never throws: check <see cref="Status"/> and <see cref="Error"/>.
/// </summary>
public abstract class LoadHandle
{
    private readonly TaskCompletionSource _done = new();
    private Action<LoadHandle>? _completed;
    internal LoadedBundle? Bundle;

    internal LoadHandle(AssetPackage package, string location, int priority)
    {
        Package = package;
        Location = location;
        Priority = priority;
    }

    public AssetPackage Package { get; }
    public string Location { get; }
    public int Priority { get; }
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;
    public string Error { get; private set; } = "";

    /// <summary>False once released, or once its package was destroyed.</summary>
    public bool IsValid => !IsReleased && !Package.IsDestroyed;

    public bool IsReleased { get; private set; }
    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;
    public Task Task => _done.Task;
    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    public event Action<LoadHandle> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the load now, on this thread, if it is still waiting.</summary>
    public void WaitForCompletion()
    {
        if (!IsDone) Package.CompleteNow(this);
    }

    /// <summary>Gives the handle's hold on its bundle back; the handle is invalid afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (Bundle != null)
        {
            Bundle.RefCount--;
            Bundle = null;
        }
        if (!IsDone) Finish(OperationStatus.Failed, "released before it finished");
    }

    /// <summary>Runs the load itself; throw to fail it.</summary>
    internal abstract void Execute();

    internal void Finish(OperationStatus status, string error)
    {
        if (IsDone) return;
        Status = status;
        Error = error;
        var callbacks = _completed;
        _completed = null;
        if (callbacks != null)
            foreach (var d in callbacks.GetInvocationList())
                Invoke((Action<LoadHandle>)d);
        _done.TrySetResult();
    }

    private void Invoke(Action<LoadHandle> callback)
    {
        try { callback(this); }
        catch (Exception e) { LogConsole.Exception(e, $"[{GetType().Name}] completion callback threw"); }
    }
}
