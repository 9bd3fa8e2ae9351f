/*
 * Runs the SQL that reads and changes the inventory table, and describes each change in a batch
 * for the caller to replay; the in-memory store is not touched from here. A single item is written
 * through whichever executor the call passes. List writes and the expiry purge go through
 * RunInTransaction, where two private helpers do the work on the transaction they are given. The
 * combined operation lets both helpers fill one batch, updates first and purged rows after them.
 */
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.DateTime;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core.Inventory.Data.Database;

/// <summary>The inventory table's operations; each answers the batch that replays the change into the in-memory store.</summary>
public static class InventoryDatabase
{
    public static async Task<BatchData<InventoryItem>> LoadInventoryItems(AppDatabase db)
    {
        var rows = await db.GetDatabase().RawQuery("SELECT * FROM inventory").ConfigureAwait(false);
        if (rows.Count == 0) return BatchData<InventoryItem>.Empty();
        return new BatchData<InventoryItem>(BatchMethod.Select, rows.Select(InventoryItem.FromRow).ToList());
    }

    public static Task<BatchData<InventoryItem>> UpdateInventoryItemAsync(AppDatabase db, InventoryItem item)
        => UpdateInventoryItemAsync(db.GetDatabase(), item);

    /// <summary>The write of one item through the given executor, so a caller can make it part of its own transaction.</summary>
    public static async Task<BatchData<InventoryItem>> UpdateInventoryItemAsync(IDatabaseExecutor executor, InventoryItem item)
    {
        // The row is replaced whole when its itid exists, so the item must carry the final
        // balance, not a difference to add.
        await executor.Insert(InventoryTable.TableName, item.ToRow(), conflictAlgorithm: ConflictAlgorithm.Replace).ConfigureAwait(false);
        return BatchData<InventoryItem>.SingleSuccess(BatchMethod.Update, item);
    }

    public static Task<BatchData<InventoryItem>> UpdateInventoryItemsAsync(AppDatabase db, IReadOnlyList<InventoryItem> items)
        => db.RunInTransaction(txn => UpdateItems(txn, items));

    public static async Task<BatchData<InventoryItem>> ClearInventoryItemsAsync(AppDatabase db)
    {
        await db.GetDatabase().RawDelete("DELETE FROM inventory").ConfigureAwait(false);
        return BatchData<InventoryItem>.Empty();
    }

    public static Task<BatchData<InventoryItem>> RemoveExpiredItemsAsync(AppDatabase db)
    {
        // The cutoff is read once, outside the transaction, so the purge's query and its delete
        // judge rows by the same instant.
        var now = DateTimeUtils.CurrentTimeInMillis;
        return db.RunInTransaction(async txn =>
        {
            var batch = new BatchData<InventoryItem>();
            await RemoveExpired(txn, now, batch).ConfigureAwait(false);
            return batch;
        });
    }

    public static Task<BatchData<InventoryItem>> UpdateInventoryItemsAndRemoveExpiredItemsAsync(AppDatabase db, IReadOnlyList<InventoryItem> items)
    {
        var now = DateTimeUtils.CurrentTimeInMillis;
        return db.RunInTransaction(async txn =>
        {
            // Updates run before the purge, so a row written here whose window has already ended
            // is still removed, and its Delete follows its Update in the batch.
            var batch = await UpdateItems(txn, items).ConfigureAwait(false);
            await RemoveExpired(txn, now, batch).ConfigureAwait(false);
            return batch;
        });
    }

    private static async Task<BatchData<InventoryItem>> UpdateItems(IDatabaseExecutor txn, IReadOnlyList<InventoryItem> items)
    {
        var batch = new BatchData<InventoryItem>();
        foreach (var item in items)
        {
            // A balance below 1 is not kept as a row: spending 5 of 5 leaves 0, so the row is
            // deleted and the batch tells the store to drop the item. The list may hold the same
            // item twice, in which case the later entry decides, so its order matters.
            if (item.Balance >= 1)
            {
                await txn.Insert(InventoryTable.TableName, item.ToRow(), conflictAlgorithm: ConflictAlgorithm.Replace).ConfigureAwait(false);
                batch.Append(BatchMethod.Update, item);
            }
            else
            {
                await txn.RawDelete("DELETE FROM inventory WHERE itid = ?", [item.ItemId]).ConfigureAwait(false);
                batch.Append(BatchMethod.Delete, item);
            }
        }
        return batch;
    }

    private static async Task RemoveExpired(IDatabaseExecutor txn, long now, BatchData<InventoryItem> batch)
    {
        // The rows are read before the delete because the batch needs them afterwards. The test ed
        // > 0 spares rows without an end, stored as -1, and a row whose ed equals now stays.
        var rows = await txn.RawQuery("SELECT * FROM inventory WHERE ed > 0 AND ed < ?", [now]).ConfigureAwait(false);
        await txn.RawDelete("DELETE FROM inventory WHERE ed > 0 AND ed < ?", [now]).ConfigureAwait(false);
        batch.AppendAll(BatchMethod.Delete, rows.Select(InventoryItem.FromRow).ToList());
    }
}
