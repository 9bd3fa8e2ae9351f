using Engine;
using Velk.SaveModule;
using Velk.Tests.Save;

namespace Velk.Tests;

/// <summary>
/// Entry point of this assembly when it runs as a child process of the crash tests, until it is killed:
/// "save-crash-child &lt;data dir&gt;" saves a growing record in both stores, printing the counter after each pair of
/// saves; "save-crash-records &lt;data dir&gt; &lt;first&gt;" saves a new record "Rec&lt;n&gt;" in both stores for each n from
/// first on, printing n once both are stored; "save-crash-frames &lt;data dir&gt;" asks in each frame for two
/// preference records to be saved at the frame's end, printing the counter once both report that they landed.
/// A child ends by itself when its standard input closes, which is
/// what happens when the test that started it is gone. Test runners load the assembly as a library and never call this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2) ExitWithParent();
        if (args.Length == 2 && args[0] == "save-crash-child")
        {
            SaveCrashChild(args[1]);
            return 0;
        }
        if (args.Length == 2 && args[0] == "save-crash-frames")
        {
            SaveFrames(args[1]);
            return 0;
        }
        if (args.Length == 3 && args[0] == "save-crash-records" && int.TryParse(args[2], out var first))
        {
            SaveRecords(args[1], first);
            return 0;
        }
        Console.Error.WriteLine("usage: save-crash-child <data dir> | save-crash-records <data dir> <first>");
        return 2;
    }

    // The parent holds the other end of standard input; when it ends, for whatever reason, the read ends too.
    private static void ExitWithParent()
    {
        var watcher = new Thread(() =>
        {
            try
            {
                while (Console.In.Read() >= 0) { }
            }
            catch (IOException) { }
            Environment.Exit(3);
        }) { IsBackground = true };
        watcher.Start();
    }

    private static void SaveCrashChild(string dataDir)
    {
        Environment.SetEnvironmentVariable(Application.DataDirVariable, dataDir);
        LogConsole.EchoToStdErr = true;
        var record = new GameData();
        record.Init();
        var manager = SaveManager.Instance;
        for (var counter = 1; ; counter++)
        {
            record.CurrentLevel = counter;
            record.UnlockedLevels.Add(counter);
            record.PlayCounts["level" + counter] = counter;
            if (record.UnlockedLevels.Count > 400)
            {
                record.UnlockedLevels.RemoveRange(0, 200);
                record.PlayCounts.Clear();
            }
            var ok = manager.Save("CrashPrefs", record, StorageType.PlayerPrefs) & manager.Save("CrashJson", record, StorageType.Json);
            Console.Out.WriteLine(ok ? counter.ToString() : "failed");
            Console.Out.Flush();
        }
    }

    private static void SaveFrames(string dataDir)
    {
        Environment.SetEnvironmentVariable(Application.DataDirVariable, dataDir);
        LogConsole.EchoToStdErr = true;
        var record = new GameData();
        record.Init();
        var manager = SaveManager.Instance;
        // The first frame makes the loop's context current, so the answers come back on this thread.
        EngineLoop.Step(1f / 60f);
        for (var counter = 1; ; counter++)
        {
            record.CurrentLevel = counter;
            record.PlayCounts["level" + (counter % 200)] = counter;
            var first = manager.SaveAsync("CrashFramesA", record, StorageType.PlayerPrefs);
            var second = manager.SaveAsync("CrashFramesB", record, StorageType.PlayerPrefs);
            while (!first.IsCompleted || !second.IsCompleted) EngineLoop.Step(1f / 60f);
            var ok = first.GetAwaiter().GetResult() & second.GetAwaiter().GetResult();
            Console.Out.WriteLine(ok ? counter.ToString() : "failed");
            Console.Out.Flush();
        }
    }

    private static void SaveRecords(string dataDir, int first)
    {
        Environment.SetEnvironmentVariable(Application.DataDirVariable, dataDir);
        LogConsole.EchoToStdErr = true;
        var manager = SaveManager.Instance;
        for (var n = first; ; n++)
        {
            var record = new GameData();
            record.Init();
            record.CurrentLevel = n;
            record.PlayCounts["run"] = n;
            var ok = manager.Save("Rec" + n, record, StorageType.PlayerPrefs) & manager.Save("Rec" + n, record, StorageType.Json);
            Console.Out.WriteLine(ok ? n.ToString() : "failed");
            Console.Out.Flush();
        }
    }
}
