using Engine;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Inventory.Data.Database;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The SDK's own database: "orvo" in the folder "orvosdk" under the persistent data folder, with the properties,
/// transactions and inventory tables. Version 1 is the properties alone (a build from before the purchases; some
/// later version-1 files also have the purchase tables), version 2 all three. A file of a newer version is refused,
/// never wiped. One instance per process (a new one after an engine reset, for the next data folder).
/// </summary>
public sealed class OrvoDatabase : AppDatabase
{
    public const string FolderName = "orvosdk";

    private static OrvoDatabase _instance = new();

    private static readonly IReadOnlyList<Func<SqliteTransaction, Task<bool>>> Creators = new Func<SqliteTransaction, Task<bool>>[]
    {
        PropertyTable.CreateTable,
        TransactionTable.CreateTable,
        InventoryTable.CreateTable,
    };

    static OrvoDatabase()
    {
        EngineLoop.AfterReset += () => _instance = new OrvoDatabase();
    }

    public static OrvoDatabase Instance => _instance;

    public override string DbName => "orvo";

    public override int Version => 2;

    public override IReadOnlyList<Func<SqliteTransaction, Task<bool>>> TableCreators => Creators;

    // Element k takes version k + 1 to k + 2; a new version adds its step here.
    private static readonly IReadOnlyList<IMigration> Steps = new IMigration[]
    {
        new PurchaseTablesMigration(),
    };

    public override IReadOnlyList<IMigration> Migrations => Steps;

    public override string GetDatabaseDir() => Path.Combine(Application.persistentDataPath, FolderName);

    public override async Task<AppDatabase> InitDatabase() => await base.InitDatabase();
}
