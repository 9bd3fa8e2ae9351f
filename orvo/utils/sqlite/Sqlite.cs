/*
 * Forwards static calls to one shared IDatabaseFactory, gathering the open parameters into an
 * OpenDatabaseOptions. Setting DatabaseFactory replaces what later calls use; a SqliteDatabase
 * already open keeps the factory it was made with.
 */
namespace OrvoSqlite;

/// <summary>The access layer's entry: opens, deletes and finds databases through <see cref="DatabaseFactory"/>.</summary>
public static class Sqlite
{
    private static IDatabaseFactory? _factory;

    public static IDatabaseFactory DatabaseFactory
    {
        // Made on the first read, so a factory set before that is used without building the
        // default one.
        get => _factory ??= new SqliteDatabaseFactory();
        set => _factory = value;
    }

    /// <summary>
    /// onCreate, onUpgrade and onDowngrade need a version other than 0, or SqliteDatabase.DoOpen
    /// throws; without a version the stored one is neither read nor changed.
    /// </summary>
    public static Task<SqliteDatabase> OpenDatabase(string path, int? version = null, OnDatabaseConfigureFn? onConfigure = null,
        OnDatabaseCreateFn? onCreate = null, OnDatabaseVersionChangeFn? onUpgrade = null, OnDatabaseVersionChangeFn? onDowngrade = null,
        OnDatabaseOpenFn? onOpen = null, bool readOnly = false, bool singleInstance = true)
        => DatabaseFactory.OpenDatabase(path, new OpenDatabaseOptions
        {
            Version = version,
            OnConfigure = onConfigure,
            OnCreate = onCreate,
            OnUpgrade = onUpgrade,
            OnDowngrade = onDowngrade,
            OnOpen = onOpen,
            ReadOnly = readOnly,
            SingleInstance = singleInstance,
        });

    public static Task<SqliteDatabase> OpenReadOnlyDatabase(string path, bool singleInstance = true)
        => DatabaseFactory.OpenDatabase(path, new OpenDatabaseOptions { ReadOnly = true, SingleInstance = singleInstance });

    public static string GetDatabasesPath() => DatabaseFactory.GetDatabasesPath();

    public static Task DeleteDatabase(string path) => DatabaseFactory.DeleteDatabase(path);

    public static bool DatabaseExists(string path) => DatabaseFactory.DatabaseExists(path);

    /// <summary>
    /// An exact comparison: another spelling of an in-memory path counts as a file path.
    /// </summary>
    public static bool IsInMemoryDatabasePath(string path) => path == OrvoSqliteConstants.InMemoryDatabasePath;
}
