/*
 * Drives logging together with the SQLite plugin and property storage, then looks at the places
 * where a line can end up: the records from DumpRecords, the console lines the fixture gathers in
 * Logs, and the file read by FileLines. Secrets and identifiers are registered before the lines
 * that contain them are logged, since masking works from what has been registered. Logs is copied
 * under its lock before it is searched, as other threads may be adding to it.
 */
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

/// <summary>The log on the storage path: a broken tracker breaks nothing, and no secret or stored value is written.</summary>
public sealed class LogSafetyTests : SqliteFixture
{
    /// <summary>
    /// A missing file gives an empty array, so the result can be joined with the other sources
    /// without a special case.
    /// </summary>
    private string[] FileLines()
    {
        var file = Path.Combine(DataDir, Platform.Plugins.DesktopOfflineLog.FolderName, "orvosdk.log");
        return File.Exists(file) ? File.ReadAllLines(file) : Array.Empty<string>();
    }

    [Fact]
    public void A_throwing_tracker_on_the_sqlite_thread_neither_breaks_logging_nor_leaves_a_task_waiting()
    {
        Log.Init("App", 1 << 20, 3, 0, 0);
        var seen = 0;
        // Added before the counting tracker, so the count also shows that one tracker's exception
        // does not keep records from the next.
        Log.AddTracker(_ => throw new InvalidOperationException("viewer broke"));
        // Interlocked because records may arrive from the SQLite thread as well as from the test's
        // own.
        Log.AddTracker(_ => Interlocked.Increment(ref seen));

        var db = Wait(Factory.OpenDatabase(DbPath("t.db"), new OpenDatabaseOptions
        {
            Version = 1,
            OnCreate = (d, _) => d.Transaction(t => t.Execute("CREATE TABLE x (a)")),
        }));
        Wait(db.Execute("INSERT INTO x VALUES (1)"));
        Assert.Single(Wait(db.RawQuery("SELECT a FROM x")));

        Assert.True(seen > 10);
        // The tracker throws on every record, yet just one error may be logged; reporting each
        // throw would flood the log.
        Assert.Single(LogMessages(Engine.LogLevel.Error), m => m.StartsWith("[Log] a log tracker threw", StringComparison.Ordinal));
        Assert.Contains(Log.DumpRecords(null), r => r.Message.StartsWith("invoke call: query", StringComparison.Ordinal));
    }

    [Fact]
    public void Registered_secrets_and_stored_values_reach_no_record_console_or_file_line()
    {
        Log.Init("App", 1 << 20, 3, 0, 0);
        const string secret = "sk-live-7f3a9c21";
        Log.RegisterSecret(secret);
        Log.I("configured the key " + secret, "Settings");
        // Here the secret sits in the exception's message, which has to be masked as well as the
        // log text.
        Log.W("failed", "Settings", new InvalidOperationException("bad key " + secret));

        var dbo = new TestDatabase(Path.Combine(DataDir, "orvosdk"));
        Wait(dbo.InitDatabase());
        Wait(AppProperty.Initialize(new SqlitePropertyStorage(dbo), 8));
        var deviceId = Wait(AppProperty.Instance.GetDeviceId());
        var token = PropertyKey.General("push_token", "Test");
        Wait(AppProperty.Instance.SetString(token, "token-value-5521"));
        // Comes between writing and reading, as values still held in memory could otherwise be
        // returned without a query to log.
        AppProperty.Reset(8);
        Assert.Equal(deviceId, Wait(AppProperty.Instance.GetDeviceId()));
        Assert.Equal("token-value-5521", Wait(AppProperty.Instance.GetString(token, "")));
        Assert.Single(Wait(AppProperty.Instance.LoadValuesByTag("Test")));

        string[] consoleLines;
        lock (Logs) consoleLines = Logs.Select(l => l.Message).ToArray();
        var everything = Log.DumpRecords(null).Select(r => r.Message).Concat(consoleLines).Concat(FileLines()).ToArray();
        // These two checks prove that the masked line and the storage calls were logged at all; on
        // an empty log the search for leaked values below would pass without meaning.
        Assert.Contains(everything, l => l.Contains("configured the key ******", StringComparison.Ordinal));
        Assert.Contains(everything, l => l.Contains("invoke call: insert", StringComparison.Ordinal));
        foreach (var value in new[] { secret, deviceId, "token-value-5521" })
            Assert.DoesNotContain(everything, l => l.Contains(value, StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_remembers_the_most_recent_32_secrets()
    {
        // Registers one more than the limit, secret-00 to secret-32, which pushes out the first.
        // Two digits keep the names equally long, so that secret-1 cannot match inside secret-10.
        for (var i = 0; i < Log.MaxSecrets + 1; i++) Log.RegisterSecret("secret-" + i.ToString("D2"));
        Log.I("secret-00 secret-01 secret-32");
        Assert.Equal("secret-00 ****** ******", Log.DumpRecords(null).Last().Message);
    }

    [Fact]
    public void Registered_identifiers_show_only_their_ends_in_records_console_and_file_also_percent_encoded()
    {
        Log.Init("App", 1 << 20, 3, 0, 0);
        // Sixteen characters, of which the first and last four stay visible with 8 stars between.
        // Percent-encoding turns + and / into three characters each, making 20, so that form shows
        // Kq%2, 12 stars and LpR4.
        const string id = "Kq+7/xZ9wT2mLpR4";
        Log.RegisterIdentifier(id);
        // Registered like the id, but this word must stay readable in the output.
        Log.RegisterIdentifier("unknown");
        Log.I("id " + id + ", header id%3D" + Uri.EscapeDataString(id) + ", attribution unknown", "Ids");
        Log.W("failed", "Ids", new InvalidOperationException("no " + id));

        string[] consoleLines;
        lock (Logs) consoleLines = Logs.Select(l => l.Message).ToArray();
        var everything = Log.DumpRecords(null).Select(r => r.Message).Concat(consoleLines).Concat(FileLines()).ToArray();
        Assert.Contains(everything, l => l.Contains("id Kq+7********LpR4, header id%3DKq%2************LpR4, attribution unknown", StringComparison.Ordinal));
        Assert.Contains(everything, l => l.Contains("no Kq+7********LpR4", StringComparison.Ordinal));
        Assert.DoesNotContain(everything, l => l.Contains(id, StringComparison.Ordinal) || l.Contains(Uri.EscapeDataString(id), StringComparison.Ordinal));
    }

    [Fact]
    public void Past_the_bound_the_identifiers_learnt_first_are_let_go_and_a_long_new_one_stays_hidden()
    {
        Log.Init("App", 1 << 20, 3, 0, 0);
        // Fills the list to its limit, so the two registrations that follow push out the oldest
        // entries. short-0000 then appears in clear, while the newer GUID remains masked.
        for (var i = 0; i < Log.MaxIdentifiers; i++) Log.RegisterIdentifier("short-" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture));
        var newest = Guid.NewGuid().ToString();
        Log.RegisterIdentifier(newest);
        Log.RegisterIdentifier("short-last");
        Log.I("newest " + newest + " oldest short-0000", "Ids");

        string[] consoleLines;
        lock (Logs) consoleLines = Logs.Select(l => l.Message).ToArray();
        var line = Assert.Single(consoleLines, l => l.Contains("newest ", StringComparison.Ordinal));
        Assert.DoesNotContain(newest, line);
        Assert.Contains("short-0000", line);
    }
}
