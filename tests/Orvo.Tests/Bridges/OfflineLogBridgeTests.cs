/*
 * Covers the offline log facade at three depths. A recording logger shows which calls pass the
 * facade's checks and with what values; the desktop plugin then writes real files under DataDir,
 * where rolling, formatting and concurrent writing are checked; and with the platform set to "ios"
 * there is no plugin to write to. A log has to be created by name before messages to it are
 * accepted.
 */
using Engine;
using Orvo.OfflineLog;
using Platform.Plugins;
using OfflineLogFacade = Orvo.OfflineLog.OfflineLog;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.Tests.Bridges;

public sealed class OfflineLogBridgeTests : OrvoTest
{
    /// <summary>
    /// Answers true to everything, so a false result in the test must come from the facade's own
    /// checks. The roll time is left out of the recorded text.
    /// </summary>
    private sealed class RecordingLogger : IOfflineLogger
    {
        public readonly List<string> Calls = new();
        public bool CreateLogger(string logName, int fileSizeLimit, int fileRollTime, int fileCount, bool echo, FormatterMode formatter)
        {
            Calls.Add($"create {logName} {fileSizeLimit} {fileCount} {echo} {formatter}");
            return true;
        }
        public bool LogMessage(string logName, string message)
        {
            Calls.Add($"log {logName} {message}");
            return true;
        }
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, null);
        base.Dispose();
    }

    private string Folder => Path.Combine(DataDir, DesktopOfflineLog.FolderName);

    [Fact]
    public void Bad_sizes_are_corrected_with_a_warning_each_and_bad_names_or_messages_never_reach_the_plugin()
    {
        var plugin = new RecordingLogger();
        OfflineLogFacade.SetLoggerForTests(plugin);

        // Zero size becomes 10485760 (10 * 1024 * 1024) and zero count becomes 7, each with its
        // own warning. A roll time of 7 passes silently, while the 1 used below draws the warning
        // that it is ignored.
        Assert.True(OfflineLogFacade.CreateLogger("orvosdk", 0, 7, 0, false, FormatterMode.MAIN));
        Assert.Equal(["Invalid file size limit: 0. Using default value.", "Invalid file count: 0. Using default value."], LogMessages(LogLevel.Warning));
        Assert.True(OfflineLogFacade.CreateLogger("journal", 100, 1, 2, true, FormatterMode.RAW));
        Assert.Equal("fileRollTime parameter is ignored on Android platform", LogMessages(LogLevel.Warning).Last());

        // An empty name or message is refused with false before the plugin is called, so Calls
        // ends with just the two creations.
        Assert.False(OfflineLogFacade.LogMessage("orvosdk", ""));
        Assert.False(OfflineLogFacade.LogMessage("", "line"));
        Assert.False(OfflineLogFacade.CreateLogger("", 1, 7, 1, false, FormatterMode.MAIN));
        Assert.Equal(["create orvosdk 10485760 7 False MAIN", "create journal 100 2 True RAW"], plugin.Calls);
    }

    [Fact]
    public void Files_roll_by_size_and_count_and_the_main_formatter_adds_time_and_level()
    {
        Assert.True(OfflineLogFacade.CreateLogger("roll", 120, 7, 3, false, FormatterMode.RAW));
        // 40 lines of 18 characters make 720, twice what three files of 120 bytes can hold. The
        // oldest lines must therefore be dropped, while the newest stays at the end of roll.log.
        for (var i = 0; i < 40; i++) Assert.True(OfflineLogFacade.LogMessage("roll", "raw line number " + i.ToString("00")));

        Assert.Equal(["roll.1.log", "roll.2.log", "roll.log"], Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)!).Order().ToArray());
        Assert.All(Directory.GetFiles(Folder), f => Assert.True(new FileInfo(f).Length <= 120));
        Assert.Equal("raw line number 39", File.ReadAllLines(Path.Combine(Folder, "roll.log"))[^1]);

        Assert.True(OfflineLogFacade.CreateLogger("main", 1 << 20, 7, 2, true, FormatterMode.MAIN));
        Assert.True(OfflineLogFacade.LogMessage("main", "hello"));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} I/main: hello$", File.ReadAllText(Path.Combine(Folder, "main.log")).TrimEnd('\n'));
        Assert.True(Logged(LogLevel.Info, "I/main: hello")); // echoed

        // A name that was never created gets false, and no file is made for it on the fly. A name
        // with path parts is refused, which keeps log files inside the folder.
        Assert.False(OfflineLogFacade.LogMessage("never-created", "x"));
        Assert.False(OfflineLogFacade.CreateLogger("../escape", 100, 7, 1, false, FormatterMode.RAW));
    }

    [Fact]
    public void Lines_from_four_threads_are_all_kept_whole()
    {
        // A line takes about 60 bytes, so 8000 of them need some 480,000. That is enough to roll
        // the 64 KiB files several times under load, yet far below the 50 files allowed, so no
        // line may be lost to rolling.
        OfflineLogFacade.CreateLogger("many", 64 * 1024, 7, 50, false, FormatterMode.RAW);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 2000; i++) OfflineLogFacade.LogMessage("many", $"thread {t} line {i} " + new string('x', 40));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var lines = Directory.GetFiles(Folder, "many*.log").SelectMany(File.ReadAllLines).ToArray();
        Assert.Equal(8000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^thread \d line \d+ x{40}$", l));
        // Thread and line number make each line unique, so 8000 distinct lines mean that none was
        // written twice in place of another.
        Assert.Equal(8000, lines.Distinct().Count());
    }

    [Fact]
    public void Off_android_the_log_answers_false_reports_once_and_still_echoes_to_the_console()
    {
        Environment.SetEnvironmentVariable(Application.PlatformVariable, "ios");
        // The platform is set before Init. Two SDK lines and one direct write follow, yet the
        // warning may appear once only, and the log folder must not be created.
        SdkLog.Init("App", 1 << 20, 3, 1, 1);
        SdkLog.I("still on the console");
        SdkLog.I("and again");

        Assert.False(OfflineLogFacade.LogMessage("orvosdk", "x"));
        Assert.True(Logged(LogLevel.Info, "still on the console"));
        Assert.Single(LogMessages(LogLevel.Warning), m => m.Contains("the offline log is not available", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Folder));
    }
}
