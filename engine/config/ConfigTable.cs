using System.Text.Json;

namespace Engine.Config;

/// <summary>
/// A table of rows read from a JSON array: <see cref="DataList"/> in file order, <see cref="DataMap"/> by
/// key. A row that is not an object, a bad field or a key listed twice fails the whole table with a
/// <see cref="ConfigException"/>; no partial table remains.
/// </summary>
public class ConfigTable<TKey, TRow> where TKey : notnull where TRow : ConfigRecord
{
    private readonly Dictionary<TKey, TRow> _map;
    private readonly List<TRow> _list;

    public ConfigTable(string tableName, JsonElement root, Func<ConfigRowReader, TRow> readRow, Func<TRow, TKey> keyOf)
    {
        ArgumentNullException.ThrowIfNull(readRow);
        ArgumentNullException.ThrowIfNull(keyOf);
        TableName = tableName;
        if (root.ValueKind != JsonValueKind.Array)
            throw new ConfigException(tableName, -1, null, $"expected an array of rows, found {ConfigValues.Describe(root)}");
        var count = root.GetArrayLength();
        _map = new Dictionary<TKey, TRow>(count);
        _list = new List<TRow>(count);
        var index = 0;
        foreach (var element in root.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw new ConfigException(tableName, index, null, $"expected an object, found {ConfigValues.Describe(element)}");
            var row = readRow(new ConfigRowReader(element, tableName, index));
            var key = keyOf(row);
            if (!_map.TryAdd(key, row)) throw new ConfigException(tableName, index, null, $"key '{key}' is used by an earlier row");
            _list.Add(row);
            index++;
        }
    }

    public string TableName { get; }
    public IReadOnlyDictionary<TKey, TRow> DataMap => _map;
    public IReadOnlyList<TRow> DataList => _list;

    /// <summary>The row of a key; a missing key throws a <see cref="KeyNotFoundException"/> naming the table.</summary>
    public TRow Get(TKey key)
        => _map.TryGetValue(key, out var row) ? row : throw new KeyNotFoundException($"[Config] table '{TableName}' has no row with key '{key}'");

    public TRow this[TKey key] => Get(key);

    public TRow? GetOrDefault(TKey key) => _map.GetValueOrDefault(key);

    public void ResolveRef(object tables)
    {
        foreach (var row in _list) row.ResolveRef(tables);
    }
}
