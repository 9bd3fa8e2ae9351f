/*
 * Defines the inventory table and the immutable item that maps to its rows through ToRow and
 * FromRow. An item's id, the table's primary key, is built from SKU, attr and window, so stock
 * with a different window gets a row of its own. Acquire and Consume answer copies that keep the
 * id, window and creation time and take a new update time. Consume also reports what the balance
 * could not cover, which lets a caller carry the rest on to the next item.
 */
using System.Globalization;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Core.Inventory.Data;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core.Inventory.Data.Database;

/// <summary>The inventory table: one row per countable item. Created inside the database's creation transaction.</summary>
public static class InventoryTable
{
    public const string TableName = "inventory";
    public const string ColumnItemId = "itid";
    public const string ColumnSku = "sku";
    public const string ColumnBalance = "bal";
    public const string ColumnCategory = "cat";
    public const string ColumnAttr = "attr";
    public const string ColumnDetails = "det";
    public const string ColumnBegin = "bg";
    public const string ColumnEnd = "ed";
    public const string ColumnUpdateAt = "upt";
    public const string ColumnCreateAt = "crt";

    /// <summary>
    /// Most column names are spelled out in the SQL rather than taken from the constants, so
    /// renaming one means changing both, as well as the queries in InventoryDatabase. The index
    /// statements have no IF NOT EXISTS, so the list is meant to run once per database.
    /// </summary>
    public static readonly string[] CreateSql =
    [
        "CREATE TABLE IF NOT EXISTS inventory ("
        + "itid TEXT PRIMARY KEY,sku TEXT NOT NULL DEFAULT '',bal INTEGER NOT NULL DEFAULT 0,cat TEXT NOT NULL DEFAULT '',"
        + string.Format(CultureInfo.InvariantCulture, "{0} INTEGER NOT NULL DEFAULT {1},", ColumnAttr, 1)
        + "det TEXT NOT NULL DEFAULT '',bg INTEGER DEFAULT -1,ed INTEGER DEFAULT -1,crt INTEGER NOT NULL DEFAULT 0,upt INTEGER NOT NULL DEFAULT 0"
        + ");",
        "CREATE INDEX inventory_item_idx ON inventory (sku);",
        "CREATE INDEX inventory_item_category_idx ON inventory (cat);",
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

public static class InventoryCategory
{
    public const string Prop = "prop";
}

/// <summary>What taking an amount from one item left: the part it could not cover and the item afterwards.</summary>
public sealed class ConsumeResult
{
    public ConsumeResult(int excess, InventoryItem item)
    {
        Excess = excess;
        Item = item;
    }

    public int Excess { get; }
    public InventoryItem Item { get; }
    /// <summary>
    /// True also when the item was emptied exactly; it says the request was covered, not that the
    /// balance is gone.
    /// </summary>
    public bool IsConsumed => Excess == 0;
}

/// <summary>One countable item: a balance of a SKU, valid within an optional window. Never changed in place.</summary>
public sealed class InventoryItem : IGroupIdentifiable
{
    public InventoryItem(string sku, string category, int attr, int balance, long? createAt = null, long? updateAt = null,
        long? begin = null, long? end = null, string? itemId = null)
    {
        var now = DateTimeUtils.CurrentTimeInMillis;
        Sku = sku ?? "";
        Category = category ?? "";
        Attr = attr;
        Balance = balance;
        // A null time means now, so code restoring a stored item must pass its times explicitly.
        CreateAt = createAt ?? now;
        UpdateAt = updateAt ?? now;
        Begin = begin ?? -1;
        End = end ?? -1;
        // A given id wins over a built one, which keeps copies and loaded rows tied to their
        // existing primary key.
        ItemId = itemId ?? BuildItemId(Sku, attr, begin, end);
    }

    public string ItemId { get; }
    public string Sku { get; }
    public int Balance { get; }
    public string Category { get; }
    public int Attr { get; }
    public long Begin { get; }
    public long End { get; }
    public long UpdateAt { get; }
    public long CreateAt { get; }
    public string GroupId => Sku;

    public static string BuildItemId(string sku, int attr, long? begin = null, long? end = null)
    {
        // SKU "gem" with attr 1 gives "gem_1"; with begin 1000 and end 2000 it gives
        // "gem_1_1000_2000". Bounds that are null, zero or negative are left out, so null and -1
        // lead to the same id. InventoryManager builds the id the same way to find stock to add
        // to, so a changed format would no longer match stored rows.
        var id = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", sku, attr);
        if (begin is > 0) id += "_" + begin.Value.ToString(CultureInfo.InvariantCulture);
        if (end is > 0) id += "_" + end.Value.ToString(CultureInfo.InvariantCulture);
        return id;
    }

    public static InventoryItem FromStockItem(StockItem stock)
    {
        long? begin = stock.DateTimeSpan?.BeginTimeInMillis, end = stock.DateTimeSpan?.EndTimeInMillis;
        return new InventoryItem(stock.Sku, InventoryCategory.Prop, stock.Attr, stock.Amount, begin: begin, end: end);
    }

    /// <summary>
    /// A negative amount counts as 0, so this cannot lower the balance; the copy still gets a new
    /// update time.
    /// </summary>
    public InventoryItem Acquire(int amount)
        => new(Sku, Category, Attr, Balance + System.Math.Max(amount, 0), CreateAt, DateTimeUtils.CurrentTimeInMillis, Begin, End, ItemId);

    public ConsumeResult Consume(int amount)
    {
        var now = DateTimeUtils.CurrentTimeInMillis;
        // With balance 3 and amount 5 the excess is 2 and the balance 0; with balance 5 and amount
        // 3 the excess is 0 and the balance 2. A negative amount would raise the balance, so
        // InventoryManager refuses those before it gets here.
        return Balance < amount
            ? new ConsumeResult(amount - Balance, new InventoryItem(Sku, Category, Attr, 0, CreateAt, now, Begin, End, ItemId))
            : new ConsumeResult(0, new InventoryItem(Sku, Category, Attr, Balance - amount, CreateAt, now, Begin, End, ItemId));
    }

    /// <summary>
    /// Both bounds must be set; an item with just one of them is treated as having no window.
    /// </summary>
    public bool IsTimeSensitive() => Begin > 0 && End > 0;

    /// <summary>
    /// The end itself still counts as valid: with End 2000 the item expires at 2001. Begin is
    /// checked for being set, not compared with the clock.
    /// </summary>
    public bool IsExpired => IsTimeSensitive() && End < DateTimeUtils.CurrentTimeInMillis;

    /// <summary>
    /// The det column is not written, so a replaced row falls back to that column's default.
    /// </summary>
    public Dictionary<string, object?> ToRow() => new()
    {
        [InventoryTable.ColumnItemId] = ItemId,
        [InventoryTable.ColumnSku] = Sku,
        [InventoryTable.ColumnBalance] = Balance,
        [InventoryTable.ColumnCategory] = Category,
        [InventoryTable.ColumnAttr] = Attr,
        [InventoryTable.ColumnBegin] = Begin,
        [InventoryTable.ColumnEnd] = End,
        [InventoryTable.ColumnUpdateAt] = UpdateAt,
        [InventoryTable.ColumnCreateAt] = CreateAt,
    };

    /// <summary>
    /// Missing times become 0 and a missing id becomes "", not null, because the constructor would
    /// answer null with the current time or a newly built id.
    /// </summary>
    public static InventoryItem FromRow(QueryRow row)
        => new(row.GetString(InventoryTable.ColumnSku) ?? "", row.GetString(InventoryTable.ColumnCategory) ?? "",
            row.GetInt(InventoryTable.ColumnAttr) ?? 1, row.GetInt(InventoryTable.ColumnBalance) ?? 0,
            row.GetLong(InventoryTable.ColumnCreateAt) ?? 0, row.GetLong(InventoryTable.ColumnUpdateAt) ?? 0,
            row.GetLong(InventoryTable.ColumnBegin) ?? -1, row.GetLong(InventoryTable.ColumnEnd) ?? -1,
            row.GetString(InventoryTable.ColumnItemId) ?? "");

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "InventoryItem{{itid: {0}, sku: {1}, bal: {2}, attr: {3}, bg: {4}, ed: {5}}}", ItemId, Sku, Balance, Attr, Begin, End);
}
