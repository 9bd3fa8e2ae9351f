/*
 * Checks the life of the app's versioned database: creation, migration, refusal of newer files,
 * session switches, backup, restore and reset. Init builds a TestDatabase, lets the test alter its
 * creators and migration steps, and only then opens it. Put and Keys write and read rows to show
 * whose data is in the open file, and log messages serve as evidence of the path taken. Some tests
 * stand in for different builds by making several instances with different versions, closing one
 * before the next opens the same file.
 */
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

public sealed class AppDatabaseTests : SqliteFixture
{
    /// <summary>
    /// Copies for sessions and backups lie here beside the live file, named orvo.&lt;token&gt;.db.
    /// </summary>
    private string Dir => Path.Combine(DataDir, "orvosdk");

    /// <summary>
    /// The setup has to run before InitDatabase, because creators and steps added later would miss
    /// the open that uses them.
    /// </summary>
    private TestDatabase Init(int version = 1, Action<TestDatabase>? setup = null)
    {
        var db = new TestDatabase(Dir, version);
        setup?.Invoke(db);
        Wait(db.InitDatabase());
        return db;
    }

    private static void Put(AppDatabase db, string table, string k)
        => Wait(db.GetDatabase().Insert(table, new Dictionary<string, object?> { ["k"] = k }));

    /// <summary>
    /// Sorted by k, so comparisons do not depend on the order of insertion.
    /// </summary>
    private static string[] Keys(AppDatabase db, string table)
        => Wait(db.GetDatabase().Query(table, orderBy: "k")).Select(r => r.GetString("k")!).ToArray();

    [Fact]
    public void A_first_open_runs_every_creator_once_in_one_transaction_even_when_one_throws()
    {
        var seen = new List<int?>();
        var db = Init(setup: d =>
        {
            // Placed at index 0, ahead of the existing creators, so that whatever still gets
            // created shows that a throw does not stop the rest.
            d.Creators.Insert(0, _ => throw new InvalidOperationException("creator 1 broke"));
            d.Creators.Add(async t => { seen.Add(t.TransactionId); await t.Execute("CREATE TABLE extra (k TEXT)"); return true; });
            d.Creators.Add(t => { seen.Add(t.TransactionId); return Task.FromResult(true); });
        });

        Assert.Equal(2, seen.Count);
        Assert.NotNull(seen[0]);
        // Equal, non-null ids prove that both creators ran in the same transaction.
        Assert.Equal(seen[0], seen[1]);
        Assert.True(Logged(Engine.LogLevel.Error, "Failed to create table: creator 1 broke"));
        Assert.True(Logged(Engine.LogLevel.Info, "All tables created."));
        Assert.Equal(1, Wait(db.GetDatabase().GetVersion()));
        // The insert succeeds only if the table was committed in spite of the first creator's
        // failure.
        Put(db, "extra", "x");

        // A second open creates nothing.
        Wait(db.GetDatabase().Close());
        // The creators still hold this list, so a second creation run would fill it again.
        seen.Clear();
        Wait(db.InitDatabase());
        Assert.Empty(seen);
    }

    [Fact]
    public void An_upgrade_from_1_to_3_runs_migrations_0_and_1_in_order()
    {
        Wait(Init().GetDatabase().Close());
        var ran = new List<string>();
        // Step i leads from version i + 1 to i + 2. Going from 1 to 3 therefore takes steps 0 and
        // 1, while step 2 would lead to version 4 and must not run.
        var db = Init(3, d =>
        {
            d.Steps.Add(new Migration(async t => { ran.Add("0"); await t.Execute("CREATE TABLE m1 (k TEXT)"); return MigrateResult.Success; }));
            d.Steps.Add(new Migration(async t => { ran.Add("1"); await t.Execute("CREATE TABLE m2 (k TEXT)"); return MigrateResult.Success; }));
            d.Steps.Add(new Migration(_ => { ran.Add("2"); return Task.FromResult(MigrateResult.Success); }));
        });

        Assert.Equal(new[] { "0", "1" }, ran);
        Assert.Equal(3, Wait(db.GetDatabase().GetVersion()));
        var lines = Log.DumpRecords(null).Select(r => r.Message).ToList();
        Assert.Contains("MIGRATE [1] => [3]", lines);
        Assert.Contains("====> END MIGRATE [1] => [2] result: 0", lines);
        Assert.Contains("====> END MIGRATE [2] => [3] result: 0", lines);
    }

    [Fact]
    public void A_file_of_a_newer_version_is_refused_with_a_clear_error_and_kept_as_it_is()
    {
        var newer = Init(3);
        Put(newer, "properties", "from-the-newer-build");
        Wait(newer.GetDatabase().Close());
        // Read after the close, so the bytes are those of a file at rest and can be compared after
        // the refused open.
        var bytes = File.ReadAllBytes(newer.GetDatabasePath());

        var older = new TestDatabase(Dir, 2);
        var error = Failure(older.InitDatabase());
        Assert.IsType<NewerDatabaseException>(error);
        Assert.Contains("version 3", error.Message);
        Assert.Contains("knows version 2", error.Message);
        Assert.Contains(older.GetDatabasePath(), error.Message);
        Assert.False(older.IsOpen);
        Assert.Equal(bytes, File.ReadAllBytes(older.GetDatabasePath()));
        // The factory by itself deletes a newer file when it has no downgrade callback; the app
        // database has to refuse before that happens.
        Assert.DoesNotContain(Log.DumpRecords(null), r => r.Message == "Deleting database for downgrade");

        // The build that wrote it still finds everything.
        var again = new TestDatabase(Dir, 3);
        Wait(again.InitDatabase());
        Assert.Equal(new[] { "from-the-newer-build" }, Keys(again, "properties"));
        Assert.Equal(3, Wait(again.GetDatabase().GetVersion()));
    }

    [Fact]
    public void Switching_to_a_session_whose_copy_a_newer_build_made_keeps_both_and_the_current_data_open()
    {
        var elsewhere = new TestDatabase(Path.Combine(DataDir, "newer"), 3);
        Wait(elsewhere.InitDatabase());
        Put(elsewhere, "properties", "b-row");
        Wait(elsewhere.GetDatabase().Close());
        var db = Init(2);
        // Puts a version 3 file where the switch will look for session b, while this database
        // knows only version 2.
        File.Copy(elsewhere.GetDatabasePath(), db.GetBackupPath("b"));
        Put(db, "properties", "a-row");

        var error = Assert.IsType<NewerDatabaseException>(Failure(db.SwitchSession("a", "b")));
        Assert.Equal((db.GetBackupPath("b"), 3, 2), (error.Path, error.StoredVersion, error.KnownVersion));
        // The refusal must come without losing the current session: the database is open and still
        // holds a's row, and b's copy is unchanged byte for byte.
        Assert.True(db.IsOpen);
        Assert.Equal(new[] { "a-row" }, Keys(db, "properties"));
        Assert.Equal(File.ReadAllBytes(elsewhere.GetDatabasePath()), File.ReadAllBytes(db.GetBackupPath("b")));
    }

    [Fact]
    public void Switching_sessions_keeps_each_sessions_data()
    {
        var db = Init();
        Put(db, "properties", "a-row");
        // The current data is kept under the first token. No copy exists for b yet, so b starts
        // with an empty table.
        Assert.True(Wait(db.SwitchSession("a", "b")));
        Assert.Empty(Keys(db, "properties"));
        Put(db, "properties", "b-row");

        Assert.True(Wait(db.SwitchSession("b", "a")));
        Assert.Equal(new[] { "a-row" }, Keys(db, "properties"));
        Assert.True(File.Exists(Path.Combine(Dir, "orvo.a.db")) && File.Exists(Path.Combine(Dir, "orvo.b.db")));
        Assert.False(Wait(db.SwitchSession("a", "a")));
        Assert.True(Logged(Engine.LogLevel.Warning, "Same token, no need to switch."));
        Assert.True(AppProperty.IsInitialized);
    }

    [Fact]
    public void A_restore_never_brings_back_rows_from_a_stale_wal_beside_the_file()
    {
        var db = Init();
        Put(db, "properties", "kept");
        Wait(db.Backup("t"));
        Assert.True(db.IsOpen);

        // Rows written after the backup sit in the write-ahead log; keep a copy of it as a crash would.
        Put(db, "properties", "replaced");
        var wal = db.GetDatabasePath() + "-wal";
        Assert.True(File.Exists(wal));
        // Taken before the close, because SQLite normally removes the log when the last connection
        // closes cleanly. Writing it back afterwards recreates what a crash leaves behind.
        var staleWal = File.ReadAllBytes(wal);
        Wait(db.GetDatabase().Close());
        File.WriteAllBytes(wal, staleWal);

        // Replacing only the main file would leave the old log beside it, and SQLite could replay
        // that into the restored data and bring "replaced" back.
        Assert.True(Wait(db.Restore("t")));
        Assert.Equal(new[] { "kept" }, Keys(db, "properties"));
        Assert.False(File.Exists(Path.Combine(Dir, "orvo.t.db.tmp")));
        Assert.False(Wait(db.Restore("none")));
        Assert.True(Logged(Engine.LogLevel.Warning, "Restore file not found."));
    }

    [Fact]
    public void Reset_empties_the_database_and_tokens_must_be_file_name_parts()
    {
        var db = Init();
        Put(db, "properties", "x");
        Assert.True(Wait(db.Reset()));
        Assert.Empty(Keys(db, "properties"));
        // The token becomes part of a file name, so one that contains a path is refused with an
        // ArgumentException.
        Assert.IsType<ArgumentException>(Failure(db.Backup("../escape")));
    }

    [Fact]
    public void The_database_file_is_readable_by_owner_and_group_only()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        var db = Init();
        // This is mode 640 in octal.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(db.GetDatabasePath()));
    }
}
