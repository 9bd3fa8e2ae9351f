/*
 * Times a property store backed by a SQLite database in a temp folder unique to the run. Setup
 * opens the database, starts the AppProperty singleton over it and fills the bundle and the cached
 * key that the benchmarks use. Start-up tasks are awaited while frames are stepped; after that the
 * thread has no synchronization context, and the benchmarks simply block on their tasks. The
 * fresh-database benchmark leaves the store alone and works in numbered subfolders.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Kestrolan.Bench.Orvo;

/// <summary>An application database holding only the properties table, as the SDK's own does.</summary>
public sealed class BenchDatabase(string dir) : AppDatabase
{
    public override IReadOnlyList<Func<SqliteTransaction, Task<bool>>> TableCreators { get; } = [PropertyTable.CreateTable];
    public override string DbName => "orvo";
    public override int Version => 1;
    public override IReadOnlyList<IMigration> Migrations { get; } = [];
    public override string GetDatabaseDir() => dir;
}

/// <summary>
/// The property store over the real SQLite plugin: a 10,000-pair bulk write, one awaited write, one cached read,
/// and opening a fresh application database (create, table, version, close). The log is quiet, as a release
/// deployment runs it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PropertyStoreBench
{
    private const int BulkPairs = 10_000;
    private static readonly PropertyKey Single = PropertyKey.General("bench_single", "Bench");
    private static readonly PropertyKey Cached = PropertyKey.General("bench_cached", "Bench");

    private string _dir = "";
    private PropertyBundle _bulk = new();
    /// <summary>
    /// Makes each awaited write carry a new value: "v0", "v1", "v2".
    /// </summary>
    private int _counter;
    private int _folder;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestrolan-bench-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(Application.DataDirVariable, _dir);
        LogConsole.EchoToStdErr = false;
        Log.SetRuntimeLevel(5);
        Log.SetPersistentLevel(Log.PersistentOff);
        var db = new BenchDatabase(Path.Combine(_dir, "orvosdk"));
        Await(db.InitDatabase());
        Await(AppProperty.Initialize(new SqlitePropertyStorage(db), 512));
        // From here on calls block this thread, so a continuation posted back to it would never
        // run; clearing the context must come before the first GetResult below.
        SynchronizationContext.SetSynchronizationContext(null);
        for (var i = 0; i < BulkPairs; i++) _bulk.SetInt(PropertyKey.General("bulk_" + i, "Bench"), i);
        AppProperty.Instance.SetString(Cached, "cached value").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One invocation writes the whole bundle, so the reported time is per pair, not per call.
    /// </summary>
    [Benchmark(OperationsPerInvoke = BulkPairs)]
    public bool SetProperties10000() => AppProperty.Instance.SetProperties(_bulk).GetAwaiter().GetResult();

    [Benchmark]
    public bool SetStringAwaited() => AppProperty.Instance.SetString(Single, "v" + _counter++).GetAwaiter().GetResult();

    [Benchmark]
    public string GetStringCached() => AppProperty.Instance.GetString(Cached, "").GetAwaiter().GetResult();

    [Benchmark]
    public void OpenFreshDatabase()
    {
        // A new folder each time (fresh/0, fresh/1) means the table is created on every
        // invocation.
        var db = new BenchDatabase(Path.Combine(_dir, "fresh", (_folder++).ToString()));
        db.InitDatabase().GetAwaiter().GetResult();
        db.GetDatabase().Close().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Steps frames while waiting, so work queued for the frame loop can finish; the last GetResult
    /// rethrows a failure unwrapped.
    /// </summary>
    private static void Await(Task task)
    {
        while (!task.IsCompleted)
        {
            EngineLoop.Run(1, 1f / 60f);
            Thread.Yield();
        }
        task.GetAwaiter().GetResult();
    }
}
