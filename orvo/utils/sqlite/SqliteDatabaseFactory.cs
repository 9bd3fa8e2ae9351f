using Engine;

namespace OrvoSqlite;

/// <summary>
/// Opens databases through the native plugin and keeps single-instance ones per absolute path. Relative paths
/// live in the databases folder (the persistent data folder + "databases" unless set). The native API object is
/// made once per process, on first use.
/// </summary>
public sealed class SqliteDatabaseFactory : IDatabaseFactory
{
    private static readonly Lazy<IOrvoSqliteApi> SharedApi = new(() => new AndroidSqliteApi(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly object _lock = new();
    private readonly Dictionary<string, SqliteDatabaseOpenHelper> _databaseMap = new(StringComparer.Ordinal);
    private readonly IOrvoSqliteApi? _api;
    private string? _databasesPath;

    public SqliteDatabaseFactory(IOrvoSqliteApi? api = null) => _api = api;

    /// <summary>The native API: the one given, else the process's own.</summary>
    public IOrvoSqliteApi Api => _api ?? SharedApi.Value;

    public static IOrvoSqliteApi ProcessApi => SharedApi.Value;

    public async Task<SqliteDatabase> OpenDatabase(string path, OpenDatabaseOptions? options = null)
    {
        options ??= new OpenDatabaseOptions();
        var absolute = AbsolutePath(path);
        SqliteDatabaseOpenHelper helper;
        if (options.SingleInstance)
        {
            lock (_lock)
            {
                // A closed helper is replaced, so the new open uses these options.
                if (!_databaseMap.TryGetValue(absolute, out helper!) || !helper.IsOpenOrOpening)
                {
                    helper = new SqliteDatabaseOpenHelper(this, absolute, options);
                    _databaseMap[absolute] = helper;
                }
            }
        }
        else
        {
            helper = new SqliteDatabaseOpenHelper(this, absolute, options);
        }
        return await helper.OpenDatabase().ConfigureAwait(false);
    }

    public string GetDatabasesPath()
    {
        lock (_lock)
        {
            if (_databasesPath == null)
            {
                _databasesPath = Path.Combine(Application.persistentDataPath, "databases");
                Directory.CreateDirectory(_databasesPath);
            }
            return _databasesPath;
        }
    }

    public void SetDatabasesPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Directory.CreateDirectory(path);
        lock (_lock) _databasesPath = path;
    }

    /// <summary>":memory:" and rooted paths as they are; anything else inside the databases folder.</summary>
    public string AbsolutePath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Sqlite.IsInMemoryDatabasePath(path) || Path.IsPathRooted(path)) return path;
        return Path.Combine(GetDatabasesPath(), path);
    }

    /// <summary>Closes and forgets a remembered database, then deletes the file and its "-journal", "-shm" and "-wal" companions.</summary>
    public async Task DeleteDatabase(string path)
    {
        var absolute = AbsolutePath(path);
        SqliteDatabaseOpenHelper? helper;
        lock (_lock)
        {
            if (_databaseMap.Remove(absolute, out helper)) { }
        }
        if (helper != null) await helper.CloseDatabase().ConfigureAwait(false);
        DeleteDatabaseFiles(absolute);
    }

    internal static readonly string[] CompanionSuffixes = ["-journal", "-shm", "-wal"];

    internal static void DeleteDatabaseFiles(string absolute)
    {
        if (Sqlite.IsInMemoryDatabasePath(absolute)) return;
        // Nothing to delete is no failure, also when the folder was never made.
        if (File.Exists(absolute)) File.Delete(absolute);
        foreach (var suffix in CompanionSuffixes)
        {
            if (File.Exists(absolute + suffix)) File.Delete(absolute + suffix);
        }
    }

    public bool DatabaseExists(string path) => File.Exists(AbsolutePath(path));

    public async Task WriteDatabaseBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var absolute = AbsolutePath(path);
        var dir = Path.GetDirectoryName(absolute);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        await File.WriteAllBytesAsync(absolute, bytes).ConfigureAwait(false);
    }

    public async Task<byte[]> ReadDatabaseBytes(string path)
    {
        var absolute = AbsolutePath(path);
        if (!File.Exists(absolute)) throw new FileNotFoundException("Database file not found: " + absolute, absolute);
        return await File.ReadAllBytesAsync(absolute).ConfigureAwait(false);
    }
}
