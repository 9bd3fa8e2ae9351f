/*
 * Names what is exchanged with the plugin: method names handed to Invoke, keys of the argument and
 * answer maps, error codes and a few special values. SqliteDatabase and BatchOperation build their
 * maps with these keys, and SqliteDatabase reads the answers with them. Both sides must use
 * identical strings, and a wrong one shows up only at run time, as a missing entry or an unknown
 * method. As they are const, the compiler copies the values into the assemblies that use them, so
 * those need a rebuild after a change.
 */
namespace OrvoSqlite;

/// <summary>The exact strings of the native SQLite plugin's wire format. Not every name is used by the SDK itself.</summary>
public static class OrvoSqliteConstants
{
    public const string MethodOpenDatabase = "openDatabase";
    public const string MethodCloseDatabase = "closeDatabase";
    public const string MethodExecute = "execute";
    public const string MethodInsert = "insert";
    public const string MethodQuery = "query";
    /// <summary>
    /// Also sent for deletes: SqliteBatch.RawDelete pairs this method with the type Delete.
    /// </summary>
    public const string MethodUpdate = "update";
    public const string MethodBatch = "batch";
    public const string MethodQueryCursorNext = "queryCursorNext";
    public const string MethodQueryCursorMoveNext = "queryCursorMoveNext";
    public const string MethodQueryCursorGetCurrent = "queryCursorGetCurrent";
    public const string MethodQueryCursorClose = "queryCursorClose";
    public const string MethodGetPlatformVersion = "getPlatformVersion";
    public const string MethodGetDatabasesPath = "getDatabasesPath";
    public const string MethodDatabaseExists = "databaseExists";
    public const string MethodDeleteDatabase = "deleteDatabase";
    public const string MethodWriteDatabaseBytes = "writeDatabaseBytes";
    public const string MethodReadDatabaseBytes = "readDatabaseBytes";
    public const string MethodDebug = "debug";
    public const string MethodOptions = "options";
    public const string MethodSetDebugModeOn = "debugMode";

    public const string ParamPath = "path";
    public const string ParamId = "id";
    public const string ParamReadOnly = "readOnly";
    public const string ParamSingleInstance = "singleInstance";
    public const string ParamSql = "sql";
    public const string ParamSqlArguments = "arguments";
    public const string ParamInTransaction = "inTransaction";
    /// <summary>
    /// Sent as true with a BEGIN and false with a COMMIT or ROLLBACK; TxnExecute leaves the key out
    /// when there is no change.
    /// </summary>
    public const string ParamInTransactionChange = "inTransactionChange";
    /// <summary>
    /// Null for a statement outside a transaction, the transaction's own id inside one.
    /// </summary>
    public const string ParamTransactionId = "transactionId";
    public const string ParamRecovered = "recovered";
    public const string ParamRecoveredInTransaction = "recoveredInTransaction";
    public const string ParamOperations = "operations";
    public const string ParamNoResult = "noResult";
    public const string ParamContinueOnError = "continueOnError";
    public const string ParamMethod = "method";
    public const string ParamResult = "result";
    public const string ParamError = "error";
    public const string ParamErrorCode = "code";
    public const string ParamErrorMessage = "message";
    public const string ParamErrorResultCode = "resultCode";
    public const string ParamErrorData = "data";
    /// <summary>
    /// Read from the answer to a query that was sent with cursorPageSize; it must be an int, or
    /// TxnQueryCursor throws.
    /// </summary>
    public const string ParamCursorId = "cursorId";
    public const string ParamCursorPageSize = "cursorPageSize";
    public const string ParamCursorCancel = "cancel";
    public const string ParamVersion = "version";
    public const string ParamBytes = "bytes";

    public const string ErrorBadParam = "bad_param";
    public const string ErrorOpenFailed = "open_failed";
    public const string SqliteErrorCode = "sqlite_error";
    public const string InternalErrorCode = "internal";

    /// <summary>
    /// Compared exactly by Sqlite.IsInMemoryDatabasePath; a match makes OpenConnection ask for
    /// singleInstance false.
    /// </summary>
    public const string InMemoryDatabasePath = ":memory:";
    public const int QueryCursorBufferSizeDefault = 100;
    public const int ParamTransactionIdValueForce = -1;

    /// <summary>The transaction id sent with the ROLLBACK of a database recovered inside a transaction.</summary>
    public const string TransactionIdForce = "force";
}
