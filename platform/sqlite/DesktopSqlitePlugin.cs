/*
 * Answers database calls, given by method name with loosely typed arguments, through a result
 * callback. Invoke wraps each call in a Work and queues it; Loop takes them on the plugin thread
 * and Handle picks the operation and answers. Statement calls first pass the transaction check in
 * Statement, which runs them or puts them in the parked list; End wakes parked calls through
 * ReleaseParked, and ExpireParked fails those past their deadline. Run, Prepare, Bind and ReadRow
 * do the work on the raw SQLite handle, and failures travel as PluginError up to Handle. Dispose
 * closes the queue, and Loop then cleans up.
 */
using System.Collections;
using System.Collections.Concurrent;
using Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Platform.Sqlite;

/// <summary>
/// The desktop stand-in of the native SQLite plugin. Calls are queued and run one at a time on the plugin's own
/// thread "SqlitePlugin", which also delivers every answer, as the device plugin does. One connection per open
/// database (no pooling), journal mode WAL, synchronous NORMAL.
/// Transactions: a BEGIN gets a transaction id. A BEGIN that names the innermost open transaction of that database
/// runs as a savepoint of it with its own id (its COMMIT releases the savepoint, its ROLLBACK rolls back to it).
/// Work that cannot run yet waits, in arrival order, until a transaction ends: a statement or BEGIN without a
/// transaction id while one is open, and work of a transaction while a transaction nested in it is open. It
/// waits at most <see cref="BusyTimeoutMs"/> and then fails with "database busy".
/// Errors are "bad_param", "open_failed" and "sqlite_error" (its message ends with "(sqlite code N)").
/// </summary>
public sealed class DesktopSqlitePlugin : ISqlitePlugin, IDisposable
{
    public const string ThreadName = "SqlitePlugin";
    public const string ErrorBadParam = "bad_param";
    public const string ErrorOpenFailed = "open_failed";
    public const string ErrorSqlite = "sqlite_error";
    public const string ErrorInternal = "internal";

    /// <summary>
    /// SQLite's own result code for a busy database, quoted in the message of a call that waited
    /// too long.
    /// </summary>
    private const int SqliteBusy = 5;

    /// <summary>
    /// Lazy runs the factory once even when several threads ask first together, so only one shared
    /// plugin thread starts. The settings are read at that moment.
    /// </summary>
    private static readonly Lazy<DesktopSqlitePlugin> SharedPlugin = new(() => new DesktopSqlitePlugin(SqlitePluginSetting.FromEnvironment()));

    /// <summary>
    /// The hand-off from calling threads to the plugin thread. It has no size limit, so adding does
    /// not block the caller.
    /// </summary>
    private readonly BlockingCollection<Work> _queue = new();
    private readonly Thread _thread;
    /// <summary>
    /// This dictionary, the cursors, the parked list and the id counters are touched on the plugin
    /// thread only, which is why they need no lock. Code that runs on a calling thread must go
    /// through the queue instead.
    /// </summary>
    private readonly Dictionary<int, OpenDatabase> _databases = new();
    private readonly Dictionary<int, Cursor> _cursors = new();
    /// <summary>
    /// Calls waiting for a transaction to end, in arrival order. A call in this list has not been
    /// answered yet.
    /// </summary>
    private readonly List<Work> _parked = new();
    /// <summary>
    /// Ids are raised before use, so the first is 1, and they are not reused within one plugin.
    /// Transaction ids are shared by all databases, which also keeps the savepoint names made from
    /// them distinct.
    /// </summary>
    private int _nextDatabaseId;
    private int _nextTransactionId;
    private int _nextCursorId;
    /// <summary>
    /// Volatile because the disposing thread writes it while other threads read it in Invoke.
    /// </summary>
    private volatile bool _disposed;

    /// <summary>
    /// Registers the native SQLite provider, which the direct raw calls below need before their
    /// first use.
    /// </summary>
    static DesktopSqlitePlugin() => Batteries_V2.Init();

    public DesktopSqlitePlugin() : this(SqlitePluginSetting.FromEnvironment()) { }

    public DesktopSqlitePlugin(SqlitePluginSetting setting)
    {
        DelayMs = setting.DelayMs;
        FailMethod = setting.FailMethod;
        // A background thread does not keep the process alive. It starts last, after the settings
        // it reads have been stored.
        _thread = new Thread(Loop) { Name = ThreadName, IsBackground = true };
        _thread.Start();
    }

    /// <summary>The process's plugin, made on first use from the settings.</summary>
    public static DesktopSqlitePlugin Shared => SharedPlugin.Value;

    /// <summary>
    /// Loads the SQLite library and opens, queries and closes a database in memory, on the calling thread, so that the
    /// plugin's first real open does not wait for the library and its code to load (a host calls it on another thread
    /// while it starts). Touches no file and no plugin state; false when the library cannot be used (the first open
    /// then reports it).
    /// </summary>
    public static bool WarmUp()
    {
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(DesktopSqlitePlugin).TypeHandle);
            // Without pooling, disposing the connection really closes it instead of leaving it in
            // a pool.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            // A cheap statement that needs no table, yet takes the whole path of preparing,
            // stepping and reading a row.
            command.CommandText = "PRAGMA user_version";
            using var reader = command.ExecuteReader();
            while (reader.Read()) _ = reader.GetValue(0);
            return true;
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Runs the shared plugin's queued calls, closes its databases and stops its thread (the host's shutdown); nothing when it was never made.</summary>
    public static void ShutDownShared()
    {
        // Asking IsValueCreated first avoids creating a plugin and its thread just to stop them.
        if (SharedPlugin.IsValueCreated) SharedPlugin.Value.Dispose();
    }

    /// <summary>Every call waits this long on the plugin thread before it runs.</summary>
    public int DelayMs { get; set; }

    /// <summary>Calls of this method fail with "sqlite_error".</summary>
    public string? FailMethod { get; set; }

    /// <summary>How long a statement outside a transaction waits for an open transaction to end.</summary>
    public int BusyTimeoutMs { get; set; } = 10000;

    /// <summary>
    /// The calls made and not answered yet: queued, running or waiting for a transaction. A call counts until its
    /// answer's callback has returned, so what the callback hands on (a continuation queued or posted) is on its way
    /// by then.
    /// </summary>
    public int Unanswered => Volatile.Read(ref _unanswered);

    /// <summary>
    /// Changed through Interlocked, since calling threads raise it while the plugin thread lowers
    /// it.
    /// </summary>
    private int _unanswered;

    public void Invoke(string method, object? arguments, ISqlitePluginResult result)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(result);
        // Counted before the work is queued; otherwise the plugin thread could answer first and
        // take the count below zero.
        Interlocked.Increment(ref _unanswered);
        var counted = new CountedResult(result, this);
        var work = new Work(method, arguments, counted);
        // After disposal the error is given at once on the calling thread, since the plugin thread
        // takes no more work. It goes through the counted result too, so the count comes back
        // down.
        if (_disposed || !TryAdd(work)) Answer(() => counted.OnError(ErrorInternal, "the SQLite plugin is disposed", null));
    }

    /// <summary>A call's answer that takes the call off <see cref="Unanswered"/> once it has been given (the first answer only).</summary>
    private sealed class CountedResult(ISqlitePluginResult inner, DesktopSqlitePlugin owner) : ISqlitePluginResult
    {
        private int _answered;

        public void OnResult(object? result)
        {
            // The finally takes the call off the count even when the callback throws; the
            // exception still travels on to Answer, which logs it.
            try { inner.OnResult(result); }
            finally { Answered(); }
        }

        public void OnError(string code, string? message, object? details)
        {
            try { inner.OnError(code, message, details); }
            finally { Answered(); }
        }

        public void OnNotImplemented()
        {
            try { inner.OnNotImplemented(); }
            finally { Answered(); }
        }

        private void Answered()
        {
            // The exchange returns the old value: the first answer sees 0 and lowers the count, a
            // second one sees 1 and leaves it alone.
            if (Interlocked.Exchange(ref _answered, 1) == 0) Interlocked.Decrement(ref owner._unanswered);
        }
    }

    private bool TryAdd(Work work)
    {
        // Once adding is completed the collection throws instead of returning false, so both cases
        // are folded into false here.
        try { return _queue.TryAdd(work); }
        catch (InvalidOperationException) { return false; } // completed or disposed
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Lets Loop finish what is already queued and then leave. The connections are closed by
        // Loop on its own thread, not here.
        _queue.CompleteAdding();
        // A callback may call Dispose on the plugin thread itself, where a join would wait for its
        // own end. Other callers wait at most five seconds.
        if (Thread.CurrentThread != _thread) _thread.Join(5000);
    }

    private void Loop()
    {
        while (true)
        {
            // With nothing parked the thread sleeps until a call comes. Otherwise it wakes at the
            // earliest deadline: one at tick 12000 seen at tick 9500 gives a wait of 2500 ms, and
            // one already past gives 0. Without this, a parked call would not time out while no
            // other call arrived.
            var wait = Timeout.Infinite;
            if (_parked.Count > 0)
            {
                var next = long.MaxValue;
                foreach (var p in _parked) next = Math.Min(next, p.Deadline);
                wait = (int)Math.Clamp(next - Environment.TickCount64, 0, int.MaxValue);
            }
            Work? work;
            try
            {
                if (!_queue.TryTake(out work, wait)) work = null;
            }
            catch (InvalidOperationException) { break; }
            // No work means either that the wait ran out, so the loop goes on to expire parked
            // calls, or that the queue is closed and empty, so it ends.
            if (work == null && _queue.IsCompleted) break;
            if (work != null)
            {
                if (DelayMs > 0) Thread.Sleep(DelayMs);
                Handle(work);
            }
            // Done after every call as well as after a timed-out wait, so a steady stream of calls
            // does not keep overdue ones waiting.
            ExpireParked();
        }
        // No later call can end a transaction now, so parked calls fail at once instead of waiting
        // for their deadline.
        foreach (var w in _parked) Fail(w, ErrorInternal, "the SQLite plugin is disposed", null);
        _parked.Clear();
        // Statements are released before the connections they belong to. SQLite rolls back a
        // transaction that is still open when its connection closes.
        foreach (var c in _cursors.Values) c.Statement.Dispose();
        _cursors.Clear();
        foreach (var db in _databases.Values) db.Connection.Dispose();
        _databases.Clear();
    }

    /// <summary>
    /// Gives a call its one answer, or leaves it parked without one. It runs for calls fresh from
    /// the queue and again, from ReleaseParked, for those that waited.
    /// </summary>
    private void Handle(Work work)
    {
        try
        {
            // Checked before the operation starts, so a call made to fail leaves the database
            // untouched.
            if (FailMethod != null && string.Equals(FailMethod, work.Method, StringComparison.Ordinal))
                throw new PluginError(ErrorSqlite, $"\"{work.Method}\" fails as KESTROLAN_SQLITE_FAIL asks (sqlite code 1)", null);
            object? result;
            switch (work.Method)
            {
                case "openDatabase": result = Open(Map(work.Arguments)); break;
                case "closeDatabase": result = Close(FirstInt(work.Arguments)); break;
                case "execute":
                case "insert":
                case "query":
                case "update":
                case "batch":
                    // False means the call now sits in the parked list; answering here as well
                    // would answer it twice.
                    if (!Statement(work, out result)) return;
                    break;
                case "queryCursorMoveNext": result = CursorMoveNext(FirstInt(work.Arguments)); break;
                case "queryCursorGetCurrent": result = CursorCurrent(FirstInt(work.Arguments)); break;
                case "queryCursorClose": result = CursorClose(FirstInt(work.Arguments)); break;
                default:
                    Answer(work.Result.OnNotImplemented);
                    return;
            }
            // Answer swallows what the callback throws, so a failing callback does not land in the
            // catches below and get a second answer.
            Answer(() => work.Result.OnResult(result));
        }
        catch (PluginError e)
        {
            Fail(work, e.Code, e.Message, e.Details);
        }
        catch (Exception e)
        {
            Fail(work, ErrorInternal, e.GetType().Name + ": " + e.Message, null);
        }
    }

    private static void Fail(Work work, string code, string message, object? details)
        => Answer(() => work.Result.OnError(code, message, details));

    // An answer that throws belongs to the caller; it must not stop the plugin thread.
    private static void Answer(Action answer)
    {
        try { answer(); }
        catch (Exception e) { LogConsole.Exception(e, "[SqlitePlugin] a result callback threw"); }
    }

    private object Open(Dictionary<string, object?> args)
    {
        if (!args.TryGetValue("path", out var p) || p is not string path || path.Length == 0)
            throw new PluginError(ErrorBadParam, "\"path\" must be a non-empty string", null);
        var readOnly = Bool(args, "readOnly");
        var single = Bool(args, "singleInstance");
        // Shares an open database when both opens asked for a single instance and the path text is
        // identical. The caller gets the same id and no use count is kept, so one close ends it
        // for every holder.
        if (single)
        {
            foreach (var open in _databases.Values)
            {
                if (open.SingleInstance && open.Path == path)
                    return new Dictionary<string, object?> { ["id"] = open.Id, ["recovered"] = true, ["recoveredInTransaction"] = open.Transactions.Count > 0 };
            }
        }
        var memory = path == ":memory:";
        SqliteConnection connection;
        try
        {
            if (!memory)
            {
                // Only a writable open creates the folder; a bare file name has none to create. A
                // read-only open needs an existing file, and its PluginError passes the catches
                // below untouched. Code 14 is SQLite's "cannot open".
                var dir = System.IO.Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir) && !readOnly) Directory.CreateDirectory(dir);
                if (readOnly && !File.Exists(path)) throw new PluginError(ErrorOpenFailed, "open_failed " + path + ": no such file (sqlite code 14)", null);
            }
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
        }
        catch (SqliteException e)
        {
            throw new PluginError(ErrorOpenFailed, $"open_failed {path}: {e.Message} (sqlite code {e.SqliteExtendedErrorCode})", null);
        }
        catch (IOException e)
        {
            throw new PluginError(ErrorOpenFailed, $"open_failed {path}: {e.Message} (sqlite code 14)", null);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new PluginError(ErrorOpenFailed, $"open_failed {path}: {e.Message} (sqlite code 14)", null);
        }
        // A memory database is never marked as shared, so each open of ":memory:" gets its own
        // empty database.
        var db = new OpenDatabase(++_nextDatabaseId, path, single && !memory, connection);
        try
        {
            // WAL is kept in the database file, so it is skipped for memory and read-only
            // databases. The synchronous level belongs to the connection and has to be set on each
            // open.
            if (!readOnly && !memory) Run(db, "PRAGMA journal_mode=WAL", null, collect: false);
            if (!readOnly) Run(db, "PRAGMA synchronous=NORMAL", null, collect: false);
        }
        catch (PluginError e)
        {
            connection.Dispose();
            throw new PluginError(ErrorOpenFailed, "open_failed " + path + ": " + e.Message, null);
        }
        _databases[db.Id] = db;
        return new Dictionary<string, object?> { ["id"] = db.Id };
    }

    private object? Close(int id)
    {
        // An id that is unknown or already closed is no error, so closing twice succeeds.
        if (!_databases.Remove(id, out var db)) return null;
        // Loops over a copy because entries are removed on the way. The cursors' statements go
        // before the connection they were prepared on.
        foreach (var (cursorId, cursor) in _cursors.ToArray())
        {
            if (cursor.Database != db) continue;
            cursor.Statement.Dispose();
            _cursors.Remove(cursorId);
        }
        // Runs backwards so that a removal does not shift entries still to be visited. These calls
        // would otherwise wait on a database that is gone.
        for (var i = _parked.Count - 1; i >= 0; i--)
        {
            if (_parked[i].Database != db) continue;
            Fail(_parked[i], ErrorSqlite, "database_closed while waiting for an open transaction (sqlite code 21)", null);
            _parked.RemoveAt(i);
        }
        db.Transactions.Clear();
        db.Connection.Dispose();
        return null;
    }

    /// <summary>Runs one statement call; false when it was parked behind an open transaction.</summary>
    private bool Statement(Work work, out object? result)
    {
        result = null;
        var args = Map(work.Arguments);
        // A call that has waited keeps the database it was parked for instead of looking it up
        // again.
        var db = work.Database ?? Database(args);
        var txnArg = args.GetValueOrDefault("transactionId");
        // Either spelling of a forced call drops the transaction id and skips the waiting, so it
        // runs inside whatever is open.
        var force = txnArg is "force" || txnArg is -1;
        int? txnId = txnArg switch
        {
            null => null,
            _ when force => null,
            int i => i,
            _ => throw new PluginError(ErrorBadParam, "\"transactionId\" must be an int", null),
        };
        // True marks a statement that begins a transaction, false one that ends it, and null an
        // ordinary one. Only "execute" acts on it.
        bool? change = args.GetValueOrDefault("inTransactionChange") switch
        {
            null => null,
            bool b => b,
            _ => throw new PluginError(ErrorBadParam, "\"inTransactionChange\" must be a bool", null),
        };
        var sql = work.Method == "batch" ? "" : Sql(args);
        // Checked again when a parked call is retried, so one whose own transaction ended during
        // the wait fails here instead of running outside it.
        if (txnId is { } t && db.Transactions.IndexOf(t) < 0)
            throw new PluginError(ErrorSqlite, $"transaction {t} is not open (transaction_closed) (sqlite code 1)", null);

        // Outside any transaction while one is open, or under a nested one that is still open: wait for the
        // innermost transaction to end rather than run inside it.
        var runnable = force || (txnId == null ? db.Transactions.Count == 0 : db.Transactions[^1] == txnId);
        // With transactions [4, 7] open, a call naming 7 runs, one naming 4 waits for 7 to end,
        // and one without an id waits until the list is empty.
        if (!runnable)
        {
            // The deadline is set on the first wait only. A call that is parked again keeps it, so
            // its waits together stay within one timeout.
            if (work.Database == null)
            {
                work.Database = db;
                work.Deadline = Environment.TickCount64 + BusyTimeoutMs;
            }
            _parked.Add(work);
            return false;
        }

        var sqlArgs = List(args.GetValueOrDefault("arguments"), "arguments");
        switch (work.Method)
        {
            case "execute":
                result = change switch
                {
                    true => Begin(db, sql, sqlArgs),
                    false => End(db, sql, txnId, force),
                    _ => RunNoResult(db, sql, sqlArgs),
                };
                break;
            case "insert": result = Insert(db, sql, sqlArgs); break;
            case "update": result = Update(db, sql, sqlArgs); break;
            case "query":
                // An int here selects a cursor, but its value is not used: rows are fetched one at
                // a time by queryCursorMoveNext.
                result = args.GetValueOrDefault("cursorPageSize") is int ? OpenCursor(db, sql, sqlArgs) : Query(db, sql, sqlArgs);
                break;
            case "batch": result = Batch(db, args); break;
        }
        return true;
    }

    private object Begin(OpenDatabase db, string sql, List<object?>? args)
    {
        var id = ++_nextTransactionId;
        // SQLite refuses a BEGIN inside a transaction, so a nested one ignores the given SQL. If
        // the outer BEGIN got id 3, the next one gets 4 and runs "SAVEPOINT sp4". The id is added
        // only after the statement succeeded, so the list matches what SQLite has open.
        Run(db, db.Transactions.Count == 0 ? sql : "SAVEPOINT sp" + id, args, collect: false);
        db.Transactions.Add(id);
        return new Dictionary<string, object?> { ["transactionId"] = id };
    }

    private object? End(OpenDatabase db, string sql, int? txnId, bool force)
    {
        // In the forced and nested cases only this flag is taken from the SQL: text not starting
        // with ROLLBACK counts as a commit. An outermost end runs the SQL as given.
        var rollback = sql.TrimStart().StartsWith("ROLLBACK", StringComparison.OrdinalIgnoreCase);
        // Autocommit 0 means that SQLite has a transaction open, including one begun by plain SQL
        // that the list does not know. When nothing is open, COMMIT would be an error, so it is
        // left out and the call succeeds.
        if (force || txnId == null)
        {
            // A forced end (or one without an id) ends whatever is open on this connection.
            if (raw.sqlite3_get_autocommit(db.Connection.Handle!) == 0) Run(db, rollback ? "ROLLBACK" : "COMMIT", null, collect: false);
            // The list is cleared before the waiting calls are released, since they check it and
            // would otherwise park again.
            db.Transactions.Clear();
            ReleaseParked(db);
            return null;
        }
        var index = db.Transactions.IndexOf(txnId.Value);
        if (index == 0)
        {
            try { Run(db, sql, null, collect: false); }
            catch (PluginError)
            {
                // A failed COMMIT, for example on a deferred foreign key, can leave the
                // transaction open. It is rolled back so that SQLite and the list agree that
                // nothing is open, and the caller still gets the first error.
                if (raw.sqlite3_get_autocommit(db.Connection.Handle!) == 0) TryRun(db, "ROLLBACK");
                db.Transactions.Clear();
                ReleaseParked(db);
                throw;
            }
            db.Transactions.Clear();
            ReleaseParked(db);
            return null;
        }
        var name = "sp" + txnId.Value;
        // ROLLBACK TO undoes the work but keeps the savepoint on SQLite's stack, so the RELEASE is
        // needed after it too. A commit needs the RELEASE alone.
        if (rollback) Run(db, "ROLLBACK TO " + name, null, collect: false);
        Run(db, "RELEASE " + name, null, collect: false);
        // Statement lets only the innermost id reach this point, so one entry goes and the
        // enclosing transaction becomes the innermost.
        db.Transactions.RemoveRange(index, db.Transactions.Count - index);
        ReleaseParked(db);
        return null;
    }

    private static object? RunNoResult(OpenDatabase db, string sql, List<object?>? args)
    {
        Run(db, sql, args, collect: false);
        return null;
    }

    /// <summary>
    /// For clean-up after a failure, where a second error must not replace the first.
    /// </summary>
    private void TryRun(OpenDatabase db, string sql)
    {
        try { Run(db, sql, null, collect: false); }
        catch (PluginError) { }
    }

    private void ReleaseParked(OpenDatabase db)
    {
        // Copied and removed before any is handled, because Handle may park a call again. If a
        // BEGIN and then an insert without an id were waiting, the BEGIN runs and the insert goes
        // back to wait for it. Order is kept, and these calls are answered before the COMMIT or
        // ROLLBACK that freed them.
        var waiting = _parked.Where(p => p.Database == db).ToList();
        if (waiting.Count == 0) return;
        _parked.RemoveAll(p => p.Database == db);
        foreach (var w in waiting) Handle(w);
    }

    private void ExpireParked()
    {
        var now = Environment.TickCount64;
        for (var i = 0; i < _parked.Count; i++)
        {
            var w = _parked[i];
            if (w.Deadline > now) continue;
            // Stepping back makes the loop look at the entry that moved into this place. The
            // expired call's SQL was not run.
            _parked.RemoveAt(i--);
            Fail(w, ErrorSqlite, $"database busy: \"{w.Method}\" waited {BusyTimeoutMs} ms for an open transaction to end (sqlite code {SqliteBusy})", null);
        }
    }

    private static object? Insert(OpenDatabase db, string sql, List<object?>? args)
    {
        Run(db, sql, args, collect: false);
        var handle = db.Connection.Handle!;
        // Null when no row was changed, as with an INSERT OR IGNORE that skipped its row; the last
        // rowid would then belong to an earlier insert.
        return raw.sqlite3_changes(handle) == 0 ? null : raw.sqlite3_last_insert_rowid(handle);
    }

    private static object Update(OpenDatabase db, string sql, List<object?>? args)
    {
        Run(db, sql, args, collect: false);
        // The count covers rows changed directly by the statement, not those changed by its
        // triggers.
        return raw.sqlite3_changes(db.Connection.Handle!);
    }

    private static object Query(OpenDatabase db, string sql, List<object?>? args)
    {
        var (columns, rows) = Run(db, sql, args, collect: true);
        return new Dictionary<string, object?> { ["columns"] = columns, ["rows"] = rows };
    }

    /// <summary>
    /// Opens no transaction of its own: outside one, operations done before a failure stay done.
    /// Without continueOnError the first failure becomes the answer to the whole call.
    /// </summary>
    private object? Batch(OpenDatabase db, Dictionary<string, object?> args)
    {
        var operations = List(args.GetValueOrDefault("operations"), "operations") ?? new List<object?>();
        var noResult = Bool(args, "noResult");
        var continueOnError = Bool(args, "continueOnError");
        var results = new List<object?>(operations.Count);
        foreach (var o in operations)
        {
            // This stands outside the try, so an entry that is not a map ends the batch even with
            // continueOnError.
            if (o is not IDictionary op) throw new PluginError(ErrorBadParam, "every batch operation must be a map", null);
            var opArgs = Map(op);
            var method = opArgs.GetValueOrDefault("method") as string;
            try
            {
                var sql = Sql(opArgs);
                var sqlArgs = List(opArgs.GetValueOrDefault("arguments"), "arguments");
                object? r = method switch
                {
                    "execute" => RunNoResult(db, sql, sqlArgs),
                    "insert" => Insert(db, sql, sqlArgs),
                    "update" => Update(db, sql, sqlArgs),
                    "query" => Query(db, sql, sqlArgs),
                    _ => throw new PluginError(ErrorBadParam, $"unknown batch method \"{method}\"", null),
                };
                results.Add(new Dictionary<string, object?> { ["result"] = r });
            }
            catch (PluginError e) when (continueOnError)
            {
                // Takes the failed operation's place, so results keep the order of the operations:
                // a good insert followed by bad SQL gives one "result" map and then one "error"
                // map.
                results.Add(new Dictionary<string, object?>
                {
                    ["error"] = new Dictionary<string, object?>
                    {
                        ["errorMessage"] = e.Message,
                        ["errorData"] = e.Details,
                        ["errorResultCode"] = e.ResultCode,
                    },
                });
            }
        }
        return noResult ? null : results;
    }

    private object OpenCursor(OpenDatabase db, string sql, List<object?>? args)
    {
        // Prepares the first statement of the text only, and does not step it. The rows in the
        // answer are therefore empty, and the first row comes with the first move.
        var stmt = Prepare(db, sql, out _);
        try
        {
            Bind(db, stmt, args, 0);
        }
        catch
        {
            // Until the cursor is registered nobody else owns the statement, so a failed bind has
            // to release it here.
            stmt.Dispose();
            throw;
        }
        var columns = new List<object?>();
        for (var i = 0; i < raw.sqlite3_column_count(stmt); i++) columns.Add(raw.sqlite3_column_name(stmt, i).utf8_to_string());
        var id = ++_nextCursorId;
        // From here the statement lives until the cursor or its database is closed or the plugin
        // stops.
        _cursors[id] = new Cursor(db, stmt, columns);
        return new Dictionary<string, object?> { ["cursorId"] = id, ["columns"] = columns, ["rows"] = new List<object?>() };
    }

    private object CursorMoveNext(int id)
    {
        var c = CursorOf(id);
        // Stepping a finished statement would start the query over, so Done has to stop it first.
        if (c.Done) return false;
        var rc = raw.sqlite3_step(c.Statement);
        if (rc == raw.SQLITE_ROW)
        {
            c.Current = ReadRow(c.Statement);
            return true;
        }
        // Set before the error check, so a cursor that failed reports no more rows on later moves
        // instead of running again.
        c.Done = true;
        c.Current = null;
        if (rc != raw.SQLITE_DONE) throw Error(c.Database, "");
        return false;
    }

    private object CursorCurrent(int id)
    {
        var c = CursorOf(id);
        // True before the first move and after the last row.
        if (c.Current == null) throw new PluginError(ErrorBadParam, $"cursor {id} has no current row", null);
        var map = new Dictionary<string, object?>();
        // Columns of the same name share one key and the last wins: SELECT 1 AS a, 2 AS a gives a
        // = 2.
        for (var i = 0; i < c.Columns.Count; i++) map[(string)c.Columns[i]!] = c.Current[i];
        return map;
    }

    private object? CursorClose(int id)
    {
        // An unknown or already closed cursor is ignored, so closing twice is harmless.
        if (_cursors.Remove(id, out var c)) c.Statement.Dispose();
        return null;
    }

    private Cursor CursorOf(int id)
        => _cursors.TryGetValue(id, out var c) ? c : throw new PluginError(ErrorBadParam, $"no open cursor {id}", null);

    private OpenDatabase Database(Dictionary<string, object?> args)
    {
        var id = args.GetValueOrDefault("id") switch
        {
            int i => i,
            null => throw new PluginError(ErrorBadParam, "\"id\" is required", null),
            var other => throw new PluginError(ErrorBadParam, $"\"id\" must be an int, not {other.GetType().Name}", null),
        };
        return _databases.TryGetValue(id, out var db)
            ? db
            : throw new PluginError(ErrorSqlite, $"database_closed: no open database with id {id} (sqlite code 21)", null);
    }

    /// <summary>Runs every statement of <paramref name="sql"/>, binding the arguments in order; rows of the last one when asked.</summary>
    private static (List<object?> Columns, List<object?> Rows) Run(OpenDatabase db, string sql, List<object?>? args, bool collect)
    {
        var columns = new List<object?>();
        var rows = new List<object?>();
        var rest = sql;
        var bound = 0;
        while (!string.IsNullOrWhiteSpace(rest))
        {
            // Prepare hands back the text after the first statement. For "CREATE TABLE a(x);
            // INSERT INTO a VALUES(?)" with [5], the first round binds nothing and bound stays 0;
            // the second binds 5 and bound becomes 1.
            var stmt = Prepare(db, rest, out rest);
            // Text without a statement, such as a trailing comment, prepares successfully to an
            // empty handle, and there is nothing to step.
            if (stmt.IsInvalid)
            {
                stmt.Dispose();
                break;
            }
            using (stmt)
            {
                bound = Bind(db, stmt, args, bound);
                var count = raw.sqlite3_column_count(stmt);
                if (collect)
                {
                    // Cleared for each statement, so only the last one's columns and rows are left
                    // at the end.
                    columns.Clear();
                    rows.Clear();
                    for (var i = 0; i < count; i++) columns.Add(raw.sqlite3_column_name(stmt, i).utf8_to_string());
                }
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW)
                {
                    if (collect) rows.Add(ReadRow(stmt));
                }
                if (rc != raw.SQLITE_DONE) throw Error(db, sql);
            }
        }
        // The total is known only after the last statement, so surplus arguments are reported once
        // the statements have run. Too few are caught in Bind, before the statement that lacks
        // them runs.
        if (args != null && bound != args.Count)
            throw new PluginError(ErrorBadParam, $"the statement takes {bound} arguments, {args.Count} were given", new Dictionary<string, object?> { ["sql"] = sql });
        return (columns, rows);
    }

    private static sqlite3_stmt Prepare(OpenDatabase db, string sql, out string rest)
    {
        // The caller owns the returned statement and must dispose it. It can be an empty handle
        // even when the code is OK.
        var rc = raw.sqlite3_prepare_v2(db.Connection.Handle!, sql, out var stmt, out rest);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Error(db, sql);
        }
        return stmt;
    }

    /// <summary>
    /// Binds the next n arguments and returns where the following statement starts. With offset 1
    /// and two parameters, arguments 1 and 2 go to parameters 1 and 2 and the result is 3.
    /// </summary>
    private static int Bind(OpenDatabase db, sqlite3_stmt stmt, List<object?>? args, int offset)
    {
        // This is the highest parameter number, so a statement that uses ?1 twice takes one
        // argument.
        var n = raw.sqlite3_bind_parameter_count(stmt);
        if (n == 0) return offset;
        if (args == null || offset + n > args.Count)
            throw new PluginError(ErrorBadParam, $"the statement takes {offset + n} arguments, {args?.Count ?? 0} were given", null);
        for (var i = 0; i < n; i++)
        {
            var index = i + 1;
            // SQLite has no boolean type, so true is stored as 1 and false as 0. Types not listed,
            // such as decimal or DateTime, are refused rather than turned into text.
            var rc = args[offset + i] switch
            {
                null => raw.sqlite3_bind_null(stmt, index),
                string s => raw.sqlite3_bind_text(stmt, index, s),
                int v => raw.sqlite3_bind_int(stmt, index, v),
                long v => raw.sqlite3_bind_int64(stmt, index, v),
                bool v => raw.sqlite3_bind_int(stmt, index, v ? 1 : 0),
                float v => raw.sqlite3_bind_double(stmt, index, v),
                double v => raw.sqlite3_bind_double(stmt, index, v),
                byte[] v => raw.sqlite3_bind_blob(stmt, index, v),
                var other => throw new PluginError(ErrorBadParam, $"argument {offset + index} has the unsupported type {other.GetType().Name}", null),
            };
            if (rc != raw.SQLITE_OK) throw Error(db, "");
        }
        return offset + n;
    }

    private static List<object?> ReadRow(sqlite3_stmt stmt)
    {
        var count = raw.sqlite3_column_count(stmt);
        var row = new List<object?>(count);
        for (var i = 0; i < count; i++)
        {
            // The type is taken from each value, not from the column, so one column can differ
            // from row to row. Integers come back as long even when bound as int or bool. Blobs
            // are copied because SQLite's memory is valid only until the next step.
            row.Add(raw.sqlite3_column_type(stmt, i) switch
            {
                raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, i),
                raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, i),
                raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, i).utf8_to_string(),
                raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, i).ToArray(),
                _ => null,
            });
        }
        return row;
    }

    /// <summary>
    /// Must be called before anything else uses the connection, as SQLite keeps only the latest
    /// error. The extended code is more precise than the basic one: a broken UNIQUE constraint
    /// gives 2067, not 19.
    /// </summary>
    private static PluginError Error(OpenDatabase db, string sql)
    {
        var handle = db.Connection.Handle!;
        var message = raw.sqlite3_errmsg(handle).utf8_to_string();
        var code = raw.sqlite3_extended_errcode(handle);
        object? details = sql.Length == 0 ? null : new Dictionary<string, object?> { ["sql"] = sql };
        return new PluginError(ErrorSqlite, $"{message} (sqlite code {code})", details) { ResultCode = code };
    }

    private static string Sql(Dictionary<string, object?> args)
        => args.GetValueOrDefault("sql") as string ?? throw new PluginError(ErrorBadParam, "\"sql\" must be a string", null);

    private static bool Bool(Dictionary<string, object?> args, string key) => args.GetValueOrDefault(key) switch
    {
        null => false,
        bool b => b,
        _ => throw new PluginError(ErrorBadParam, $"\"{key}\" must be a bool", null),
    };

    private static Dictionary<string, object?> Map(object? arguments)
    {
        if (arguments == null) return new Dictionary<string, object?>();
        if (arguments is not IDictionary map) throw new PluginError(ErrorBadParam, "the arguments must be a map", null);
        // Copied into one known type, so the readers need not care which kind of map the caller
        // sent. Null becomes an empty map, and a missing required key is then reported by its own
        // reader.
        var result = new Dictionary<string, object?>();
        foreach (DictionaryEntry e in map)
        {
            if (e.Key is not string key) throw new PluginError(ErrorBadParam, "the argument keys must be strings", null);
            result[key] = e.Value;
        }
        return result;
    }

    private static List<object?>? List(object? value, string name) => value switch
    {
        null => null,
        List<object?> l => l,
        IList l => l.Cast<object?>().ToList(),
        _ => throw new PluginError(ErrorBadParam, $"\"{name}\" must be a list", null),
    };

    /// <summary>
    /// Close and cursor calls pass their id in a list, not a map; only the first element is read.
    /// </summary>
    private static int FirstInt(object? arguments) => arguments switch
    {
        IList { Count: > 0 } l when l[0] is int i => i,
        _ => throw new PluginError(ErrorBadParam, "the arguments must be a one-element list holding an int", null),
    };

    private sealed class Work(string method, object? arguments, ISqlitePluginResult result)
    {
        public string Method { get; } = method;
        public object? Arguments { get; } = arguments;
        public ISqlitePluginResult Result { get; } = result;

        // Set when the call first waits behind an open transaction.
        public OpenDatabase? Database { get; set; }
        /// <summary>
        /// In Environment.TickCount64 milliseconds; it has meaning only once Database is set.
        /// </summary>
        public long Deadline { get; set; }
    }

    private sealed class OpenDatabase(int id, string path, bool singleInstance, SqliteConnection connection)
    {
        public int Id { get; } = id;
        public string Path { get; } = path;
        public bool SingleInstance { get; } = singleInstance;
        public SqliteConnection Connection { get; } = connection;

        /// <summary>Open transaction ids, outermost first; all but the first are savepoints.</summary>
        public List<int> Transactions { get; } = new();
    }

    private sealed class Cursor(OpenDatabase database, sqlite3_stmt statement, List<object?> columns)
    {
        public OpenDatabase Database { get; } = database;
        public sqlite3_stmt Statement { get; } = statement;
        public List<object?> Columns { get; } = columns;
        /// <summary>
        /// The last row read; null before the first move and after the end.
        /// </summary>
        public List<object?>? Current { get; set; }
        public bool Done { get; set; }
    }

    private sealed class PluginError(string code, string message, object? details) : Exception(message)
    {
        public string Code { get; } = code;
        public object? Details { get; } = details;
        /// <summary>
        /// The SQLite code when Error made the exception, else 1, SQLite's general error. Batch
        /// puts it into its error entries.
        /// </summary>
        public int ResultCode { get; init; } = 1;
    }
}
