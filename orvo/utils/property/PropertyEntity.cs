/*
 * Carries one property between its PropertyKey and its table row. A write builds the entity from a
 * key and value, which stamps the current time, and passes ToRow to the database. A read goes
 * through FromRow, and PropertyKey.From can then recover the key. Instances do not change once
 * built.
 */
using Orvo.SDK.Framework.Utils.DateTime;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>One row of the properties table.</summary>
public sealed class PropertyEntity
{
    /// <summary>
    /// Usage and scope are the raw column integers, taken unchecked; group comes before tag, and
    /// swapping the two strings would still compile.
    /// </summary>
    public PropertyEntity(string key, string value, string group, int usage, string tag, int scope, long updatedAt)
    {
        Key = key;
        Value = value;
        Group = group;
        Usage = usage;
        Tag = tag;
        Scope = scope;
        UpdatedAt = updatedAt;
    }

    /// <summary>The row of <paramref name="key"/> holding <paramref name="value"/>, written now.</summary>
    public PropertyEntity(PropertyKey key, string value)
        : this(key.Key, value, key.Group, (int)key.Usage, key.Tag, (int)key.Scope, DateTimeUtils.CurrentTimeInMillis) { }

    /// <summary>
    /// The full stored key, such as "orvo@volume", not the bare name.
    /// </summary>
    public string Key { get; }
    public string Value { get; }
    public string Group { get; }
    /// <summary>
    /// PropertyKey.From reads 1 as Setting and any other number as General.
    /// </summary>
    public int Usage { get; }
    public string Tag { get; }
    public int Scope { get; }
    public long UpdatedAt { get; }

    /// <summary>The column map, in the order k, v, t, u, g, s, upt.</summary>
    public Dictionary<string, object?> ToRow() => new()
    {
        [PropertyTable.ColumnKey] = Key,
        [PropertyTable.ColumnValue] = Value,
        [PropertyTable.ColumnTag] = Tag,
        [PropertyTable.ColumnUsage] = Usage,
        [PropertyTable.ColumnGroup] = Group,
        [PropertyTable.ColumnScope] = Scope,
        [PropertyTable.ColumnUpdatedAt] = UpdatedAt,
    };

    /// <summary>
    /// NULL columns become empty text or 0, in line with the table's defaults, so a missing usage
    /// or scope means General or Isolation.
    /// </summary>
    public static PropertyEntity FromRow(QueryRow row) => new(
        row.GetString(PropertyTable.ColumnKey) ?? "",
        row.GetString(PropertyTable.ColumnValue) ?? "",
        row.GetString(PropertyTable.ColumnGroup) ?? "",
        row.GetInt(PropertyTable.ColumnUsage) ?? 0,
        row.GetString(PropertyTable.ColumnTag) ?? "",
        row.GetInt(PropertyTable.ColumnScope) ?? 0,
        row.GetLong(PropertyTable.ColumnUpdatedAt) ?? 0);
}
