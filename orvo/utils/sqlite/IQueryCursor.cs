namespace OrvoSqlite;

/// <summary>Rows of a query read one at a time from the plugin.</summary>
public interface IQueryCursor : IDisposable
{
    Task<bool> MoveNext();
    IReadOnlyDictionary<string, object?> Current { get; }
    Task Close();
}
