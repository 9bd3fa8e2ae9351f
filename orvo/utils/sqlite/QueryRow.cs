/*
 * Gives access to one result row by column name and converts its values. The base class builds the
 * indexer, Values, the typed getters and the enumeration on the subclass's Keys and TryGetValue.
 * StandardQueryRow finds a position through its result and reads that place in the value list;
 * EncapsulatedQueryRow asks its map; EmptyQueryRow has no columns.
 */
using System.Collections;
using System.Globalization;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>One row of a query result, read-only, by column name. An unknown name reads as null.</summary>
public abstract class QueryRow : IReadOnlyDictionary<string, object?>
{
    public abstract IEnumerable<string> Keys { get; }
    public abstract int Count { get; }
    public abstract bool ContainsKey(string key);
    public abstract bool TryGetValue(string key, out object? value);

    /// <summary>
    /// Differs from an ordinary dictionary, whose indexer throws for an unknown key. A null here
    /// may mean a missing column or a stored NULL; TryGetValue tells them apart.
    /// </summary>
    public virtual object? this[string key] => TryGetValue(key, out var v) ? v : null;

    public IEnumerable<object?> Values => Keys.Select(k => this[k]);

    /// <summary>
    /// Numbers are written in the invariant culture, so 1.5 gives "1.5" on a device with a decimal
    /// comma too.
    /// </summary>
    public string? GetString(string key) => this[key] switch
    {
        null => null,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString(),
    };

    /// <summary>
    /// A double loses its fraction towards zero (3.9 gives 3, -3.9 gives -3). Text must be a whole
    /// number: "42" gives 42, "4.2" gives null, as do other types such as bool.
    /// </summary>
    public long? GetLong(string key) => this[key] switch
    {
        null => null,
        long l => l,
        int i => i,
        double d => (long)d,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) => l,
        _ => null,
    };

    /// <summary>
    /// A value outside the int range gives null instead of wrapping: 3000000000 is null here but
    /// readable with GetLong.
    /// </summary>
    public int? GetInt(string key) => GetLong(key) is { } l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (var k in Keys) yield return new KeyValuePair<string, object?>(k, this[k]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A row of a {"columns", "rows"} result: its values looked up through the column index map.</summary>
public sealed class StandardQueryRow : QueryRow
{
    private readonly StandardQueryResult _result;
    private readonly IReadOnlyList<object?> _row;

    internal StandardQueryRow(StandardQueryResult result, IReadOnlyList<object?> row)
    {
        _result = result;
        _row = row;
    }

    public override IEnumerable<string> Keys => _result.Columns;
    public override int Count => _result.Columns.Count;
    public override bool ContainsKey(string key) => _result.ColumnIndex(key) >= 0;

    public override bool TryGetValue(string key, out object? value)
    {
        var index = _result.ColumnIndex(key);
        // A row may hold fewer values than there are columns: with three columns and two values,
        // the third name has index 2 and reads as missing.
        if (index < 0 || index >= _row.Count)
        {
            SdkLog.D(string.Format("QueryRow: key:{0} columnIndex:{1} _row.Count:{2}", key, index, _row.Count), "OrvoSqlite");
            value = null;
            return false;
        }
        value = _row[index];
        return true;
    }
}

/// <summary>A row that arrived as a map.</summary>
public sealed class EncapsulatedQueryRow : QueryRow
{
    private readonly IReadOnlyDictionary<string, object?> _map;

    public EncapsulatedQueryRow(IReadOnlyDictionary<string, object?> map) => _map = map;

    public override IEnumerable<string> Keys => _map.Keys;
    public override int Count => _map.Count;
    public override bool ContainsKey(string key) => _map.ContainsKey(key);
    public override bool TryGetValue(string key, out object? value) => _map.TryGetValue(key, out value);
}

public sealed class EmptyQueryRow : QueryRow
{
    public static readonly EmptyQueryRow Instance = new();

    public override IEnumerable<string> Keys => Array.Empty<string>();
    public override int Count => 0;
    public override bool ContainsKey(string key) => false;

    public override bool TryGetValue(string key, out object? value)
    {
        value = null;
        return false;
    }
}
