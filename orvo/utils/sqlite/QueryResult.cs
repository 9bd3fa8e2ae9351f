/*
 * Turns the plugin's loosely typed query answer into a read-only list of rows. From looks at the
 * shape of the answer and picks the subclass: columns plus value lists, row maps, or nothing. The
 * two subclasses with data wrap the lists they are given and make a row object when an index is
 * read, so two reads of the same index give two objects over the same data.
 * SqliteDatabase.TxnRawQuery passes the answer of a plain query to From.
 */
using System.Collections;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>The rows a query returned. Made from the plugin's answer by <see cref="From"/>.</summary>
public abstract class QueryResult : IReadOnlyList<QueryRow>
{
    public abstract int Count { get; }
    public abstract QueryRow this[int index] { get; }

    /// <summary>
    /// Count is tested first because the indexer of an empty result throws.
    /// </summary>
    public QueryRow? FirstOrNull => Count > 0 ? this[0] : null;

    /// <summary>A {"columns", "rows"} map, a list of row maps, or null (no rows); anything else is an error.</summary>
    public static QueryResult From(object? raw)
    {
        switch (raw)
        {
            case null: return EmptyQueryResult.Instance;
            // One key is enough: a missing one reads as null, and ToList makes that an empty list.
            // This case must stand before the next one, which takes the remaining maps.
            case IDictionary map when map.Contains("columns") || map.Contains("rows"):
                return new StandardQueryResult(ToList(map["columns"]).Select(c => c?.ToString() ?? "").ToList(),
                    ToList(map["rows"]).Select(r => (IReadOnlyList<object?>)ToList(r)).ToList());
            // A map with neither key counts as no rows, not as an error.
            case IDictionary: return EmptyQueryResult.Instance;
            case IList list:
            {
                var rows = new List<IReadOnlyDictionary<string, object?>>(list.Count);
                foreach (var item in list)
                {
                    if (item is not IDictionary m) throw new DatabaseException("Unsupported queryResult type " + (item?.GetType().Name ?? "null"));
                    var row = new Dictionary<string, object?>();
                    // Enumerating through IDictionary yields DictionaryEntry items even for a
                    // generic Dictionary. Keys are compared by their text, so of two keys with the
                    // same text the last one wins.
                    foreach (DictionaryEntry e in m) row[e.Key.ToString() ?? ""] = e.Value;
                    rows.Add(row);
                }
                return new EncapsulatedQueryResult(rows);
            }
            default: throw new DatabaseException("Unsupported queryResult type " + raw.GetType().Name);
        }
    }

    /// <summary>
    /// A List is passed on without copying, so the result shares it with the answer. A string is
    /// refused although it is enumerable, as it would otherwise become a row of characters.
    /// </summary>
    private static List<object?> ToList(object? value) => value switch
    {
        null => new List<object?>(),
        List<object?> l => l,
        IEnumerable e and not string => e.Cast<object?>().ToList(),
        _ => throw new DatabaseException("Unsupported queryResult type " + value.GetType().Name),
    };

    public IEnumerator<QueryRow> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class StandardQueryResult : QueryResult
{
    private readonly List<string> _columns;
    private readonly List<IReadOnlyList<object?>> _rows;
    private readonly Dictionary<string, int> _columnIndexMap;

    public StandardQueryResult(List<string> columns, List<IReadOnlyList<object?>> rows)
    {
        _columns = columns;
        _rows = rows;
        _columnIndexMap = new Dictionary<string, int>(columns.Count, StringComparer.Ordinal);
        // TryAdd keeps the first of two equal names: for the columns id, name, id a lookup of id
        // gives index 0.
        for (var i = 0; i < columns.Count; i++) _columnIndexMap.TryAdd(columns[i], i);
        // Names and counts only: the values may be identifiers or purchase data.
        SdkLog.D(string.Format("QueryResultSet columns: {0}, rows: {1}", string.Join(", ", columns), rows.Count), "OrvoSqlite");
        for (var i = 0; i < rows.Count; i++) SdkLog.D(string.Format("QueryResultSet: {0}", "#" + (i + 1) + " (" + rows[i].Count + " values)"), "OrvoSqlite");
    }

    public IReadOnlyList<string> Columns => _columns;

    public override int Count => _rows.Count;

    public override QueryRow this[int index] => new StandardQueryRow(this, _rows[index]);

    internal int ColumnIndex(string name) => _columnIndexMap.TryGetValue(name, out var i) ? i : -1;
}

public sealed class EncapsulatedQueryResult : QueryResult
{
    private readonly List<IReadOnlyDictionary<string, object?>> _rows;

    public EncapsulatedQueryResult(List<IReadOnlyDictionary<string, object?>> rows) => _rows = rows;

    public override int Count => _rows.Count;

    public override QueryRow this[int index] => new EncapsulatedQueryRow(_rows[index]);
}

public sealed class EmptyQueryResult : QueryResult
{
    public static readonly EmptyQueryResult Instance = new();

    public override int Count => 0;

    public override QueryRow this[int index] => throw new ArgumentOutOfRangeException(nameof(index), "[QueryResult] the result has no rows");
}
