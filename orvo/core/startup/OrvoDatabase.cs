using Engine;
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Core.Financial.Data.Database;
using Orvo.SDK.Framework.Core.Inventory.Data.Database;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The SDK's own database: "orvo" in the folder "orvosdk" under the persistent data folder, version 1, with the
/// properties, transactions and inventory tables. One instance per process (a new one after an engine reset, for the next data folder).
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

    public override int Version => 1;

    public override IReadOnlyList<Func<SqliteTransaction, Task<bool>>> TableCreators => Creators;

    public override IReadOnlyList<IMigration> Migrations => Array.Empty<IMigration>();

    public override string GetDatabaseDir() => Path.Combine(Application.persistentDataPath, FolderName);

    public override async Task<AppDatabase> InitDatabase() => await base.InitDatabase();
}
