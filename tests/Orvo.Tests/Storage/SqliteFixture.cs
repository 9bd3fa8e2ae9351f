using Engine;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Log;
using OrvoSqlite;
using Platform.Bridge;
using Platform.Sqlite;

namespace Orvo.Tests.Storage;

/// <summary>
/// Base of the storage tests: a fresh data folder, its own plugin, transport and factory (so nothing is shared with
/// other tests), and <see cref="Wait{T}(Task{T})"/>, which steps frames until a task ends, within a bound.
/// </summary>
public abstract class SqliteFixture : EngineTest
{
    protected SqliteFixture()
    {
        Log.ResetForTests();
        UseEngineContext();
        Plugin = new DesktopSqlitePlugin(new SqlitePluginSetting());
        Api = ApiOver(Plugin);
        Factory = new SqliteDatabaseFactory(Api);
        Sqlite.DatabaseFactory = Factory;
    }

    protected DesktopSqlitePlugin Plugin { get; }
    protected AndroidSqliteApi Api { get; }

    /// <summary>An API whose plugin class on the Java bridge answers through <paramref name="plugin"/>.</summary>
    protected static AndroidSqliteApi ApiOver(ISqlitePlugin plugin, TimeProvider? clock = null)
    {
        foreach (var c in SqliteJavaClasses.Create(() => plugin)) JavaBridge.Register(c);
        return new AndroidSqliteApi(null, clock);
    }
    protected SqliteDatabaseFactory Factory { get; }

    protected string DbPath(string name) => Path.Combine(DataDir, name);

    /// <summary>Steps the loop until <paramref name="task"/> ends (10 s of real time at most) and returns its result.</summary>
    protected static T Wait<T>(Task<T> task, int limitMs = 10000)
    {
        WaitDone(task, limitMs);
        return task.GetAwaiter().GetResult();
    }

    protected static void Wait(Task task, int limitMs = 10000)
    {
        WaitDone(task, limitMs);
        task.GetAwaiter().GetResult();
    }

    /// <summary>The error the task ended with.</summary>
    protected static Exception Failure(Task task, int limitMs = 10000)
    {
        WaitDone(task, limitMs);
        Assert.True(task.IsFaulted, "the task was expected to fail but ended " + task.Status);
        return task.Exception!.InnerException!;
    }

    /// <summary>Steps the loop until <paramref name="condition"/> holds, within a bound.</summary>
    protected static void WaitUntil(Func<bool> condition, int limitMs = 10000)
    {
        var start = Environment.TickCount64;
        while (!condition())
        {
            if (Environment.TickCount64 - start > limitMs) throw new TimeoutException("the condition did not hold within " + limitMs + " ms");
            EngineLoop.Run(1, 1f / 60f);
            Thread.Yield();
        }
    }

    private static void WaitDone(Task task, int limitMs)
    {
        var start = Environment.TickCount64;
        while (!task.IsCompleted)
        {
            if (Environment.TickCount64 - start > limitMs) throw new TimeoutException("the task did not end within " + limitMs + " ms");
            EngineLoop.Run(1, 1f / 60f);
            if (!task.IsCompleted) Thread.Yield();
        }
    }

    public override void Dispose()
    {
        Api.Dispose();
        Plugin.Dispose();
        JavaBridge.Reset();
        Sqlite.DatabaseFactory = new SqliteDatabaseFactory();
        Log.ResetForTests();
        base.Dispose();
    }
}
