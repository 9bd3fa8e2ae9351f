using Engine;
using Velk.SaveModule;
using Velk.Tests.Save;

namespace Velk.Tests;

/// <summary>
/// Entry point of this assembly when it runs as a child process: "save-crash-child &lt;data dir&gt;" saves a
/// growing record in both stores for ever, printing the counter after each pair of saves, until it is killed.
/// Test runners load the assembly as a library and never call this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-crash-child")
        {
            SaveCrashChild(args[1]);
            return 0;
        }
        Console.Error.WriteLine("usage: save-crash-child <data dir>");
        return 2;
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
}
