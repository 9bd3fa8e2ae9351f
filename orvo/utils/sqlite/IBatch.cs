/*
 * Queues statements and runs them together. The adding methods return nothing, so row ids, change
 * counts and rows are known only from the results of Commit, matched to the statements by
 * position.
 */
namespace OrvoSqlite;

/// <summary>Statements collected and sent in one "batch" call.</summary>
public interface IBatch
{
    void Execute(string sql, object?[]? args = null);
    void RawInsert(string sql, object?[]? args = null);
    void Insert(string table, IReadOnlyDictionary<string, object?> values, string? nullColumnHack = null, ConflictAlgorithm? conflictAlgorithm = null);
    void RawQuery(string sql, object?[]? args = null);
    void Query(string table, bool distinct = false, IReadOnlyList<string>? columns = null, string? where = null, object?[]? whereArgs = null,
        string? groupBy = null, string? having = null, string? orderBy = null, int? limit = null, int? offset = null);
    void RawUpdate(string sql, object?[]? args = null);
    void Update(string table, IReadOnlyDictionary<string, object?> values, string? where = null, object?[]? whereArgs = null, ConflictAlgorithm? conflictAlgorithm = null);
    void RawDelete(string sql, object?[]? args = null);
    void Delete(string table, string? where = null, object?[]? whereArgs = null);
    IReadOnlyList<BatchOperation> GetOperations();
    /// <summary>
    /// With continue-on-error a failed statement does not surface as an exception from the task:
    /// its entry in the results is a SqliteDatabaseException, so check the entries before casting
    /// them.
    /// </summary>
    Task<BatchResults> Commit(bool? exclusive = null, bool? noResult = null, bool? continueOnError = null);
}
