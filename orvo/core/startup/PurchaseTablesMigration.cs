using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Inventory.Data.Database;
using Orvo.SDK.Framework.Utils.Database;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The SDK database from version 1 to 2: the purchase tables. A version-1 file made by a build from before the
/// purchases holds only the properties and gets both tables; one made by a later build of version 1 already has
/// them, and they are left as they are. The properties are never touched.
/// </summary>
internal sealed class PurchaseTablesMigration : IMigration
{
    public async Task<int> Migrate(SqliteTransaction txn)
    {
        if (!await HasTable(txn, TransactionTable.TableName).ConfigureAwait(false)) await TransactionTable.CreateTable(txn).ConfigureAwait(false);
        if (!await HasTable(txn, InventoryTable.TableName).ConfigureAwait(false)) await InventoryTable.CreateTable(txn).ConfigureAwait(false);
        return MigrateResult.Success;
    }

    private static async Task<bool> HasTable(SqliteTransaction txn, string name)
        => (await txn.RawQuery("SELECT name FROM sqlite_master WHERE type = 'table' AND name = ?", [name]).ConfigureAwait(false)).Count > 0;
}
