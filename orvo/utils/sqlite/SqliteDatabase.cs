/*
 * Runs statements, batches and transactions on one plugin connection, and opens, versions and
 * closes that connection. A statement becomes a map with the connection and transaction ids; Run
 * starts it, under RawLock if it has no transaction, and awaits the answer. Transaction wraps work
 * in BeginTransaction and EndTransaction and notes the running transaction in CurrentTransaction,
 * by which nested ones find their parent. DoOpen must come first: it gets the _id that
 * CheckDatabaseNotClosed asks for, then runs the configure, version and open callbacks.
 */
using System.Collections;
using System.Globalization;
using Engine;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>
/// One open SQLite database in the native plugin. Every operation is asynchronous and ends on the plugin's thread,
/// so code after an await does not run on the main thread. Top-level statements are started under the
/// process-wide <see cref="RawLock"/> (held while the call is handed over, not while it runs); statements of a
/// transaction carry its id. The plugin makes any statement outside a transaction wait while one is open.
/// </summary>
public sealed class SqliteDatabase : SqliteExecutor, IDatabase
{
    private const string Tag = "OrvoSqlite";

    /// <summary>Serialises the start of top-level operations across all databases.</summary>
    public static readonly object RawLock = new();

    /// <summary>With <see cref="LockWarningCallback"/>: an operation still running after this long calls the callback.</summary>
    public static TimeSpan? LockWarningDuration { get; set; }

    public static Action? LockWarningCallback { get; set; }

    // The transaction whose work is running in this flow: a transaction begun inside it is nested in it (a
    // savepoint in the plugin); one begun elsewhere waits until the open one ends.
    private static readonly AsyncLocal<SqliteTransaction?> CurrentTransaction = new();

    private readonly SqliteDatabaseFactory _factory;
    private readonly SqliteDatabaseOpenHelper _helper;
    private readonly string _path;
    /// <summary>
    /// The plugin's number for the connection: null before the open, after a close, and while
    /// DeleteForDowngrade swaps the file.
    /// </summary>
    private int? _id;
    private bool _isOpen;
    /// <summary>
    /// Set by DoClose but not by CloseConnection, so this object can be reopened during a
    /// downgrade.
    /// </summary>
    private bool _isClosed;

    internal SqliteDatabase(SqliteDatabaseFactory factory, SqliteDatabaseOpenHelper helper, string path, OpenDatabaseOptions options)
    {
        _factory = factory;
        _helper = helper;
        _path = path;
        Options = options;
    }

    public OpenDatabaseOptions Options { get; }
    public string Path => _path;
    public int? Id => _id;
    public bool IsOpen => _isOpen;
    public bool ReadOnly => Options.ReadOnly;

    /// <summary>True while a transaction begun through this object is open.</summary>
    public bool InTransaction { get; private set; }

    public bool DoNotUseSynchronized { get; set; }

    public override SqliteDatabase Database => this;
    public override SqliteTransaction? Txn => null;

    public override SqliteBatch Batch() => new SqliteDatabaseBatch(this);

    /// <summary>True for a statement that begins a transaction, false for one that ends it, else null.</summary>
    public static bool? TransactionChangeOf(string sql)
    {
        // Compares the start of the text without regard to case or leading blanks: "  begin
        // immediate" gives true, "Commit" false, "SELECT 1" null.
        var s = sql.AsSpan().TrimStart();
        if (s.StartsWith("BEGIN", StringComparison.OrdinalIgnoreCase)) return true;
        if (s.StartsWith("COMMIT", StringComparison.OrdinalIgnoreCase) || s.StartsWith("ROLLBACK", StringComparison.OrdinalIgnoreCase)) return false;
        return null;
    }

    internal void CheckDatabaseNotClosed()
    {
        if (_isClosed || _id == null) throw new SqliteDatabaseException("error database_closed: This database has already been closed");
    }

    internal Task<T> Invoke<T>(string method, object? arguments) => _factory.Api.InvokeMethod<T>(method, arguments);

    // ---- statements -------------------------------------------------------------------------------------------

    internal async Task<T> TxnExecute<T>(SqliteTransaction? txn, string sql, object?[]? args, bool? inTransactionChange, string method = OrvoSqliteConstants.MethodExecute)
    {
        (txn ?? (SqliteExecutor)this).CheckNotClosed();
        var map = new Dictionary<string, object?>
        {
            [OrvoSqliteConstants.ParamSql] = sql,
            [OrvoSqliteConstants.ParamSqlArguments] = args,
            [OrvoSqliteConstants.ParamId] = _id,
            [OrvoSqliteConstants.ParamTransactionId] = txn?.TransactionId,
        };
        // BeginTransaction passes true and EndTransaction false; for statements that change no
        // transaction the key is left out.
        if (inTransactionChange != null) map[OrvoSqliteConstants.ParamInTransactionChange] = inTransactionChange;
        return await Run(txn, () => Invoke<T>(method, map)).ConfigureAwait(false);
    }

    internal async Task<long> TxnRawInsert(SqliteTransaction? txn, string sql, object?[]? args)
        => await TxnExecute<long?>(txn, sql, args, null, OrvoSqliteConstants.MethodInsert).ConfigureAwait(false) ?? 0;

    internal async Task<QueryResult> TxnRawQuery(SqliteTransaction? txn, string sql, object?[]? args)
        => QueryResult.From(await TxnExecute<object?>(txn, sql, args, null, OrvoSqliteConstants.MethodQuery).ConfigureAwait(false));

    internal Task<int> TxnRawUpdate(SqliteTransaction? txn, string sql, object?[]? args)
        => TxnExecute<int>(txn, sql, args, null, OrvoSqliteConstants.MethodUpdate);

    internal async Task<SqliteQueryCursor> TxnQueryCursor(SqliteTransaction? txn, string sql, object?[]? args, int pageSize)
    {
        (txn ?? (SqliteExecutor)this).CheckNotClosed();
        var map = new Dictionary<string, object?>
        {
            [OrvoSqliteConstants.ParamSql] = sql,
            [OrvoSqliteConstants.ParamSqlArguments] = args,
            [OrvoSqliteConstants.ParamId] = _id,
            [OrvoSqliteConstants.ParamTransactionId] = txn?.TransactionId,
            [OrvoSqliteConstants.ParamCursorPageSize] = pageSize,
        };
        var result = await Run(txn, () => Invoke<Dictionary<string, object?>>(OrvoSqliteConstants.MethodQuery, map)).ConfigureAwait(false);
        // A null answer, a missing key or an id that is not an int all end in this exception.
        if (result?.GetValueOrDefault(OrvoSqliteConstants.ParamCursorId) is not int id)
            throw new SqliteDatabaseException("No cursor id returned", new Dictionary<string, object?> { ["sql"] = sql });
        return new SqliteQueryCursor(this, id);
    }

    internal async Task<BatchResults> ApplyBatch(SqliteTransaction txn, IReadOnlyList<BatchOperation> operations, bool? noResult, bool? continueOnError)
    {
        txn.CheckNotClosed();
        var ops = new List<object?>(operations.Count);
        foreach (var op in operations) ops.Add(op.ToMap());
        var map = new Dictionary<string, object?>
        {
            [OrvoSqliteConstants.ParamOperations] = ops,
            [OrvoSqliteConstants.ParamId] = _id,
            [OrvoSqliteConstants.ParamTransactionId] = txn.TransactionId,
        };
        if (noResult == true) map[OrvoSqliteConstants.ParamNoResult] = true;
        if (continueOnError == true) map[OrvoSqliteConstants.ParamContinueOnError] = true;
        var raw = await Run(txn, () => Invoke<List<object?>>(OrvoSqliteConstants.MethodBatch, map)).ConfigureAwait(false);
        return BatchResults.From(raw);
    }

    /// <summary>
    /// Takes a delegate and not a task, so that the call itself is started inside the lock.
    /// </summary>
    private async Task<T> Run<T>(SqliteTransaction? txn, Func<Task<T>> start)
    {
        Task<T> task;
        if (txn == null)
        {
            // Released as soon as start returns its task; the await comes later, as C# allows none
            // inside a lock. Holding it until the answer would let one slow statement stop the
            // others from being handed over.
            lock (RawLock) task = start();
        }
        else
        {
            task = start();
        }
        if (LockWarningDuration is { } d && LockWarningCallback is { } warn)
        {
            // With a duration of 5 seconds, a statement done after 3 wakes the continuation at 3
            // and gives no warning; one still running at 5 calls warn once. The statement itself
            // is neither cancelled nor delayed.
            _ = Task.WhenAny(task, Task.Delay(d)).ContinueWith(t =>
            {
                if (!task.IsCompleted) warn();
            }, TaskScheduler.Default);
        }
        try
        {
            return await task.ConfigureAwait(false);
        }
        catch (SqliteDatabaseException e) when (txn != null && e.IsTransactionClosed)
        {
            // The plugin has already ended the transaction, so it is marked here too:
            // BeginTransaction will no longer take it as a parent. The error still goes to the
            // caller.
            txn.Closed = true;
            throw;
        }
    }

    // ---- transactions -----------------------------------------------------------------------------------------

    /// <summary>
    /// Begins a transaction. Begun inside the work of an open transaction of this database (see
    /// <see cref="Transaction{T}"/>), it is nested in that one; otherwise it starts when no other is open.
    /// </summary>
    public async Task<SqliteTransaction> BeginTransaction(bool? exclusive = null)
    {
        var txn = new SqliteTransaction(this);
        var parent = CurrentTransaction.Value;
        // A parent counts only if it belongs to this database, is still open and has an id;
        // otherwise the BEGIN is sent with a null transaction id.
        if (parent != null && (parent.Db != this || parent.Closed == true || parent.TransactionId == null)) parent = null;
        // Without exclusive the mode is IMMEDIATE, which takes SQLite's write lock at the start
        // and not at the first write, so a conflict shows before work is done.
        var result = await TxnExecute<object?>(parent, exclusive == true ? "BEGIN EXCLUSIVE" : "BEGIN IMMEDIATE", null, true).ConfigureAwait(false);
        if (result is IDictionary map && map[OrvoSqliteConstants.ParamTransactionId] is int id) txn.TransactionId = id;
        InTransaction = true;
        return txn;
    }

    public async Task EndTransaction(SqliteTransaction txn)
    {
        ArgumentNullException.ThrowIfNull(txn);
        try
        {
            // Successful must have been set before, or the work is rolled back; code that pairs
            // BeginTransaction with EndTransaction by itself has to do so.
            await TxnExecute<object?>(txn, txn.Successful == true ? "COMMIT" : "ROLLBACK", null, false).ConfigureAwait(false);
        }
        finally
        {
            // Done even when the statement fails, so the transaction object is finished either
            // way; that failure goes on to the caller.
            txn.Closed = true;
            InTransaction = false;
        }
    }

    /// <summary>Runs <paramref name="action"/> in a transaction: committed when it returns, rolled back (and rethrown) when it throws.</summary>
    public async Task<T> Transaction<T>(Func<SqliteTransaction, Task<T>> action, bool? exclusive = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var txn = await BeginTransaction(exclusive).ConfigureAwait(false);
        var outer = CurrentTransaction.Value;
        // Set here and not in BeginTransaction because a value written to an AsyncLocal inside an
        // async method is not seen by its caller. It does flow into action and what that awaits. A
        // transaction made by BeginTransaction alone is therefore not found as a parent.
        CurrentTransaction.Value = txn;
        T result;
        try
        {
            result = await action(txn).ConfigureAwait(false);
            txn.Successful = true;
        }
        catch
        {
            CurrentTransaction.Value = outer;
            // A failing rollback is only logged, so the caller gets the exception of the action
            // and not a later one.
            try { await EndTransaction(txn).ConfigureAwait(false); }
            catch (Exception e) { SdkLog.W("ROLLBACK after a failed transaction failed too: " + e.Message, Tag); }
            throw;
        }
        CurrentTransaction.Value = outer;
        // Stands outside the try: a failing COMMIT reaches the caller directly, with no second
        // EndTransaction.
        await EndTransaction(txn).ConfigureAwait(false);
        return result;
    }

    public Task Transaction(Func<SqliteTransaction, Task> action, bool? exclusive = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Transaction<object?>(async t =>
        {
            await action(t).ConfigureAwait(false);
            return null;
        }, exclusive);
    }

    // ---- open and close ---------------------------------------------------------------------------------------

    internal async Task DoOpen()
    {
        var options = Options;
        // The options are checked before the connection exists, so a wrong one leaves nothing to
        // close.
        if (options.Version is { } v)
        {
            // 0 is taken: ChangeVersion reads a stored 0 as a database not created yet.
            if (v == 0) throw new ArgumentException("Version cannot be set to 0 in OpenDatabase");
        }
        else
        {
            if (options.OnCreate != null) throw new ArgumentException("OnCreate must be null if no version is specified");
            if (options.OnUpgrade != null) throw new ArgumentException("OnUpgrade must be null if no version is specified");
            if (options.OnDowngrade != null) throw new ArgumentException("OnDowngrade must be null if no version is specified");
        }
        await OpenConnection().ConfigureAwait(false);
        try
        {
            SdkLog.I("Opened database with id: " + _id, Tag);
            if (options.OnConfigure != null) await options.OnConfigure(this).ConfigureAwait(false);
            SdkLog.I(string.Format("Opened database with Version: {0}", options.Version), Tag);
            if (options.Version is { } version)
            {
                var stored = await this.GetVersion().ConfigureAwait(false);
                SdkLog.I(string.Format("{0} => {1}", stored, version), Tag);
                if (stored != version) await ChangeVersion(stored, version).ConfigureAwait(false);
            }
            if (options.OnOpen != null) await options.OnOpen(this).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("Error {0} during open, closing...", e.Message), Tag);
            // DoClose logs its own failure, so the exception rethrown is the one that stopped the
            // open.
            await DoClose().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Picks one path by comparing versions: 0 to 3 creates, 1 to 3 calls OnUpgrade once with 1 and
    /// 3, and 5 to 3 calls OnDowngrade or, without it, deletes the file and creates anew.
    /// </summary>
    private async Task ChangeVersion(int stored, int version)
    {
        var options = Options;
        var txn = await BeginTransaction(true).ConfigureAwait(false);
        // The callbacks get the database, but transactions they open nest in this one.
        CurrentTransaction.Value = txn;
        try
        {
            if (stored == 0)
            {
                await Create(version).ConfigureAwait(false);
            }
            else if (stored < version)
            {
                if (options.OnUpgrade != null) await options.OnUpgrade(this, stored, version).ConfigureAwait(false);
            }
            else if (options.OnDowngrade != null)
            {
                await options.OnDowngrade(this, stored, version).ConfigureAwait(false);
            }
            else
            {
                // The old transaction ended with its connection, so txn must become the new one
                // for the steps and the error path below. A rollback from here on does not bring
                // back the deleted file.
                txn = await DeleteForDowngrade(txn).ConfigureAwait(false);
                // Written again because the change DeleteForDowngrade makes to the AsyncLocal ends
                // with that method.
                CurrentTransaction.Value = txn;
                // The new file is empty: build it as a first open would, so the version never marks missing tables.
                await Create(version).ConfigureAwait(false);
            }
            // In the same transaction as the callbacks, so tables and version are committed
            // together or not at all.
            await txn.SetVersion(version).ConfigureAwait(false);
            txn.Successful = true;
        }
        catch
        {
            CurrentTransaction.Value = null;
            try { await EndTransaction(txn).ConfigureAwait(false); }
            catch (Exception e) { SdkLog.W("ROLLBACK of the version change failed: " + e.Message, Tag); }
            throw;
        }
        CurrentTransaction.Value = null;
        await EndTransaction(txn).ConfigureAwait(false);
    }

    /// <summary>
    /// Without OnCreate a new database is built by OnUpgrade as a step from 0, for example from 0
    /// to 3; with neither, just the version is written.
    /// </summary>
    private Task Create(int version)
    {
        if (Options.OnCreate != null) return Options.OnCreate(this, version);
        if (Options.OnUpgrade != null) return Options.OnUpgrade(this, 0, version);
        return Task.CompletedTask;
    }

    private async Task<SqliteTransaction> DeleteForDowngrade(SqliteTransaction running)
    {
        SdkLog.I("Deleting database for downgrade", Tag);
        // No ROLLBACK is sent: closing the connection ends the transaction.
        running.Closed = true;
        CurrentTransaction.Value = null;
        // Must come before the files are deleted. CloseConnection and not DoClose, so the object
        // does not count as closed.
        await CloseConnection().ConfigureAwait(false);
        SqliteDatabaseFactory.DeleteDatabaseFiles(_path);
        await OpenConnection().ConfigureAwait(false);
        // Connection settings do not carry over, so OnConfigure runs again; here its failure is
        // logged and the downgrade goes on, whereas in DoOpen it stops the open.
        if (Options.OnConfigure != null)
        {
            try { await Options.OnConfigure(this).ConfigureAwait(false); }
            catch (Exception e) { SdkLog.W("Error during OnConfigure: " + e.Message, Tag); }
        }
        return await BeginTransaction(true).ConfigureAwait(false);
    }

    private async Task OpenConnection()
    {
        // readOnly is sent as true or null, never false. singleInstance is false for an in-memory
        // path whatever the options say.
        var args = new Dictionary<string, object?>
        {
            [OrvoSqliteConstants.ParamPath] = _path,
            [OrvoSqliteConstants.ParamReadOnly] = Options.ReadOnly ? true : null,
            [OrvoSqliteConstants.ParamSingleInstance] = Options.SingleInstance && !Sqlite.IsInMemoryDatabasePath(_path),
        };
        var result = await Invoke<object?>(OrvoSqliteConstants.MethodOpenDatabase, args).ConfigureAwait(false);
        if (result is not IDictionary map)
            throw new SqliteDatabaseException(string.Format("Unsupported result type: {0}", result?.GetType().Name ?? "null"), OrvoSqliteConstants.ErrorOpenFailed);
        if (map[OrvoSqliteConstants.ParamId] is not int id)
            throw new SqliteDatabaseException("No database ID returned", OrvoSqliteConstants.ErrorOpenFailed);
        _id = id;
        _isOpen = true;
        _isClosed = false;
        // The plugin may hand back a connection whose transaction was left open. Its id is not
        // known here, so the ROLLBACK goes out with TransactionIdForce, straight through Invoke,
        // as TxnExecute takes the id from a transaction object.
        if (map[OrvoSqliteConstants.ParamRecoveredInTransaction] is true && !Options.ReadOnly)
        {
            try
            {
                await Invoke<object?>(OrvoSqliteConstants.MethodExecute, new Dictionary<string, object?>
                {
                    [OrvoSqliteConstants.ParamSql] = "ROLLBACK",
                    [OrvoSqliteConstants.ParamId] = id,
                    [OrvoSqliteConstants.ParamTransactionId] = OrvoSqliteConstants.TransactionIdForce,
                    [OrvoSqliteConstants.ParamInTransactionChange] = false,
                }).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("Ignoring recovered database ROLLBACK error: {0}", e.Message), Tag);
            }
        }
    }

    private async Task CloseConnection()
    {
        // The id is copied and cleared before the await: CheckDatabaseNotClosed throws from then
        // on, and a second close finds null and returns without calling the plugin.
        var id = _id;
        _id = null;
        _isOpen = false;
        InTransaction = false;
        if (id == null) return;
        try
        {
            await Invoke<object?>(OrvoSqliteConstants.MethodCloseDatabase, new List<object?> { id.Value }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogConsole.Error("Error closing database: " + e.Message);
        }
    }

    /// <summary>Closes the connection; a failure is logged, never thrown.</summary>
    internal async Task DoClose()
    {
        await CloseConnection().ConfigureAwait(false);
        _isClosed = true;
    }

    /// <summary>Closes this database (through its helper, so a later open makes a new one).</summary>
    public Task Close() => _helper.CloseDatabase();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "SqliteDatabase({0}, id {1})", _path, _id);
}
