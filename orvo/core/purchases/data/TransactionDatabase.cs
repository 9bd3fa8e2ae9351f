/*
 * Reads and writes purchase rows in the transactions table; no state is kept between calls. Rows
 * enter through the upserts, which replace by order id, and are settled by the completions, which
 * delete a consumable's row and keep any other. The lookups share ExecuteOrderQuery, which maps
 * rows to TransactionItem and turns a failure into an empty list. A caller with further writes to
 * make atomically uses the CompleteTransaction overload that takes an executor.
 */
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.DateTime;
using OrvoSqlite;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Financial.Data.Database;

/// <summary>
/// The queries of the transactions table. Upserts and queries log and swallow their failures; deletes and
/// completions let a failure reach the caller. Values always travel as bound parameters.
/// </summary>
public static class TransactionDatabase
{
    public const string Tag = "TransactionDatabase";

    private const string SelectBySku = "SELECT * FROM transactions \n                      WHERE sku = ? \n                      AND state = ?";
    private const string SelectPending = "SELECT * FROM transactions \n                      WHERE sku = ? \n                      AND method = ? \n                      AND state = ?\n                      ORDER BY ts DESC";
    /// <summary>
    /// With Success bound to the last placeholder this finds pending rows as well as failed ones.
    /// </summary>
    private const string SelectInvalid = "SELECT * FROM transactions \n                      WHERE sku = ? \n                      AND method = ? \n                      AND state != ?\n                      ORDER BY ts DESC";

    /// <summary>
    /// The item comes back even when the write failed, so the return value is no proof that the row
    /// exists. A row with the same oid is replaced whole.
    /// </summary>
    public static async Task<TransactionItem> UpsertTransaction(AppDatabase db, TransactionItem item)
    {
        try
        {
            await db.RunInTransaction(async txn =>
            {
                await txn.Insert(TransactionTable.TableName, item.ToRow(), conflictAlgorithm: ConflictAlgorithm.Replace).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            SdkLog.W("UpsertTransaction error!", Tag, e);
        }
        return item;
    }

    public static async Task<List<TransactionItem>> UpsertTransactions(AppDatabase db, IEnumerable<TransactionItem> items)
    {
        try
        {
            return await db.RunInTransaction(async txn =>
            {
                var written = new List<TransactionItem>();
                foreach (var item in items)
                {
                    // Caught per item, so one bad row is logged and left out of the result while
                    // the others can still be committed: of three items with the second failing,
                    // two come back.
                    try
                    {
                        await txn.Insert(TransactionTable.TableName, item.ToRow(), conflictAlgorithm: ConflictAlgorithm.Replace).ConfigureAwait(false);
                        written.Add(item);
                    }
                    catch (Exception e)
                    {
                        SdkLog.W(string.Format("UpsertTransactions error! {0}", item), Tag, e);
                    }
                }
                return written;
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            SdkLog.W("UpsertTransaction error!", Tag, e);
            // The transaction as a whole failed, so nothing counts as written, not even items
            // already added to the inner list.
            return new List<TransactionItem>();
        }
    }

    public static Task<int> DeleteTransaction(AppDatabase db, TransactionItem item)
        => db.GetDatabase().RawDelete("DELETE FROM transactions WHERE oid = ?", [item.OrderId]);

    public static Task<bool> CompleteTransaction(AppDatabase db, TransactionItem item)
        => db.RunInTransaction(txn => CompleteTransaction(txn, item));

    /// <summary>The completion inside a transaction the caller runs: a consumable's row goes, any other is written as given.</summary>
    public static async Task<bool> CompleteTransaction(IDatabaseExecutor executor, TransactionItem item)
    {
        // The state is not changed on the way, so a non-consumable must be passed as its Success
        // copy; otherwise its old state is written back.
        if (item.IsConsumable) await executor.RawDelete("DELETE FROM transactions WHERE oid = ?", [item.OrderId]).ConfigureAwait(false);
        else await executor.Insert(TransactionTable.TableName, item.ToRow(), conflictAlgorithm: ConflictAlgorithm.Replace).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// One transaction covers the whole list, and only rows still pending are touched. A consumable
    /// SKU with two pending rows loses both; for any other SKU both become Success with the current
    /// time. An empty list changes nothing and still gives true.
    /// </summary>
    public static Task<bool> CompletePendingTransactions(AppDatabase db, IEnumerable<ProductId> productIds, TransactionMethod method)
        => db.RunInTransaction(async txn =>
        {
            // Shared by both statements, which therefore bind sku, method and state last, in this
            // order.
            const string condition = "sku = ? AND method = ? AND state = ?";
            foreach (var id in productIds)
            {
                if (id.IsConsumable)
                    await txn.RawDelete("DELETE FROM transactions WHERE " + condition, [id.Sku, (int)method, TransactionState.Pending]).ConfigureAwait(false);
                else
                    await txn.RawUpdate("UPDATE transactions SET state = ?, ts = ? WHERE " + condition,
                        [TransactionState.Success, DateTimeUtils.CurrentTimeInMillis, id.Sku, (int)method, TransactionState.Pending]).ConfigureAwait(false);
            }
            return true;
        });

    public static Task<List<TransactionItem>> SelectTransactions(AppDatabase db, TransactionMethod method, IReadOnlyList<int> attrs, int state)
    {
        var conditions = new List<string> { "method = ?", "state = ?" };
        // Attributes are ints written into the SQL text: 1 and 2 add "attr IN (1,2)". An empty
        // list adds no condition and so matches every attribute.
        if (attrs.Count > 0) conditions.Add("attr IN (" + string.Join(",", attrs) + ")");
        return ExecuteOrderQuery(db, "SELECT * FROM transactions WHERE " + string.Join(" AND ", conditions), [(int)method, state]);
    }

    public static Task<List<TransactionItem>> GetCompleteTransactions(AppDatabase db, ProductId productId)
        => ExecuteOrderQuery(db, SelectBySku, [productId.Sku, TransactionState.Success]);

    public static Task<List<TransactionItem>> GetPendingTransactions(AppDatabase db, ProductId productId, TransactionMethod method)
        => ExecuteOrderQuery(db, SelectPending, [productId.Sku, (int)method, TransactionState.Pending]);

    public static Task<List<TransactionItem>> GetInvalidTransactions(AppDatabase db, ProductId productId, TransactionMethod method)
        => ExecuteOrderQuery(db, SelectInvalid, [productId.Sku, (int)method, TransactionState.Success]);

    internal static async Task<List<TransactionItem>> ExecuteOrderQuery(AppDatabase db, string query, object?[]? parameters)
    {
        try
        {
            var rows = await db.GetDatabase().RawQuery(query, parameters).ConfigureAwait(false);
            // ToList maps the rows inside the try, so one unreadable row empties the entire
            // result; callers cannot tell a failure from no match.
            return rows.Select(TransactionItem.FromRow).ToList();
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("ExecuteOrderQuery failed: {0}", e.Message), Tag, e);
            return new List<TransactionItem>();
        }
    }
}
