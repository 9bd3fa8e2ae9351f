using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core.Financial.Data.Database;

/// <summary>What the SDK knows of a store transaction id: nothing, paid and not yet granted by the app, or granted.</summary>
internal enum DeliveredState
{
    None,
    Paid,
    Granted,
}

/// <summary>
/// The marks of the store transactions the SDK has taken over, one row each in the properties table (keyed by the
/// store's transaction id, the SKU as value). A "paid" mark (tag "iap_paid") is written in the same database
/// transaction as the row's completion and the stock, before the app grants; it becomes "granted" (tag
/// "iap_delivered") once the app's grant is saved, and only then is the purchase confirmed at the store. Granted
/// marks are kept after the confirmation, so a transaction the store hands over again in any later run is only
/// confirmed again; the newest <see cref="KeptGranted"/> of them stay, older ones go. Paid marks are never dropped:
/// they are handed to the app again at every start until it grants them. Read and written only here, never
/// through the property store's cache.
/// </summary>
internal static class DeliveredPurchases
{
    public const string Group = "orvo_iap";
    public const string PaidTag = "iap_paid";
    public const string GrantedTag = "iap_delivered";

    /// <summary>How many granted marks are kept: far more transactions than a store hands over again.</summary>
    public const int KeptGranted = 1000;

    public static string Key(string purchaseId) => Group + "@delivered_" + purchaseId;

    /// <summary>Writes the "paid" mark; inside the transaction that records the purchase.</summary>
    public static Task MarkPaid(IDatabaseExecutor executor, string purchaseId, string sku) => Write(executor, purchaseId, sku, PaidTag);

    /// <summary>Turns the mark into "granted" and drops the granted marks beyond the newest <see cref="KeptGranted"/>.</summary>
    public static Task MarkGranted(AppDatabase db, string purchaseId, string sku)
        => db.RunInTransaction(async txn =>
        {
            await Write(txn, purchaseId, sku, GrantedTag).ConfigureAwait(false);
            await txn.RawDelete("DELETE FROM properties WHERE t = ? AND k NOT IN (SELECT k FROM properties WHERE t = ? ORDER BY upt DESC, rowid DESC LIMIT ?)",
                [GrantedTag, GrantedTag, KeptGranted]).ConfigureAwait(false);
            return true;
        });

    public static async Task<DeliveredState> Find(IDatabaseExecutor executor, string purchaseId)
    {
        var rows = await executor.RawQuery("SELECT t FROM properties WHERE k = ?", [Key(purchaseId)]).ConfigureAwait(false);
        if (rows.Count == 0) return DeliveredState.None;
        return rows[0].GetString(PropertyTable.ColumnTag) == PaidTag ? DeliveredState.Paid : DeliveredState.Granted;
    }

    /// <summary>The purchases recorded as paid and not granted yet, oldest first: (transaction id, SKU).</summary>
    public static async Task<List<(string PurchaseId, string Sku)>> SelectPaid(IDatabaseExecutor executor)
    {
        var rows = await executor.RawQuery("SELECT k, v FROM properties WHERE t = ? ORDER BY upt, rowid", [PaidTag]).ConfigureAwait(false);
        var prefix = Key("");
        var list = new List<(string, string)>();
        foreach (var row in rows)
        {
            var key = row.GetString(PropertyTable.ColumnKey) ?? "";
            if (key.StartsWith(prefix, StringComparison.Ordinal)) list.Add((key[prefix.Length..], row.GetString(PropertyTable.ColumnValue) ?? ""));
        }
        return list;
    }

    private static Task Write(IDatabaseExecutor executor, string purchaseId, string sku, string tag)
        => executor.Insert(PropertyTable.TableName, new Dictionary<string, object?>
        {
            [PropertyTable.ColumnKey] = Key(purchaseId),
            [PropertyTable.ColumnValue] = sku,
            [PropertyTable.ColumnGroup] = Group,
            [PropertyTable.ColumnTag] = tag,
            [PropertyTable.ColumnUpdatedAt] = DateTimeUtils.CurrentTimeInMillis,
        }, conflictAlgorithm: ConflictAlgorithm.Replace);
}
