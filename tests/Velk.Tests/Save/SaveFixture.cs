using Engine;
using Kestrolan.Fixtures;

namespace Velk.Tests.Save;

/// <summary>Engine test with helpers for the save module: its folders and a frame-stepping wait for tasks.</summary>
public abstract class SaveFixture : EngineTest
{
    protected string SaveDir => Path.Combine(DataDir, "SaveData");

    protected string FileOf(string key) => Path.Combine(SaveDir, key + ".json");

    /// <summary>The preference entries holding kept copies of a key's unreadable text, oldest first.</summary>
    protected static string[] KeptPrefs(string key)
        => Prefs.GetKeys().Where(k => k.StartsWith("SaveData_" + key + ".corrupt-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The kept copies of a key's unreadable file, oldest first.</summary>
    protected string[] KeptFiles(string key)
        => Directory.GetFiles(SaveDir, key + ".json.corrupt-*").Order(StringComparer.Ordinal).ToArray();

    protected static string KeptPrefText(string key) => Prefs.GetString(Assert.Single(KeptPrefs(key)));

    protected string KeptFileText(string key) => File.ReadAllText(Assert.Single(KeptFiles(key)));

    /// <summary>
    /// Starts the work under the engine's context, then steps frames until it is done (continuations run on the
    /// main thread in the task phase). Work is passed unstarted so that none of it resumes on the test runner's context.
    /// </summary>
    protected static T Await<T>(Func<Task<T>> start, double seconds = 20)
    {
        UseEngineContext();
        var task = start();
        Pump(() => task.IsCompleted, seconds, "the task");
        return task.GetAwaiter().GetResult();
    }

    protected static void Await(Func<Task> start) => Await(() => start().ContinueWith(_ => true, TaskScheduler.Default));

    /// <summary>Starts a new run on the same data folder: the engine, its preference store and the managers forget everything.</summary>
    protected static void Restart() => EngineLoop.Reset();

    protected string[] Errors => LogMessages(LogLevel.Error).ToArray();
    protected string[] Warnings => LogMessages(LogLevel.Warning).ToArray();
}
