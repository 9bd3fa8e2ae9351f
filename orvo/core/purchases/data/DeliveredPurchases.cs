using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core.Financial.Data.Database;

/// <summary>
/// The store purchases whose grant is written but whose confirmation at the store may not have happened yet, one
/// row each in the properties table (tag "iap_delivered", keyed by the store's purchase id). A row is written in
/// the same database transaction as the grant and removed once the store confirmed, so a purchase the store hands
/// over again after a crash is confirmed without being delivered twice. Read and written only here, never
/// through the property store's cache.
/// </summary>
internal static class DeliveredPurchases
{
    public const string Group = "orvo_iap";
    public const string Tag = "iap_delivered";

    public static string Key(string purchaseId) => Group + "@delivered_" + purchaseId;

    public static Task Mark(IDatabaseExecutor executor, string purchaseId, string sku)
        => executor.Insert(PropertyTable.TableName, new Dictionary<string, object?>
        {
            [PropertyTable.ColumnKey] = Key(purchaseId),
            [PropertyTable.ColumnValue] = sku,
            [PropertyTable.ColumnGroup] = Group,
            [PropertyTable.ColumnTag] = Tag,
            [PropertyTable.ColumnUpdatedAt] = DateTimeUtils.CurrentTimeInMillis,
        }, conflictAlgorithm: ConflictAlgorithm.Replace);

    public static async Task<bool> IsDelivered(IDatabaseExecutor executor, string purchaseId)
    {
        var rows = await executor.RawQuery("SELECT k FROM properties WHERE k = ?", [Key(purchaseId)]).ConfigureAwait(false);
        return rows.Count > 0;
    }

    public static Task<int> Clear(IDatabaseExecutor executor, string purchaseId)
        => executor.RawDelete("DELETE FROM properties WHERE k = ?", [Key(purchaseId)]);
}
