
/*
 * Walks a query's rows through a cursor the plugin identifies by id: each advance asks whether a
 * row remains, then fetches it into the field that Current reads, so MoveNext must return true
 * first.
 */
namespace OrvoSqlite;

/// <summary>A query's rows read one at a time: <see cref="MoveNext"/> asks the plugin for the next row.</summary>
public sealed class SqliteQueryCursor : IQueryCursor
{
    private readonly SqliteDatabase _db;
    private readonly int _cursorId;
    private bool _closed;
    private IReadOnlyDictionary<string, object?>? _current;

    internal SqliteQueryCursor(SqliteDatabase db, int cursorId)
    {
        _db = db;
        _cursorId = cursorId;
    }

    public IReadOnlyDictionary<string, object?> Current
    {
        get
        {
            if (_closed) throw new InvalidOperationException("Cursor is closed");
            return _current ?? throw new InvalidOperationException("No current row. Call MoveNext() first.");
        }
    }

    public async Task<bool> MoveNext()
    {
        if (_closed) throw new InvalidOperationException("Cursor is closed");
        var args = new List<object?> { _cursorId };
        var more = await _db.Invoke<bool>(OrvoSqliteConstants.MethodQueryCursorMoveNext, args).ConfigureAwait(false);
        // Clearing the row makes Current throw after the end instead of repeating the last row.
        if (!more)
        {
            _current = null;
            return false;
        }
        var row = await _db.Invoke<Dictionary<string, object?>>(OrvoSqliteConstants.MethodQueryCursorGetCurrent, args).ConfigureAwait(false);
        _current = row;
        // A null row also counts as no row, so true guarantees that Current has a value.
        return row != null;
    }

    public async Task Close()
    {
        if (_closed) return;
        // Set before the await, so a second Close returns at once; it stays set even if the plugin
        // call fails.
        _closed = true;
        _current = null;
        await _db.Invoke<object?>(OrvoSqliteConstants.MethodQueryCursorClose, new List<object?> { _cursorId }).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_closed) return;
        // Dispose cannot await, so the close runs on unawaited; reading the exception marks a
        // failure as observed.
        _ = Close().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }
}
