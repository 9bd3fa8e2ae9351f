using System.Collections.Concurrent;

namespace Engine.Packages;

/// <summary>
/// Runs package operations and asynchronous loads on the frame loop (its task phase), and carries work
/// finished on background threads (downloads, HTTP requests) back to the main thread.
/// </summary>
public static class PackageOperations
{
    private static readonly List<PackageOperation> Running = new();
    private static readonly List<PackageOperation> Snapshot = new();
    private static readonly ConcurrentQueue<Action> Posted = new();
    private static Loop? _loop;

    /// <summary>Starts an operation: <c>OnStart</c> now, then <c>OnUpdate</c> every frame until it is done.</summary>
    public static void Start(PackageOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        EnsureLoop();
        if (operation.Status != OperationStatus.None) throw new PackageException($"[PackageOperations] {operation.GetType().Name} was already started");
        operation.StartInternal();
        if (!operation.IsDone) Running.Add(operation);
    }

    /// <summary>Number of operations still running.</summary>
    public static int RunningCount => Running.Count;

    /// <summary>Runs an action on the main thread in the next frame's task phase (callable from any thread).</summary>
    internal static void Post(Action action) => Posted.Enqueue(action);

    internal static void EnsureLoop()
    {
        if (_loop != null && EngineLoop.GetSystem<Loop>() == _loop) return;
        _loop = new Loop();
        EngineLoop.AddSystem(_loop);
    }

    internal static void AbortAll()
    {
        foreach (var op in Running.ToArray()) op.Abort();
        Running.Clear();
    }

    private static void Tick()
    {
        while (Posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { LogConsole.Exception(e, "[PackageOperations] posted work threw"); }
        }
        PackageRegistry.UpdateLoads();
        if (Running.Count == 0) return;
        Snapshot.Clear();
        Snapshot.AddRange(Running);
        foreach (var op in Snapshot) op.UpdateInternal();
        Running.RemoveAll(static o => o.IsDone);
        Snapshot.Clear();
    }

    private sealed class Loop : LoopSystem
    {
        public override int Order => 100;
        public override void RunTasks() => Tick();

        public override void Reset()
        {
            PackageRegistry.ResetState();
            Running.Clear();
            while (Posted.TryDequeue(out _)) { }
        }
    }
}
