using System.Text;
using Engine;
using Kestrolan.Fixtures;
using Velk.Logger;

namespace Velk.Tests.Logger;

public sealed class TaggedSource : IDebuger
{
}

public sealed class TaggedComponent : Behaviour, IDebuger
{
}

public class VelkLoggerTests : EngineTest
{
    private static readonly DateTime Evening = new(2026, 12, 20, 17, 49, 32);
    private readonly string _previousAssets = Resources.AssetsRoot;
    private readonly string _assets;
    private DateTime _now = Evening;

    public VelkLoggerTests()
    {
        _assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(_assets);
        Resources.AssetsRoot = _assets;
        Resources.UnloadAll();
        VelkLogger.Clock = () => _now;
        DebugSetting._instance = null;
    }

    public override void Dispose()
    {
        DebugSetting._instance = null;
        VelkLogger.Clock = () => DateTime.Now;
        Resources.AssetsRoot = _previousAssets;
        Resources.UnloadAll();
        base.Dispose();
    }

    private static DebugSetting Use(DebugMode mode = DebugMode.None, int special = -1, (int, int)? range = null, SaveMode save = SaveMode.None, bool showTime = true)
    {
        var setting = new DebugSetting { Mode = mode, SpecialPriority = special, RangePriority = range ?? (-1, -1), Save = save, isShowTime = showTime };
        DebugSetting._instance = setting;
        return setting;
    }

    private string LogFile(string date) => Path.Combine(DataDir, "DebugLogs", "Debug_" + date + ".log");

    private string[] FileLines(string date) => File.ReadAllLines(LogFile(date), Encoding.UTF8);

#if DEBUG_MODE
    // The logger's calls exist where DEBUG_MODE is defined (Debug builds); these tests run there.

    public sealed record FilterRow(string Name, DebugMode Mode, int Special, (int, int) Range, int Priority, bool Shown)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<FilterRow> FilterRows => new()
    {
        new FilterRow("negative priority always passes", DebugMode.SpecialPriority, 3, (-1, -1), -1, true),
        new FilterRow("mode None passes everything", DebugMode.None, 3, (5, 6), 9, true),
        new FilterRow("special: the one priority passes", DebugMode.SpecialPriority, 3, (-1, -1), 3, true),
        new FilterRow("special: another priority is dropped", DebugMode.SpecialPriority, 3, (-1, -1), 4, false),
        new FilterRow("special: zero is dropped", DebugMode.SpecialPriority, 3, (-1, -1), 0, false),
        new FilterRow("range (-1,-1): zero is dropped", DebugMode.RangePriority, -1, (-1, -1), 0, false),
        new FilterRow("range: lower bound is inclusive", DebugMode.RangePriority, -1, (2, 4), 2, true),
        new FilterRow("range: upper bound is inclusive", DebugMode.RangePriority, -1, (2, 4), 4, true),
        new FilterRow("range: above is dropped", DebugMode.RangePriority, -1, (2, 4), 5, false),
    };

    [Theory]
    [MemberData(nameof(FilterRows))]
    public void Priority_filter(FilterRow row)
    {
        Use(row.Mode, row.Special, row.Range, SaveMode.Local_All);
        VelkLogger.Log("message", row.Priority);
        VelkLogger.Log("with object", new object(), row.Priority);

        var expected = row.Shown ? new[] { "message", "[System.Object]-with object" } : Array.Empty<string>();
        Assert.Equal(expected, LogMessages(LogLevel.Info));
        Assert.Equal(row.Shown, File.Exists(LogFile("26-12-20")));
    }

    [Fact]
    public void Without_a_settings_asset_everything_passes_and_nothing_is_written()
    {
        VelkLogger.Log("seven", 7);
        VelkLogger.LogError("bad");
        Assert.Equal(["seven"], LogMessages(LogLevel.Info));
        Assert.Equal(["bad"], LogMessages(LogLevel.Error));
        Assert.False(Directory.Exists(Path.Combine(DataDir, "DebugLogs")));
    }

    [Fact]
    public void Warnings_errors_and_colours_are_never_filtered_and_tags_show_the_source()
    {
        Use(DebugMode.SpecialPriority, special: 3);
        var source = new TaggedSource();
        var component = new GameObject("Hero").AddComponent<TaggedComponent>();

        source.LogWarning("w");
        VelkLogger.LogError("e", component);
        VelkLogger.LogColor("c", VelkLogger.Color.red);
        component.LogColor("d", VelkLogger.Color.cyan);
        source.Log("hidden", 4);

        Assert.Equal(["[Velk.Tests.Logger.TaggedSource]-w"], LogMessages(LogLevel.Warning));
        Assert.Equal(["[Hero (Velk.Tests.Logger.TaggedComponent)]-e"], LogMessages(LogLevel.Error));
        Assert.Equal(["<color=red>c</color>", "<color=cyan>[Hero (Velk.Tests.Logger.TaggedComponent)]-d</color>"], LogMessages(LogLevel.Info));
    }

    public sealed record SaveRow(string Name, SaveMode Save, bool ShowTime, string[] Lines)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<SaveRow> SaveRows => new()
    {
        new SaveRow("all lines, twelve-hour stamps without a mark", SaveMode.Local_All, true,
        [
            "[Log][26-Dec-20 05:49:32] info",
            "[Warning][26-Dec-20 05:49:32] warn",
            "[Error][26-Dec-20 05:49:32] err",
            "[Log][26-Dec-20 05:49:32] <color=yellow>tint</color>",
        ]),
        new SaveRow("all lines without stamps", SaveMode.Local_All, false,
            ["[Log] info", "[Warning] warn", "[Error] err", "[Log] <color=yellow>tint</color>"]),
        new SaveRow("error-only writes errors only", SaveMode.Local_Error_Only, true, ["[Error][26-Dec-20 05:49:32] err"]),
        new SaveRow("no file output", SaveMode.None, true, []),
    };

    [Theory]
    [MemberData(nameof(SaveRows))]
    public void File_lines(SaveRow row)
    {
        Use(save: row.Save, showTime: row.ShowTime);
        VelkLogger.Log("info");
        VelkLogger.LogWarning("warn");
        VelkLogger.LogError("err");
        VelkLogger.LogColor("tint", VelkLogger.Color.yellow);

        if (row.Lines.Length == 0)
        {
            Assert.False(File.Exists(LogFile("26-12-20")));
            return;
        }
        Assert.Equal(row.Lines, FileLines("26-12-20"));
        var bytes = File.ReadAllBytes(LogFile("26-12-20"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(1, Encoding.UTF8.GetString(bytes).Count(c => c == '\uFEFF'));
    }

    [Fact]
    public void Each_calendar_day_gets_its_own_file()
    {
        var setting = Use(save: SaveMode.Local_All, showTime: false);
        VelkLogger.Log("one");
        _now = new DateTime(2026, 12, 21, 0, 0, 1);
        VelkLogger.Log("two");
        VelkLogger.Log("three");

        Assert.Equal(["[Log] one"], FileLines("26-12-20"));
        Assert.Equal(["[Log] two", "[Log] three"], FileLines("26-12-21"));
        Assert.Equal(LogFile("26-12-21"), setting.SaveFilePath);
        Assert.Equal("Debug_26-12-21", setting.FileNameWithDate);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_and_the_next_write_tries_again()
    {
        var blocker = Path.Combine(DataDir, "blocker");
        File.WriteAllText(blocker, "");
        var setting = Use(save: SaveMode.Local_All, showTime: false);
        setting.DebugLogFilePath = Path.Combine(blocker, "sub", "Debug.Log");

        VelkLogger.LogWarning("lost");
        var folder = Path.Combine(blocker, "sub");
        Assert.Single(LogMessages(LogLevel.Error), m => m.StartsWith("VelkLogger: Failed to create directory " + folder + ": ", StringComparison.Ordinal));

        File.Delete(blocker);
        VelkLogger.LogWarning("kept");
        Assert.Equal(["[Warning] kept"], File.ReadAllLines(Path.Combine(folder, "Debug_26-12-20.Log")));
    }

#else
    // Without DEBUG_MODE (Release builds) every call is removed where it is made: nothing reaches the console
    // or the file, whatever the settings ask for.
    [Fact]
    public void Without_debug_mode_nothing_is_shown_or_written()
    {
        Use(DebugMode.None, save: SaveMode.Local_All);
        var source = new TaggedSource();
        var evaluated = 0;
        string Message() { evaluated++; return "m"; }

        VelkLogger.Log(Message());
        VelkLogger.Log(Message(), new object(), 1);
        VelkLogger.LogWarning(Message());
        VelkLogger.LogError(Message(), source);
        VelkLogger.LogColor(Message(), VelkLogger.Color.red);
        VelkLogger.LogSaveToLocal(Message(), VelkLogger.LogState.Error);
        source.Log(Message());
        source.LogWarning(Message());
        source.LogError(Message());
        source.LogColor(Message(), VelkLogger.Color.cyan);

        Assert.Equal(0, evaluated);
        lock (Logs) Assert.Empty(Logs);
        Assert.False(Directory.Exists(Path.Combine(DataDir, "DebugLogs")));
    }

#endif
    [Fact]
    public void The_settings_asset_is_read_from_the_resources()
    {
        File.WriteAllText(Path.Combine(_assets, "DebugSetting.json"),
            """{"Mode":"RangePriority","SpecialPriority":3,"RangePriority":{"x":1,"y":2},"isShowTime":false,"Save":"Local_Error_Only"}""");
        var setting = DebugSetting.Instance;
        Assert.NotNull(setting);
        Assert.Equal((DebugMode.RangePriority, 3, (1, 2), false, SaveMode.Local_Error_Only),
            (setting.Mode, setting.SpecialPriority, setting.RangePriority, setting.isShowTime, setting.Save));
        Assert.Same(setting, DebugSetting.Instance);
        Assert.Empty(LogMessages(LogLevel.Error));
    }

    [Fact]
    public void The_shipped_default_settings_asset_turns_nothing_on()
    {
        var assets = Resources.FindAssetsFolder();
        Assert.NotNull(assets);
        var setting = DebugSetting.FromJson(File.ReadAllText(Path.Combine(assets, "DebugSetting.json")));
        Assert.Equal((DebugMode.None, SaveMode.None, true), (setting.Mode, setting.Save, setting.isShowTime));
    }
}
