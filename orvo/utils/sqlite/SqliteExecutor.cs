using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>
/// The statements common to a database and a transaction: each goes to the database with the transaction it
/// belongs to (none for a database). Answers arrive on the plugin's thread, not the caller's.
/// </summary>
public abstract class SqliteExecutor : IDatabaseExecutor, IDisposable
{
    public abstract SqliteDatabase Database { get; }
    public abstract SqliteTransaction? Txn { get; }

    public virtual Task Execute(string sql, object?[]? args = null)
        => Database.TxnExecute<object?>(Txn, sql, args, SqliteDatabase.TransactionChangeOf(sql));

    public virtual Task<long> RawInsert(string sql, object?[]? args = null) => Database.TxnRawInsert(Txn, sql, args);

    public virtual Task<long> Insert(string table, IReadOnlyDictionary<string, object?> values, string? nullColumnHack = null, ConflictAlgorithm? conflictAlgorithm = null)
    {
        SqlBuilder b;
        try { b = SqlBuilder.Insert(table, values, nullColumnHack, conflictAlgorithm); }
        catch (ArgumentException e) { return Task.FromException<long>(e); }
        return RawInsert(b.Sql, b.Arguments);
    }

    public virtual Task<QueryResult> RawQuery(string sql, object?[]? args = null) => Database.TxnRawQuery(Txn, sql, args);

    public virtual Task<QueryResult> Query(string table, bool distinct = false, IReadOnlyList<string>? columns = null, string? where = null, object?[]? whereArgs = null,
        string? groupBy = null, string? having = null, string? orderBy = null, int? limit = null, int? offset = null)
    {
        SqlBuilder b;
        try { b = SqlBuilder.Query(table, distinct, columns, where, whereArgs, groupBy, having, orderBy, limit, offset); }
        catch (ArgumentException e) { return Task.FromException<QueryResult>(e); }
        return RawQuery(b.Sql, b.Arguments);
    }

    public virtual Task<int> RawUpdate(string sql, object?[]? args = null) => Database.TxnRawUpdate(Txn, sql, args);

    public virtual Task<int> Update(string table, IReadOnlyDictionary<string, object?> values, string? where = null, object?[]? whereArgs = null, ConflictAlgorithm? conflictAlgorithm = null)
    {
        SqlBuilder b;
        try { b = SqlBuilder.Update(table, values, where, whereArgs, conflictAlgorithm); }
        catch (ArgumentException e) { return Task.FromException<int>(e); }
        // The statement and how many arguments it has; the values stay out of the log.
        SdkLog.D(string.Format("Sql:{0}  Arguments:{1}", b.Sql, b.Arguments?.Length ?? 0), "OrvoSqlite");
        return RawUpdate(b.Sql, b.Arguments);
    }

    public virtual Task<int> RawDelete(string sql, object?[]? args = null) => Database.TxnRawUpdate(Txn, sql, args);

    public virtual Task<int> Delete(string table, string? where = null, object?[]? whereArgs = null)
    {
        SqlBuilder b;
        try { b = SqlBuilder.Delete(table, where, whereArgs); }
        catch (ArgumentException e) { return Task.FromException<int>(e); }
        return RawDelete(b.Sql, b.Arguments);
    }

    /// <summary>Opens a cursor over the rows of <paramref name="sql"/>, read from the plugin one at a time.</summary>
    public virtual Task<SqliteQueryCursor> RawQueryCursor(string sql, object?[]? args = null, int pageSize = OrvoSqliteConstants.QueryCursorBufferSizeDefault)
        => Database.TxnQueryCursor(Txn, sql, args, pageSize);

    /// <summary>Fails when the database is closed, or (for a transaction) when the transaction has ended.</summary>
    public virtual void CheckNotClosed() => Database.CheckDatabaseNotClosed();

    public abstract SqliteBatch Batch();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
