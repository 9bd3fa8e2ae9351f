namespace OrvoSqlite;

/// <summary>One transaction of a database; its statements carry the plugin's transaction id.</summary>
public sealed class SqliteTransaction : SqliteExecutor
{
    public SqliteTransaction(SqliteDatabase db) => Db = db;

    public SqliteDatabase Db { get; }

    /// <summary>Given by the plugin on BEGIN.</summary>
    public int? TransactionId { get; internal set; }

    /// <summary>True once the transaction has ended (or the plugin said it was closed).</summary>
    public bool? Closed { get; internal set; }

    /// <summary>Set when the work succeeded: the end commits; otherwise it rolls back.</summary>
    public bool? Successful { get; set; }

    public override SqliteDatabase Database => Db;
    public override SqliteTransaction? Txn => this;

    public override void CheckNotClosed()
    {
        base.CheckNotClosed();
        if (Closed == true) throw new SqliteDatabaseException("error transaction_closed", null, transactionClosed: true);
    }

    public override SqliteBatch Batch() => new SqliteTransactionBatch(this);
}
