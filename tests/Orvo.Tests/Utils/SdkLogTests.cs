/*
 * Checks the SDK log from call to output: level thresholds, line format, buffering before start,
 * the in-memory history, the facade, masking of secrets and file rollover. Each test starts the
 * log with Init, writes through Log or Facade, then reads back DumpRecords, the engine log or the
 * file in DataDir. Log keeps static state, including levels, records and pending lines, so it is
 * reset before and after each test.
 */
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Log;
using EngineLevel = Engine.LogLevel;
using Facade = Orvo.SDK.Pellix.Logger.Log;

namespace Orvo.Tests.Utils;

public sealed class SdkLogTests : EngineTest
{
    public SdkLogTests() => Log.ResetForTests();

    public override void Dispose()
    {
        Log.ResetForTests();
        base.Dispose();
    }

    private string LogFile => Path.Combine(DataDir, Platform.Plugins.DesktopOfflineLog.FolderName, "orvosdk.log");

    // The offline log's MAIN formatter puts the time and the level before each line; the SDK's line follows.
    private static readonly System.Text.RegularExpressions.Regex MainPrefix = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} I/orvosdk: ");

    /// <summary>
    /// Each access reads the file again, so a test that needs one consistent view keeps the result
    /// in a local. A missing file counts as no lines, and a line without the prefix passes
    /// unchanged.
    /// </summary>
    private string[] FileLines => File.Exists(LogFile) ? File.ReadAllLines(LogFile).Select(l => MainPrefix.Replace(l, "")).ToArray() : Array.Empty<string>();

    [Fact]
    public void Levels_split_records_console_and_file()
    {
        // Thresholds are inclusive. W has level 3, so runtimeLevel 3 still lets it through, and
        // persistentLevel 1 admits D but not V. The size limit of 1 << 20 bytes keeps rollover out
        // of the test.
        Log.Init("MyGame", 1 << 20, 3, persistentLevel: 1, runtimeLevel: 3);

        Log.V("below both");
        Log.D("debug line", "Net");
        Log.W("warn line", "Net");
        Log.E("error line");

        // Verbose reaches nothing; Debug only the file; Warning and Error everything.
        Assert.Equal(new[] { "warn line", "error line" }, Log.DumpRecords(null).Select(r => r.Message));
        Assert.False(Logged(EngineLevel.Info, "debug line"));
        Assert.True(Logged(EngineLevel.Warning, "warn line"));
        Assert.True(Logged(EngineLevel.Error, "error line"));
        var lines = FileLines;
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("[MyGame] [ D ] [Net] [", lines[0]);
        Assert.EndsWith("] debug line", lines[0]);
        Assert.Contains("[ W ] [Net]", lines[1]);
        // A call without a tag keeps its field as empty brackets, so the number of fields in a
        // line stays the same.
        Assert.Contains("[ E ] []", lines[2]);
    }

    [Fact]
    public void Line_format_names_thread_and_appends_the_exception()
    {
        Log.Init("MyGame", 1 << 20, 3, 0, 0);
        var t = new Thread(() => Log.W("from a worker", "Net", new InvalidOperationException("boom"))) { Name = "Worker" };
        t.Start();
        t.Join();

        // The exception goes on lines of its own after the message, so just one line starts with
        // the app name. Join has finished by now, so the worker's line is already written.
        var line = FileLines.Single(l => l.StartsWith("[MyGame]", StringComparison.Ordinal));
        Assert.Equal($"[MyGame] [ W ] [Net] [Worker-{t.ManagedThreadId}] from a worker", line);
        Assert.Contains(FileLines, l => l.StartsWith("Exception: System.InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_before_start_wait_for_the_file_and_a_second_start_changes_nothing()
    {
        Log.D("early");
        Log.Init("First", 1 << 20, 3, 1, 0);
        // Had this call taken effect, its level 4 would have kept the Debug line "late" out of the
        // file.
        Log.Init("Second", 1 << 20, 3, 4, 4);
        Log.D("late");

        Assert.Equal("First", Log.AppName);
        Assert.Equal(1, Log.PersistentLevel);
        // The last bracket closes the thread field; adding 2 skips it and the space, which leaves
        // the bare message.
        Assert.Equal(new[] { "early", "late" }, FileLines.Select(l => l[(l.LastIndexOf(']') + 2)..]));
        Assert.Empty(Log.PendingPersistentMsg);
    }

    [Fact]
    public void Persistent_off_at_start_creates_no_file_and_keeps_early_lines_pending()
    {
        Log.D("early");
        Log.Init("MyGame", 1 << 20, 3, Log.PersistentOff, 0);
        Log.E("after");

        Assert.False(Directory.Exists(Path.Combine(DataDir, Platform.Plugins.DesktopOfflineLog.FolderName)));
        // The one waiting line is "early". "after" was logged once the log had started with its
        // file off, so it isn't queued and doesn't appear in the later flush either.
        Assert.Single(Log.PendingPersistentMsg);

        // Switching the file on later flushes what waited, oldest first.
        Log.SetPersistentLevel(1);
        Log.D("now");
        Assert.Equal(new[] { "early", "now" }, FileLines.Select(l => l[(l.LastIndexOf(']') + 2)..]));
    }

    [Fact]
    public void History_keeps_the_last_2000_and_filters_by_tag_or_app_name()
    {
        Log.Init("App", 1 << 20, 3, Log.PersistentOff, 0);
        var tracked = new List<int>();
        Log.AddTracker(r => tracked.Add(r.Sequence));
        // These fill the history to its limit of 2000, so the next line pushes out m0, which had
        // sequence 1. The dump then runs from 2 to 2001, while the tracker has seen all 2001
        // records.
        for (var i = 0; i < Log.MaxRecords; i++) Log.I("m" + i, i % 2 == 0 ? "Net" : "Ads");
        Log.I("app-wide", "App");

        var all = Log.DumpRecords(null).ToArray();
        Assert.Equal(Log.MaxRecords, all.Length);
        Assert.Equal(2, all[0].Sequence);
        Assert.Equal(2001, all[^1].Sequence);
        Assert.Equal(2001, tracked.Count);
        var net = Log.DumpRecords("Net").ToArray();
        // A record tagged with the app name passes the filter for any tag, so "app-wide" closes
        // the Net list.
        Assert.All(net, r => Assert.True(r.Tag is "Net" or "App"));
        Assert.Equal("app-wide", net[^1].Message);
    }

    [Fact]
    public void Facade_goes_nowhere_before_start_and_is_logged_after()
    {
        Facade.W("too early", "Bridge");
        // Unlike Log itself, which queues early lines for the file, the facade drops them.
        Assert.Empty(Log.DumpRecords(null));

        Log.Init("App", 1 << 20, 3, 1, 0);
        Facade.W("through the facade", "Bridge");
        var r = Assert.Single(Log.DumpRecords(null));
        Assert.Equal(("through the facade", "Bridge", 3), (r.Message, r.Tag, r.Level));
    }

    /// <summary>
    /// The number is how many characters stay visible at each end. Ten characters with 3 leave four
    /// stars in the middle. With 5 both ends would cover the whole text, so all of it is masked, as
    /// it is with 0. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 3, "abc****hij")]
    [InlineData("abcdefghij", 5, "**********")]
    [InlineData("abcdefghij", 0, "**********")]
    [InlineData("abcdefg", 3, "abc*efg")]
    [InlineData("", 3, "")]
    [InlineData(null, 3, "")]
    public void Secrets_show_only_their_ends(string? value, int visible, string expected)
        => Assert.Equal(expected, value.ToSecretString(visible));

    [Fact]
    public void A_token_logged_through_the_mask_never_reaches_the_file_whole()
    {
        Log.Init("App", 1 << 20, 3, 1, 0);
        const string token = "tok-9f8e7d6c5b4a";
        Log.I("### token :" + token.ToSecretString(2), "Push");

        Assert.DoesNotContain(FileLines, l => l.Contains(token, StringComparison.Ordinal));
        // The token has 16 characters, so showing two at each end leaves twelve stars.
        Assert.Contains(FileLines, l => l.EndsWith("### token :to************4a", StringComparison.Ordinal));
    }

    [Fact]
    public void File_rolls_over_at_its_size_limit()
    {
        Log.Init("App", 300, 2, 1, 0);
        // The time and level prefix alone takes 35 characters, so 20 lines need over 700 bytes.
        // That is more than two files of 300 can hold, so the oldest lines must go.
        for (var i = 0; i < 20; i++) Log.D("line number " + i);

        var folder = Path.Combine(DataDir, Platform.Plugins.DesktopOfflineLog.FolderName);
        Assert.True(File.Exists(Path.Combine(folder, "orvosdk.1.log")));
        // The file count of 2 includes the active file, so only one rolled file may exist.
        Assert.False(File.Exists(Path.Combine(folder, "orvosdk.2.log")));
        Assert.True(new FileInfo(LogFile).Length <= 300);
        Assert.EndsWith("line number 19", FileLines[^1]);
    }
}
