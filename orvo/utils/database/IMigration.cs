using OrvoSqlite;

namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>The results a migration returns.</summary>
public static class MigrateResult
{
    public const int Success = 0;
    public const int Failed = 1;
}

/// <summary>One schema step of an application database, run inside the migration's transaction.</summary>
public interface IMigration
{
    Task<int> Migrate(SqliteTransaction txn);
}
