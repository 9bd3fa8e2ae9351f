namespace OrvoSqlite;

/// <summary>Opens and closes one database path; a single-instance helper is shared through the factory.</summary>
public sealed class SqliteDatabaseOpenHelper
{
    private readonly object _lock = new();
    private Task<SqliteDatabase>? _opening;

    public SqliteDatabaseOpenHelper(SqliteDatabaseFactory factory, string path, OpenDatabaseOptions options)
    {
        Factory = factory;
        Path = path;
        Options = options;
    }

    public SqliteDatabaseFactory Factory { get; }
    public string Path { get; }
    public OpenDatabaseOptions Options { get; }

    /// <summary>The open database, or null.</summary>
    public SqliteDatabase? SqliteDatabase { get; private set; }

    public bool IsOpen => SqliteDatabase is { IsOpen: true };

    internal bool IsOpenOrOpening
    {
        get
        {
            lock (_lock) return SqliteDatabase is { IsOpen: true } || _opening != null;
        }
    }

    public SqliteDatabase NewDatabase() => new(Factory, this, Path, Options);

    /// <summary>The open database; opens it when needed (callers that arrive while it opens share the same open).</summary>
    public Task<SqliteDatabase> OpenDatabase()
    {
        lock (_lock)
        {
            if (SqliteDatabase is { IsOpen: true } open) return Task.FromResult(open);
            return _opening ??= Open();
        }
    }

    private async Task<SqliteDatabase> Open()
    {
        try
        {
            var db = NewDatabase();
            await db.DoOpen().ConfigureAwait(false);
            lock (_lock) SqliteDatabase = db;
            return db;
        }
        finally
        {
            lock (_lock) _opening = null;
        }
    }

    public async Task CloseDatabase()
    {
        SqliteDatabase? db;
        lock (_lock)
        {
            db = SqliteDatabase;
            SqliteDatabase = null;
        }
        if (db != null) await db.DoClose().ConfigureAwait(false);
    }
}
