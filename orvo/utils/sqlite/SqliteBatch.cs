/*
 * Collects statements as BatchOperation objects and hands them over together. The table methods
 * let SqlBuilder make the text and then go through the raw methods, which end in Add; nothing
 * reaches the plugin before Commit. SqliteDatabase.ApplyBatch does the sending for both
 * subclasses, which differ in the transaction they give it: a new one, or the one the batch was
 * made for.
 */
namespace OrvoSqlite;

/// <summary>Statements collected in order and sent in one "batch" call on <see cref="Commit"/>.</summary>
public abstract class SqliteBatch : IBatch
{
    /// <summary>
    /// Commit does not empty the list, so committing twice sends the same statements twice.
    /// </summary>
    private readonly List<BatchOperation> _operations = new();

    public void Execute(string sql, object?[]? args = null) => Add(SqlCommandType.Execute, OrvoSqliteConstants.MethodExecute, sql, args);

    public void RawInsert(string sql, object?[]? args = null) => Add(SqlCommandType.Insert, OrvoSqliteConstants.MethodInsert, sql, args);

    public void Insert(string table, IReadOnlyDictionary<string, object?> values, string? nullColumnHack = null, ConflictAlgorithm? conflictAlgorithm = null)
    {
        // Refused before SqlBuilder sees it, so nullColumnHack does not make an empty insert
        // possible here.
        if (values == null || values.Count == 0) throw new ArgumentException("Empty values", nameof(values));
        var b = SqlBuilder.Insert(table, values, nullColumnHack, conflictAlgorithm);
        RawInsert(b.Sql, b.Arguments);
    }

    public void RawQuery(string sql, object?[]? args = null) => Add(SqlCommandType.Query, OrvoSqliteConstants.MethodQuery, sql, args);

    public void Query(string table, bool distinct = false, IReadOnlyList<string>? columns = null, string? where = null, object?[]? whereArgs = null,
        string? groupBy = null, string? having = null, string? orderBy = null, int? limit = null, int? offset = null)
    {
        var b = SqlBuilder.Query(table, distinct, columns, where, whereArgs, groupBy, having, orderBy, limit, offset);
        RawQuery(b.Sql, b.Arguments);
    }

    public void RawUpdate(string sql, object?[]? args = null) => Add(SqlCommandType.Update, OrvoSqliteConstants.MethodUpdate, sql, args);

    public void Update(string table, IReadOnlyDictionary<string, object?> values, string? where = null, object?[]? whereArgs = null, ConflictAlgorithm? conflictAlgorithm = null)
    {
        if (values == null || values.Count == 0) throw new ArgumentException("Empty values", nameof(values));
        var b = SqlBuilder.Update(table, values, where, whereArgs, conflictAlgorithm);
        RawUpdate(b.Sql, b.Arguments);
    }

    /// <summary>
    /// OrvoSqliteConstants has no method for deleting rows; a delete is sent as an update, and the
    /// type Delete stays on this side.
    /// </summary>
    public void RawDelete(string sql, object?[]? args = null) => Add(SqlCommandType.Delete, OrvoSqliteConstants.MethodUpdate, sql, args);

    public void Delete(string table, string? where = null, object?[]? whereArgs = null)
    {
        var b = SqlBuilder.Delete(table, where, whereArgs);
        RawDelete(b.Sql, b.Arguments);
    }

    /// <summary>
    /// The live list, not a copy: statements added later appear in it.
    /// </summary>
    public IReadOnlyList<BatchOperation> GetOperations() => _operations;

    public abstract Task<BatchResults> Commit(bool? exclusive = null, bool? noResult = null, bool? continueOnError = null);

    private void Add(SqlCommandType type, string method, string sql, object?[]? args)
    {
        // Fails at the call that passed the null, not later at Commit.
        ArgumentNullException.ThrowIfNull(sql);
        _operations.Add(new BatchOperation(type, method, sql, args));
    }
}

/// <summary>A batch of a database: its commit runs it in a transaction of its own.</summary>
public sealed class SqliteDatabaseBatch : SqliteBatch
{
    private readonly SqliteDatabase _db;

    public SqliteDatabaseBatch(SqliteDatabase db) => _db = db;

    /// <summary>
    /// An exception from ApplyBatch makes Transaction roll back the whole batch. Called within the
    /// work of another transaction of this database, the new one nests in it.
    /// </summary>
    public override Task<BatchResults> Commit(bool? exclusive = null, bool? noResult = null, bool? continueOnError = null)
        => _db.Transaction(txn => _db.ApplyBatch(txn, GetOperations(), noResult, continueOnError), exclusive);
}

/// <summary>A batch of a transaction: its commit runs it inside that transaction.</summary>
public sealed class SqliteTransactionBatch : SqliteBatch
{
    private readonly SqliteTransaction _txn;

    public SqliteTransactionBatch(SqliteTransaction txn) => _txn = txn;

    public override Task<BatchResults> Commit(bool? exclusive = null, bool? noResult = null, bool? continueOnError = null)
    {
        // The lock mode was settled by the BEGIN of the surrounding transaction, so it cannot be
        // chosen here. The error comes as a failed task, seen when the result is awaited.
        if (exclusive != null) return Task.FromException<BatchResults>(new ArgumentException("must not be set when commiting a batch in a transaction", nameof(exclusive)));
        return _txn.Db.ApplyBatch(_txn, GetOperations(), noResult, continueOnError);
    }
}
