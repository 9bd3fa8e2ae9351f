using OrvoSqlite;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>Property rows on any executor, so a transaction of the database can write them with its other work.</summary>
public static class PropertyExecutorExtensions
{
    public static async Task<PropertyEntity?> FindProperty(this IDatabaseExecutor executor, PropertyKey key)
    {
        var rows = await executor.Query(PropertyTable.TableName, where: PropertyTable.ColumnKey + " = ?", whereArgs: [key.Key]).ConfigureAwait(false);
        return rows.FirstOrNull is { } row ? PropertyEntity.FromRow(row) : null;
    }

    /// <summary>Inserts or replaces the whole row; true when a row id came back.</summary>
    public static async Task<bool> InsertOrReplaceProperty(this IDatabaseExecutor executor, PropertyEntity entity)
        => await executor.Insert(PropertyTable.TableName, entity.ToRow(), conflictAlgorithm: ConflictAlgorithm.Replace).ConfigureAwait(false) != 0;
}
