using OrvoSqlite;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>The properties table: one row per stored key. Created inside the database's creation transaction.</summary>
public static class PropertyTable
{
    public const string TableName = "properties";
    public const string ColumnKey = "k";
    public const string ColumnValue = "v";
    public const string ColumnGroup = "g";
    public const string ColumnUsage = "u";
    public const string ColumnTag = "t";
    public const string ColumnScope = "s";
    public const string ColumnUpdatedAt = "upt";

    public static readonly string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS properties (k TEXT PRIMARY KEY,v TEXT DEFAULT '',g TEXT DEFAULT '',"
        + string.Format("{0} INTEGER DEFAULT {1},", ColumnUsage, (int)PropertyUsage.General)
        + "t TEXT DEFAULT '',s INTEGER DEFAULT 0,upt INTEGER DEFAULT 0);";

    public static readonly string[] CreateIndexSql =
    [
        "CREATE INDEX property_idx ON properties (k);",
        "CREATE INDEX property_group_idx ON properties (g);",
        "CREATE INDEX property_usage_idx ON properties (u);",
    ];

    /// <summary>The table and its indexes in one call to the plugin; a failing statement ends it there, as a failing execute would.</summary>
    public static async Task<bool> CreateTable(SqliteTransaction txn)
    {
        var batch = txn.Batch();
        batch.Execute(CreateTableSql);
        foreach (var sql in CreateIndexSql) batch.Execute(sql);
        await batch.Commit(noResult: true).ConfigureAwait(false);
        return true;
    }
}
