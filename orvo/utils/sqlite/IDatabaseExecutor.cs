/*
 * Lets the same code run against a database or inside a transaction. The result type follows the
 * kind of statement: a row id for an insert, rows for a query, a change count for an update or
 * delete, and nothing for a plain execute.
 */
namespace OrvoSqlite;

/// <summary>The statements of a database or of one of its transactions. The non-raw forms build their SQL with <see cref="SqlBuilder"/>.</summary>
public interface IDatabaseExecutor
{
    SqliteDatabase Database { get; }
    /// <summary>
    /// Null when the executor has no transaction.
    /// </summary>
    SqliteTransaction? Txn { get; }
    Task Execute(string sql, object?[]? args = null);
    /// <summary>
    /// SQLite row ids are 64-bit, hence long here and int for change counts.
    /// </summary>
    Task<long> RawInsert(string sql, object?[]? args = null);
    Task<long> Insert(string table, IReadOnlyDictionary<string, object?> values, string? nullColumnHack = null, ConflictAlgorithm? conflictAlgorithm = null);
    Task<QueryResult> RawQuery(string sql, object?[]? args = null);
    Task<QueryResult> Query(string table, bool distinct = false, IReadOnlyList<string>? columns = null, string? where = null, object?[]? whereArgs = null,
        string? groupBy = null, string? having = null, string? orderBy = null, int? limit = null, int? offset = null);
    Task<int> RawUpdate(string sql, object?[]? args = null);
    Task<int> Update(string table, IReadOnlyDictionary<string, object?> values, string? where = null, object?[]? whereArgs = null, ConflictAlgorithm? conflictAlgorithm = null);
    Task<int> RawDelete(string sql, object?[]? args = null);
    Task<int> Delete(string table, string? where = null, object?[]? whereArgs = null);
    /// <summary>
    /// Returned directly, not as a task; its statements are sent by the batch's own Commit.
    /// </summary>
    SqliteBatch Batch();
}
