/*
 * Runs the SQLite access layer against the real plugin and checks both what callers get back and
 * which SQL and method calls went out. The constructor puts a recording wrapper around the
 * fixture's Api and builds the factory on top of it, so everything _factory sends can be searched
 * afterwards. Open turns a short name into a path with DbPath and blocks with Wait, while Failure
 * hands back the exception of a task that is expected to fail. The tests at the end need no
 * database file: they compare SqlBuilder's text and arguments, and hold its keyword list against
 * the one inside the native library.
 */
using System.Runtime.InteropServices;
using Orvo.SDK.Framework.Utils.Log;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

/// <summary>The access layer on the real plugin: versioned open, transactions, batches, builder, results, errors.</summary>
public sealed class AccessLayerTests : SqliteFixture
{
    /// <summary>
    /// Sits between _factory and the fixture's Api. Sqls is searched for the order of statements,
    /// Raw for method names and their argument maps.
    /// </summary>
    private readonly RecordingApi _api;
    private readonly SqliteDatabaseFactory _factory;

    public AccessLayerTests()
    {
        _api = new RecordingApi(Api);
        _factory = new SqliteDatabaseFactory(_api);
    }

    /// <summary>
    /// Returns only when the open has finished, version callbacks included, so a test can assert on
    /// the effects of OnCreate or OnUpgrade on the next line.
    /// </summary>
    private SqliteDatabase Open(string name, OpenDatabaseOptions options) => Wait(_factory.OpenDatabase(DbPath(name), options));

    /// <summary>
    /// The table name is pasted into the SQL as it stands, so it must be a plain identifier. The
    /// primary key on k is what lets the batch test provoke a duplicate.
    /// </summary>
    private static OnDatabaseCreateFn CreateTable(string table = "t") => (db, _) => db.Transaction(t => t.Execute($"CREATE TABLE {table} (k TEXT PRIMARY KEY, v TEXT)"));

    /// <summary>
    /// Opens without a Version, so no version callback runs and the stored number is read as the
    /// last open left it. SingleInstance is false so that closing this handle does not close one a
    /// test still holds.
    /// </summary>
    private int StoredVersion(string name)
    {
        var db = Open(name, new OpenDatabaseOptions { SingleInstance = false });
        var v = Wait(db.GetVersion());
        Wait(db.Close());
        return v;
    }

    [Fact]
    public void A_new_file_is_created_then_versioned_and_an_upgrade_runs_in_one_exclusive_transaction()
    {
        var calls = new List<string>();
        var db = Open("v.db", new OpenDatabaseOptions { Version = 1, OnCreate = (d, v) => { calls.Add("create " + v); return CreateTable()(d, v); } });
        Assert.Equal(1, Wait(db.GetVersion()));
        Wait(db.Close());

        var inTransaction = false;
        db = Open("v.db", new OpenDatabaseOptions
        {
            Version = 2,
            OnCreate = (_, _) => { calls.Add("create again"); return Task.CompletedTask; },
            OnUpgrade = (d, from, to) => { calls.Add($"upgrade {from}->{to}"); inTransaction = d.InTransaction; return Task.CompletedTask; },
        });
        // Had the first open not stored its version, the second would have looked like a new file
        // and "create again" would stand in the list.
        Assert.Equal(new[] { "create 1", "upgrade 1->2" }, calls);
        Assert.True(inTransaction);
        var sqls = _api.Sqls.ToList();
        var begin = sqls.LastIndexOf("BEGIN EXCLUSIVE");
        Assert.True(begin >= 0 && sqls.IndexOf("PRAGMA user_version = 2") > begin && sqls.LastIndexOf("COMMIT") > sqls.IndexOf("PRAGMA user_version = 2"));
        Assert.Equal(2, Wait(db.GetVersion()));
    }

    [Fact]
    public void A_newer_stored_version_without_a_downgrade_deletes_the_file_and_its_companions_and_starts_afresh()
    {
        var db = Open("d.db", new OpenDatabaseOptions { Version = 3, OnCreate = CreateTable() });
        Wait(db.Insert("t", new Dictionary<string, object?> { ["k"] = "old", ["v"] = "1" }));
        Wait(db.Close());
        // Planted by hand after the close, so the check below shows whether the companion file
        // went away together with the database.
        File.WriteAllText(DbPath("d.db-journal"), "stale");

        var created = 0;
        // Stored version 3 is above the requested 1 and no downgrade callback is given, so the
        // file is deleted and OnCreate runs as for a new one. The counter reaches 1 and the row
        // "old" is gone.
        db = Open("d.db", new OpenDatabaseOptions { Version = 1, OnCreate = (d, v) => { created++; return CreateTable()(d, v); } });

        Assert.Equal(1, created);
        Assert.Equal(1, Wait(db.GetVersion()));
        Assert.Empty(Wait(db.Query("t")));
        Assert.False(File.Exists(DbPath("d.db-journal")));
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "Deleting database for downgrade");
    }

    /// <summary>
    /// SQLite reports user_version 0 for a file that was never versioned, so 0 cannot double as a
    /// requested version. The file check at the end shows that the options are examined before
    /// anything is created on disk.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Version cannot be set to 0 in OpenDatabase")]
    [InlineData(null, true, "OnCreate must be null if no version is specified")]
    public void Bad_open_options_fail_before_the_file_is_touched(int? version, bool withCreate, string message)
    {
        var error = Failure(_factory.OpenDatabase(DbPath("bad.db"), new OpenDatabaseOptions { Version = version, OnCreate = withCreate ? CreateTable() : null }));
        Assert.IsType<ArgumentException>(error);
        Assert.Equal(message, error.Message);
        Assert.False(File.Exists(DbPath("bad.db")));
    }

    [Fact]
    public void Deleting_a_database_that_was_never_made_is_no_failure_even_without_its_folder()
    {
        // Both the file and its folder are missing. The delete must neither throw nor create the
        // folder on its way.
        var path = Path.Combine(DataDir, "never-made", "x.db");
        Wait(Factory.DeleteDatabase(path));
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void A_failing_upgrade_rolls_back_fails_the_open_and_keeps_the_stored_version()
    {
        Wait(Open("m.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() }).Close());

        // The action creates a table before it throws, so there is something to undo. The
        // exception has to pass through both the transaction and the open with its message
        // unchanged.
        var error = Failure(_factory.OpenDatabase(DbPath("m.db"), new OpenDatabaseOptions
        {
            Version = 2,
            OnUpgrade = (d, _, _) => d.Transaction(async t =>
            {
                await t.Execute("CREATE TABLE added (x)");
                throw new InvalidOperationException("migration broke");
            }),
        }));

        Assert.Equal("migration broke", error.Message);
        Assert.Equal(1, StoredVersion("m.db"));
        // sqlite_master lists the schema, so an empty result proves that CREATE TABLE was undone
        // along with the version change.
        var db = Open("m.db", new OpenDatabaseOptions { SingleInstance = false });
        Assert.Empty(Wait(db.RawQuery("SELECT name FROM sqlite_master WHERE name = 'added'")));
    }

    [Fact]
    public void A_throwing_transaction_rolls_back_and_rethrows_and_an_ended_transaction_refuses_statements()
    {
        var db = Open("tx.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() });
        // Carries the transaction object out of its action, so that it can be used after the
        // transaction has ended.
        SqliteTransaction? kept = null;
        var error = Failure(db.Transaction<int>(async t =>
        {
            kept = t;
            await t.Insert("t", new Dictionary<string, object?> { ["k"] = "a", ["v"] = "1" });
            throw new InvalidOperationException("action failed");
        }));

        Assert.Equal("action failed", error.Message);
        // Checked before the query below, because Last looks at the newest SQL sent.
        Assert.Equal("ROLLBACK", _api.Sqls.Last());
        Assert.Empty(Wait(db.Query("t")));
        // Even a plain SELECT is refused here, since the object no longer stands for a running
        // transaction.
        var closed = Failure(kept!.Execute("SELECT 1"));
        Assert.Equal("error transaction_closed", closed.Message);
    }

    [Fact]
    public void A_committed_batch_reads_back_its_results_and_a_failed_operation_under_continue_on_error()
    {
        var db = Open("b.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() });
        var batch = db.Batch();
        batch.Insert("t", new Dictionary<string, object?> { ["k"] = "a", ["v"] = "1" });
        batch.Insert("t", new Dictionary<string, object?> { ["k"] = "a", ["v"] = "dup" });
        batch.Update("t", new Dictionary<string, object?> { ["v"] = "2" }, "k = ?", ["a"]);
        batch.Query("t", columns: ["v"]);
        // Results line up with the operations by index. With continueOnError the failed insert
        // leaves its exception in slot 1 and the later operations still run; the insert gives a
        // row id as long, the update a row count as int, the query a QueryResult.
        var results = Wait(batch.Commit(continueOnError: true));

        Assert.Equal(1L, results[0]);
        var dup = Assert.IsType<SqliteDatabaseException>(results[1]);
        Assert.True(dup.IsUniqueConstraintError("t.k"));
        // SQLite's extended code for a primary key clash is 19 + 6 * 256 = 1555, and the helper
        // above counts it as a unique constraint error too.
        Assert.Equal(1555, dup.GetResultCode());
        Assert.Equal(1, results[2]);
        Assert.Equal("2", Assert.IsAssignableFrom<QueryResult>(results[3])[0].GetString("v"));

        var txnBatch = Wait(db.BeginTransaction());
        // A batch made from a transaction joins the one already begun, so it has no say in how
        // that began. The message is compared letter for letter, spelling included.
        Assert.Equal("must not be set when commiting a batch in a transaction (Parameter 'exclusive')", Failure(txnBatch.Batch().Commit(exclusive: true)).Message);
    }

    [Fact]
    public void A_statement_outside_an_open_transaction_waits_for_its_end_and_fails_busy_past_the_limit()
    {
        var db = Open("w.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() });
        var txn = Wait(db.BeginTransaction());
        Wait(txn.Insert("t", new Dictionary<string, object?> { ["k"] = "in", ["v"] = "1" }));
        // Sent through db and not through txn, and deliberately not waited for: it cannot finish
        // before EndTransaction, which this same thread has yet to call.
        var outside = db.Query("t");
        Thread.Sleep(50);
        Assert.False(outside.IsCompleted);
        // EndTransaction commits only when this flag is set. The single row the waiting query then
        // returns shows that it ran after the commit.
        txn.Successful = true;
        Wait(db.EndTransaction(txn));
        Assert.Single(Wait(outside));

        // Lowered only now, so that the first half has the normal limit for its wait and the
        // second half reaches the busy error quickly.
        Plugin.BusyTimeoutMs = 100;
        var second = Wait(db.BeginTransaction());
        var error = Failure(db.Execute("DELETE FROM t"));
        Assert.Contains("database busy: \"execute\"", error.Message);
        Wait(db.EndTransaction(second));
        // The row is still there, so the DELETE that failed as busy was not carried out later when
        // the transaction ended.
        Assert.Single(Wait(db.Query("t")));
    }

    [Fact]
    public void Errors_carry_the_code_and_the_classifying_helpers_read_them()
    {
        var db = Open("e.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() });
        var missing = Assert.IsType<SqliteDatabaseException>(Failure(db.RawQuery("SELECT * FROM missing")));
        Assert.StartsWith("sqlite_error: no such table: missing (sqlite code 1)", missing.Message);
        Assert.True(missing.IsNoSuchTableError("missing"));
        Assert.Equal(1, missing.GetResultCode());
        Assert.Equal("DatabaseException(sqlite_error: no such table: missing (sqlite code 1)) sql 'SELECT * FROM missing'", missing.ToString());

        Wait(db.Close());
        Assert.True(((DatabaseException)Failure(db.Execute("SELECT 1"))).IsDatabaseClosedError());
        // No folder can be made under /proc on Linux, so this open has to fail whatever the layer
        // tries first.
        var bad = Failure(_factory.OpenDatabase("/proc/no/such/dir/x.db", new OpenDatabaseOptions { ReadOnly = true }));
        Assert.True(((DatabaseException)bad).IsOpenFailedError());
    }

    [Fact]
    public void A_cursor_reads_rows_one_at_a_time()
    {
        var db = Open("c.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() });
        for (var i = 0; i < 3; i++) Wait(db.Insert("t", new Dictionary<string, object?> { ["k"] = "k" + i, ["v"] = i.ToString() }));
        var cursor = Wait(db.RawQueryCursor("SELECT v FROM t ORDER BY k"));
        // A new cursor stands before its first row, so Current throws until MoveNext has returned
        // true. After Close it throws again with another message, which tells the two states
        // apart.
        Assert.Equal("No current row. Call MoveNext() first.", Assert.Throws<InvalidOperationException>(() => cursor.Current).Message);
        var seen = new List<object?>();
        while (Wait(cursor.MoveNext())) seen.Add(cursor.Current["v"]);
        Wait(cursor.Close());
        Assert.Equal(new object?[] { "0", "1", "2" }, seen);
        Assert.Equal("Cursor is closed", Assert.Throws<InvalidOperationException>(() => cursor.Current).Message);
    }

    [Fact]
    public void In_memory_databases_are_not_single_instance()
    {
        var db = Wait(_factory.OpenDatabase(":memory:"));
        Wait(db.Execute("CREATE TABLE x (a)"));
        // The open passes no options, yet the call must carry singleInstance false. The readOnly
        // key must be present with a null value, because the dictionary's indexer throws for a
        // missing key.
        var open = (Dictionary<string, object?>)_api.Raw.First(c => c.Method == "openDatabase").Arguments!;
        Assert.Equal((":memory:", false, null), (open["path"], open["singleInstance"], open["readOnly"]));
    }

    [Fact]
    public void A_database_reopened_while_a_transaction_was_left_open_is_rolled_back()
    {
        var db = Open("r.db", new OpenDatabaseOptions { Version = 1, OnCreate = CreateTable() });
        var txn = Wait(db.BeginTransaction());
        // The transaction is neither ended nor the database closed, so the plugin still holds both
        // when the second factory opens the same path.
        Wait(txn.Insert("t", new Dictionary<string, object?> { ["k"] = "lost", ["v"] = "1" }));

        // A fresh managed side, as after the managed code restarted, opens the file on the same plugin.
        var again = Wait(new SqliteDatabaseFactory(_api).OpenDatabase(DbPath("r.db")));

        // An equal id shows that the plugin handed back the connection it already had, which is
        // why the leftover transaction must be rolled back before the new owner reads.
        Assert.Equal(db.Id, again.Id);
        Assert.Empty(Wait(again.Query("t")));
        // The clean-up appears as an execute whose transactionId is the string "force" where a
        // transaction's own id would otherwise stand.
        Assert.Contains(_api.Raw, c => c.Method == "execute" && c.Arguments is Dictionary<string, object?> a && a["transactionId"] is "force");
    }

    [Fact]
    public void Database_bytes_are_written_and_read_by_path()
    {
        Wait(_factory.WriteDatabaseBytes(DbPath("sub/bytes.db"), [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, Wait(_factory.ReadDatabaseBytes(DbPath("sub/bytes.db"))));
        Assert.True(_factory.DatabaseExists(DbPath("sub/bytes.db")));
        var missing = Assert.IsType<FileNotFoundException>(Failure(_factory.ReadDatabaseBytes(DbPath("none.db"))));
        Assert.Equal("Database file not found: " + DbPath("none.db"), missing.Message);
        Assert.Equal(Path.Combine(DataDir, "databases", "rel.db"), _factory.AbsolutePath("rel.db"));
    }

    /// <summary>
    /// Each case holds a delayed build, the expected SQL and the expected arguments, null when
    /// nothing is bound. A null column value is written as NULL and takes no placeholder, so a = 1,
    /// b = null gives VALUES (?, NULL) with only 1 bound. In an update the set values come before
    /// the where arguments: "x", then 2. The column order is a keyword and therefore gets quotes.
    /// </summary>
    public static TheoryData<Func<SqlBuilder>, string, object?[]?> Builds => new()
    {
        { () => SqlBuilder.Insert("t", new Dictionary<string, object?> { ["a"] = 1, ["b"] = null }), "INSERT INTO t (a, b) VALUES (?, NULL)", [1] },
        { () => SqlBuilder.Insert("t", new Dictionary<string, object?>(), "a", ConflictAlgorithm.Ignore), "INSERT OR IGNORE INTO t (a) VALUES (NULL)", null },
        { () => SqlBuilder.Update("t", new Dictionary<string, object?> { ["order"] = "x", ["b"] = null }, "id = ?", [2L]), "UPDATE t SET \"order\" = ?, b = NULL WHERE id = ?", ["x", 2L] },
        { () => SqlBuilder.Query("t", true, ["order", "v"], "k = ?", ["a"], "v", "COUNT(*) > 1", "v DESC", 10, 5),
            "SELECT DISTINCT \"order\", v FROM t WHERE k = ? GROUP BY v HAVING COUNT(*) > 1 ORDER BY v DESC LIMIT 10 OFFSET 5", ["a"] },
        { () => SqlBuilder.Query("t"), "SELECT * FROM t", null },
        { () => SqlBuilder.Delete("t", "k = ?", ["a"]), "DELETE FROM t WHERE k = ?", ["a"] },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void The_builder_keeps_values_in_arguments(Func<SqlBuilder> build, string sql, object?[]? args)
    {
        var b = build();
        Assert.Equal(sql, b.Sql);
        Assert.Equal(args, b.Arguments);
    }

    [Fact]
    public void The_builder_refuses_what_it_cannot_build()
    {
        Assert.Equal("nullColumnHack required when inserting no data", Assert.Throws<ArgumentException>(() => SqlBuilder.Insert("t", new Dictionary<string, object?>())).Message);
        Assert.Equal("HAVING clauses are only permitted when using a groupBy clause", Assert.Throws<ArgumentException>(() => SqlBuilder.Query("t", having: "x")).Message);
        Assert.Equal("Unsupported value type: DateTime", Assert.Throws<ArgumentException>(() => SqlBuilder.Delete("t", "a = ?", [DateTime.Now])).Message);
        // Null is accepted as a column value but not as a where argument, since a = NULL is never
        // true in SQL.
        Assert.Equal("Unsupported value type: null", Assert.Throws<ArgumentException>(() => SqlBuilder.Delete("t", "a = ?", [null])).Message);
        Assert.Equal("Empty values", Assert.Throws<ArgumentException>(() => SqlBuilder.Update("t", new Dictionary<string, object?>())).Message);
        // EscapeName quotes keywords, EscapeEntityName also quotes a name with a space, and
        // UnescapeName strips backticks as well.
        Assert.Equal(("\"order\"", "order", "\"a b\""), (SqlBuilder.EscapeName("order"), SqlBuilder.UnescapeName("`order`"), SqlBuilder.EscapeEntityName("a b")));
    }

    /// <summary>
    /// Gives the number of keywords; valid indexes for the function below run from 0 to one less
    /// than this.
    /// </summary>
    [DllImport("e_sqlite3")]
    private static extern int sqlite3_keyword_count();

    /// <summary>
    /// The name points into the library's own memory and has no terminating zero, so it must be
    /// read with the returned length and never freed.
    /// </summary>
    [DllImport("e_sqlite3")]
    private static extern int sqlite3_keyword_name(int i, out IntPtr name, out int length);

    [Fact]
    public void The_keyword_list_is_the_engines_own()
    {
        _ = Plugin; // loads the native library
        var engine = new HashSet<string>();
        for (var i = 0; i < sqlite3_keyword_count(); i++)
        {
            sqlite3_keyword_name(i, out var p, out var n);
            // The engine spells its keywords in upper case, while EscapeNames holds them in lower
            // case.
            engine.Add(Marshal.PtrToStringUTF8(p, n).ToLowerInvariant());
        }
        // Sets have no order, so both sides are sorted. A native library with a different keyword
        // list makes this fail until EscapeNames matches it.
        Assert.Equal(engine.OrderBy(x => x), SqlBuilder.EscapeNames.OrderBy(x => x));
    }
}
