/*
 * Defines how a purchase is stored: the SQL that creates the transactions table, and the item that
 * carries one row in memory. TransactionDatabase writes items through ToRow and builds them from
 * query results through FromRow, so these two must agree with the column list in the SQL. An item
 * keeps state, attribute and method as plain ints, as the columns do. A state change makes a copy,
 * which reaches the table only when it is written.
 */
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.DateTime;
using ManifestRecord = Orvo.SDK.Framework.Utils.Product.Manifest;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core.Financial.Data.Database;

/// <summary>The transactions table: one row per purchase or grant. Created inside the database's creation transaction.</summary>
public static class TransactionTable
{
    /// <summary>
    /// The create statements and TransactionDatabase's queries spell these names out again as
    /// literals, so a rename has to be made there as well.
    /// </summary>
    public const string TableName = "transactions";
    public const string ColumnOrderId = "oid";
    public const string ColumnSku = "sku";
    public const string ColumnState = "state";
    public const string ColumnAttribute = "attr";
    public const string ColumnCategory = "category";
    public const string ColumnMethod = "method";
    public const string ColumnErrorInfo = "errinfo";
    public const string ColumnCurrency = "currency";
    public const string ColumnCost = "cost";
    public const string ColumnTimestamp = "ts";
    public const string ColumnManifest = "manifest";

    /// <summary>
    /// Order matters: the indexes need the table. They carry no IF NOT EXISTS, so a second run on
    /// the same database fails at trans_sku_idx although the table statement passes.
    /// </summary>
    public static readonly string[] CreateSql =
    [
        "CREATE TABLE IF NOT EXISTS transactions ("
        + "oid TEXT PRIMARY KEY,sku TEXT NOT NULL,state INTEGER NOT NULL,attr INTEGER NOT NULL,category TEXT DEFAULT '',method INTEGER NOT NULL,errinfo TEXT DEFAULT '',currency TEXT NOT NULL,cost REAL DEFAULT 0.0,ts INTEGER NOT NULL,manifest TEXT DEFAULT ''"
        + ");",
        "CREATE INDEX trans_sku_idx ON transactions (sku);",
        "CREATE INDEX trans_category_idx ON transactions (category);",
    ];

    /// <summary>The table and its indexes in one call to the plugin; a failing statement ends it there, as a failing execute would.</summary>
    public static async Task<bool> CreateTable(SqliteTransaction txn)
    {
        var batch = txn.Batch();
        foreach (var sql in CreateSql) batch.Execute(sql);
        await batch.Commit(noResult: true).ConfigureAwait(false);
        return true;
    }
}

/// <summary>One row of the transactions table. Never changed in place: the state changes return copies.</summary>
public sealed class TransactionItem
{
    /// <summary>
    /// Filled by the first read of Manifest and handed on to copies, which is valid because
    /// CopyWith cannot change ManifestJson.
    /// </summary>
    private ManifestRecord? _manifest;
    private ProductId? _productId;

    public string OrderId { get; init; } = "";
    public string Sku { get; init; } = "";
    public int State { get; init; }
    public int Attr { get; init; }
    public int Method { get; init; }
    public string ErrorInfo { get; init; } = "";
    public string Currency { get; init; } = "";
    public double Cost { get; init; }
    public long Timestamp { get; init; }
    public string Category { get; init; } = "";
    public string? ManifestJson { get; init; }

    /// <summary>The manifest of the row; null when the row holds none.</summary>
    public ManifestRecord? Manifest => string.IsNullOrEmpty(ManifestJson) ? null : _manifest ??= ManifestRecord.FromJson(ManifestJson);

    /// <summary>
    /// Numbers outside the enums do not fail here: an undefined attribute counts as Consumable and
    /// an undefined method as Unknown.
    /// </summary>
    public ProductId ProductId => _productId ??= OrvoSdk.Instance.DefineProductId(Sku,
        Enum.IsDefined(typeof(TransactionAttribute), Attr) ? (TransactionAttribute)Attr : TransactionAttribute.Consumable,
        Enum.IsDefined(typeof(TransactionMethod), Method) ? (TransactionMethod)Method : TransactionMethod.Unknown);

    public bool IsSuccess => State == TransactionState.Success;
    /// <summary>
    /// Decides whether CompleteTransaction deletes the row or keeps it, and looks at the stored
    /// number without ProductId's fallback.
    /// </summary>
    public bool IsConsumable => Attr == (int)TransactionAttribute.Consumable;
    public bool IsAsset => Attr == (int)TransactionAttribute.Asset;

    /// <summary>
    /// Each read makes a new copy stamped with the time of that read; this item and its row stay as
    /// they are.
    /// </summary>
    public TransactionItem Success => CopyWith(state: TransactionState.Success, timestamp: DateTimeUtils.CurrentTimeInMillis);

    public TransactionItem Error(string errorInfo)
        => CopyWith(state: TransactionState.Error, errorInfo: errorInfo, timestamp: DateTimeUtils.CurrentTimeInMillis);

    /// <summary>
    /// Null means keep the present value, while zero and empty text do replace it:
    /// CopyWith(errorInfo: "") clears the error, CopyWith() keeps it. Sku and the manifest cannot
    /// be changed here.
    /// </summary>
    public TransactionItem CopyWith(string? orderId = null, int? state = null, int? attr = null, int? method = null, string? errorInfo = null,
        string? currency = null, double? cost = null, long? timestamp = null, string? category = null)
        => new()
        {
            OrderId = orderId ?? OrderId,
            Sku = Sku,
            State = state ?? State,
            Attr = attr ?? Attr,
            Method = method ?? Method,
            ErrorInfo = errorInfo ?? ErrorInfo,
            Currency = currency ?? Currency,
            Cost = cost ?? Cost,
            Timestamp = timestamp ?? Timestamp,
            Category = category ?? Category,
            ManifestJson = ManifestJson,
            _manifest = _manifest,
            _productId = _productId,
        };

    /// <summary>
    /// Has to name each column, because a replacing insert drops the old row: a column left out
    /// would fall back to its default or, if NOT NULL without one, fail.
    /// </summary>
    public Dictionary<string, object?> ToRow() => new()
    {
        [TransactionTable.ColumnOrderId] = OrderId,
        [TransactionTable.ColumnSku] = Sku,
        [TransactionTable.ColumnState] = State,
        [TransactionTable.ColumnAttribute] = Attr,
        [TransactionTable.ColumnMethod] = Method,
        [TransactionTable.ColumnErrorInfo] = ErrorInfo,
        [TransactionTable.ColumnCurrency] = Currency,
        [TransactionTable.ColumnCost] = Cost,
        [TransactionTable.ColumnTimestamp] = Timestamp,
        [TransactionTable.ColumnCategory] = Category,
        [TransactionTable.ColumnManifest] = ManifestJson ?? "",
    };

    /// <summary>
    /// SQL nulls in the text and number columns become empty text or 0, except the manifest, which
    /// may stay null. Cost goes through Convert so that an integer 5 and a double 5.0 both give 5.
    /// </summary>
    public static TransactionItem FromRow(QueryRow row) => new()
    {
        OrderId = row.GetString(TransactionTable.ColumnOrderId) ?? "",
        Sku = row.GetString(TransactionTable.ColumnSku) ?? "",
        State = row.GetInt(TransactionTable.ColumnState) ?? 0,
        Attr = row.GetInt(TransactionTable.ColumnAttribute) ?? 0,
        Method = row.GetInt(TransactionTable.ColumnMethod) ?? 0,
        ErrorInfo = row.GetString(TransactionTable.ColumnErrorInfo) ?? "",
        Currency = row.GetString(TransactionTable.ColumnCurrency) ?? "",
        Cost = Convert.ToDouble(row[TransactionTable.ColumnCost] ?? 0.0, System.Globalization.CultureInfo.InvariantCulture),
        Timestamp = row.GetLong(TransactionTable.ColumnTimestamp) ?? 0,
        Category = row.GetString(TransactionTable.ColumnCategory) ?? "",
        ManifestJson = row.GetString(TransactionTable.ColumnManifest),
    };

    /// <summary>
    /// Invariant culture prints a cost as 4.99 whatever the device's language; the manifest is left
    /// out.
    /// </summary>
    public override string ToString()
        => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "TransactionItem{{oid: {0}, sku: {1}, state: {2}, attr: {3}, method: {4}, errinfo: {5}, currency: {6}, cost: {7}, ts: {8}, category: {9}}}",
            OrderId, Sku, State, Attr, Method, ErrorInfo, Currency, Cost, Timestamp, Category);
}
