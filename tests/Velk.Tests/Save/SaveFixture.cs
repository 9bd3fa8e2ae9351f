using System.Diagnostics;
using Engine;
using Kestrolan.Fixtures;

namespace Velk.Tests.Save;

/// <summary>Engine test with helpers for the save module: its folders and a frame-stepping wait for tasks.</summary>
public abstract class SaveFixture : EngineTest
{
    protected string SaveDir => Path.Combine(DataDir, "SaveData");

    protected string FileOf(string key) => Path.Combine(SaveDir, key + ".json");

    /// <summary>Steps frames until the task is done (continuations run on the main thread in the task phase).</summary>
    protected static T Await<T>(Task<T> task, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the task did not finish");
            EngineLoop.Step(1f / 60f);
        }
        return task.GetAwaiter().GetResult();
    }

    protected static void Await(Task task) => Await(task.ContinueWith(_ => true, TaskScheduler.Default));

    /// <summary>Starts a new run on the same data folder: the engine, its preference store and the managers forget everything.</summary>
    protected static void Restart() => EngineLoop.Reset();

    protected string[] Errors => LogMessages(LogLevel.Error).ToArray();
    protected string[] Warnings => LogMessages(LogLevel.Warning).ToArray();
}
