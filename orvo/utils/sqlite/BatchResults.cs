using System.Collections;

namespace OrvoSqlite;

/// <summary>
/// One entry per batch operation, in order: a <see cref="QueryResult"/> for a query, the row id (long) of an insert,
/// the change count (int) of an update or delete, null for an execute, or a <see cref="SqliteDatabaseException"/>
/// for an operation that failed under continue-on-error.
/// </summary>
public sealed class BatchResults : IReadOnlyList<object?>
{
    private readonly List<object?> _results;

    public BatchResults(List<object?> results) => _results = results;

    public static readonly BatchResults Empty = new(new List<object?>());

    public int Count => _results.Count;

    public object? this[int index] => _results[index];

    /// <summary>Reads the plugin's per-operation maps: {"result": value} or {"error": {"errorMessage", "errorData", "errorResultCode"}}.</summary>
    public static BatchResults From(object? raw)
    {
        if (raw is not IList list) return Empty;
        var results = new List<object?>(list.Count);
        foreach (var item in list)
        {
            if (item is IDictionary map && map.Contains(Constants.Error) && map[Constants.Error] is IDictionary error)
            {
                var message = error[Constants.ErrorMessage]?.ToString() ?? "batch operation failed";
                var code = error[Constants.ErrorResultCode] switch { int i => i, long l => (int)l, _ => (int?)null };
                results.Add(new SqliteDatabaseException(message, error[Constants.ErrorData], code));
                continue;
            }
            var value = item is IDictionary m ? m[Constants.Result] : item;
            results.Add(value is IDictionary or IList ? QueryResult.From(value) : value);
        }
        return new BatchResults(results);
    }

    public IEnumerator<object?> GetEnumerator() => _results.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
