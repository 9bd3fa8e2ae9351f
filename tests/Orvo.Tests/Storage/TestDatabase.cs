/*
 * Lets a test run an AppDatabase with its own folder, version, table creators and migrations,
 * which the overrides pass on from the constructor arguments and two lists the test can add to.
 */
using Orvo.SDK.Framework.Utils.Database;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;

namespace Orvo.Tests.Storage;

/// <summary>An application database as the SDK's own: the properties table plus whatever a test adds.</summary>
public sealed class TestDatabase(string dir, int version = 1) : AppDatabase
{
    public List<Func<SqliteTransaction, Task<bool>>> Creators { get; } = [PropertyTable.CreateTable];
    public List<IMigration> Steps { get; } = new();

    public override IReadOnlyList<Func<SqliteTransaction, Task<bool>>> TableCreators => Creators;
    public override string DbName => "orvo";
    public override int Version => version;
    public override IReadOnlyList<IMigration> Migrations => Steps;
    public override string GetDatabaseDir() => dir;
}

/// <summary>
/// Turns a delegate into an IMigration, so a test can write a step inline and hand back its result
/// unchanged.
/// </summary>
public sealed class Migration(Func<SqliteTransaction, Task<int>> run) : IMigration
{
    public Task<int> Migrate(SqliteTransaction txn) => run(txn);
}
