using Engine;
using Orvo.SDK.Framework.Utils.Property;
using OrvoSqlite;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>
/// Base of an application's SQLite database: a subclass names the file, the version, the table creators and the
/// migrations. <see cref="InitDatabase"/> opens the file (creating the tables on a first open, migrating on an
/// upgrade) and narrows its permissions. A file whose stored version is newer than <see cref="Version"/> was written
/// by a newer build: it is refused with a <see cref="NewerDatabaseException"/> and left as it is, never wiped, and
/// so is a session's backup of a newer version before a restore replaces anything. Backups, restores, session
/// switches and resets replace the file while the database is closed, through a ".tmp" copy moved into
/// place, and re-create the property store over the new file (this room and the property store's call each
/// other: the store lives in this database). Nothing here is locked: a session switch must not run while other
/// database work is in flight.
/// </summary>
public abstract class AppDatabase
{
    public const int PropertyCacheSizeAfterReplace = 256;
    private SqliteDatabase? _database;

    /// <summary>Each creator makes one table inside the creation transaction; a failing one is logged and skipped.</summary>
    public abstract IReadOnlyList<Func<SqliteTransaction, Task<bool>>> TableCreators { get; }

    /// <summary>The file name without ".db".</summary>
    public abstract string DbName { get; }

    /// <summary>The schema version, 1 or more.</summary>
    public abstract int Version { get; }

    /// <summary>Element k upgrades version k + 1 to k + 2.</summary>
    public abstract IReadOnlyList<IMigration> Migrations { get; }

    public virtual string GetDatabaseDir() => Application.persistentDataPath;

    public string GetDatabasePath() => Path.Combine(GetDatabaseDir(), DbName + ".db");

    public string GetBackupPath(string token) => Path.Combine(GetDatabaseDir(), DbName + "." + token + ".db");

    /// <summary>The factory databases are opened through (the access layer's, unless a subclass says otherwise).</summary>
    protected virtual IDatabaseFactory Factory => OrvoSqlite.Sqlite.DatabaseFactory;

    public bool IsOpen => _database is { IsOpen: true };

    public virtual async Task<AppDatabase> InitDatabase()
    {
        var path = GetDatabasePath();
        SdkLog.D("InitDatabase dbPath: " + path);
        Directory.CreateDirectory(GetDatabaseDir());
        _database = await Factory.OpenDatabase(path, new OpenDatabaseOptions
        {
            Version = Version,
            OnCreate = CreateTables,
            OnUpgrade = Migrate,
            OnDowngrade = RefuseNewer,
            ReadOnly = false,
            SingleInstance = true,
        }).ConfigureAwait(false);
        ApplyDatabasePermission(path);
        SdkLog.D("Database initialization completed.");
        return this;
    }

    /// <summary>The open database; fetch it again after a restore, reset or session switch.</summary>
    public SqliteDatabase GetDatabase()
        => _database is { IsOpen: true } db ? db : throw new InvalidOperationException($"[AppDatabase] the database \"{DbName}\" is not open; call InitDatabase first");

    public Task<T> RunInTransaction<T>(Func<SqliteTransaction, Task<T>> func) => GetDatabase().Transaction(func);

    private async Task CreateTables(SqliteDatabase db, int version)
    {
        await db.Transaction(async txn =>
        {
            foreach (var creator in TableCreators)
            {
                try
                {
                    await creator(txn).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    LogConsole.Error(string.Format("Failed to create table: {0}", e.Message));
                }
            }
        }).ConfigureAwait(false);
        LogConsole.Info("All tables created.");
    }

    private async Task Migrate(SqliteDatabase db, int from, int to)
    {
        SdkLog.D(string.Format("MIGRATE [{0}] => [{1}]", from, to));
        var migrations = Migrations;
        await db.Transaction(async txn =>
        {
            for (var k = System.Math.Max(0, from - 1); k < to - 1 && k < migrations.Count; k++)
            {
                SdkLog.D(string.Format("====> BEGIN MIGRATE [{0}] => [{1}]", k + 1, k + 2));
                int result;
                try
                {
                    result = await migrations[k].Migrate(txn).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    SdkLog.D(string.Format("  migrate [{0}] => [{1}] error:[{2}]", k + 1, k + 2, e.Message));
                    throw;
                }
                SdkLog.D(string.Format("====> END MIGRATE [{0}] => [{1}] result: {2}", k + 1, k + 2, result));
            }
        }).ConfigureAwait(false);
    }

    // Run inside the version transaction, which the failure rolls back; the open then closes the file untouched.
    private Task RefuseNewer(SqliteDatabase db, int stored, int known)
    {
        var error = new NewerDatabaseException(db.Path, stored, known);
        LogConsole.Error(error.Message);
        return Task.FromException(error);
    }

    /// <summary>Owner read-write, group read (0640). Set through the runtime's file-mode call; never fails the open.</summary>
    protected virtual void ApplyDatabasePermission(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            SdkLog.D("[AppDatabase] file modes do not exist on Windows; the database keeps the folder's access rules: " + path);
            return;
        }
        try
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
            SdkLog.D("设置数据库文件权限成功: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            SdkLog.W("修改数据库文件权限失败: " + e.Message);
        }
    }

    /// <summary>Copies the database, closed, to the backup file of <paramref name="token"/> (reopening it when it was open).</summary>
    public async Task Backup(string token)
    {
        CheckToken(token);
        var backup = GetBackupPath(token);
        LogConsole.Info("Backing up database to: " + backup);
        var wasOpen = IsOpen;
        if (wasOpen) await CloseDatabase().ConfigureAwait(false);
        try
        {
            var path = GetDatabasePath();
            if (!File.Exists(path))
            {
                LogConsole.Warning("[AppDatabase] there is no database file to back up: " + path);
                return;
            }
            if (File.Exists(backup)) File.Delete(backup);
            await CopyThroughTemp(path, backup).ConfigureAwait(false);
        }
        finally
        {
            if (wasOpen) await InitDatabase().ConfigureAwait(false);
        }
    }

    public async Task<bool> Restore(string token)
    {
        CheckToken(token);
        var backup = GetBackupPath(token);
        LogConsole.Info("Restoring database from: " + backup);
        if (!File.Exists(backup))
        {
            LogConsole.Warning("Restore file not found.");
            return false;
        }
        // A backup a newer build made is refused before the current file is touched.
        var stored = await Task.Run(() => StoredVersionOf(backup)).ConfigureAwait(false);
        if (stored > Version)
        {
            var error = new NewerDatabaseException(backup, stored, Version);
            LogConsole.Error(error.Message);
            throw error;
        }
        await CloseDatabase().ConfigureAwait(false);
        var path = GetDatabasePath();
        // The companions go too: a stale "-wal" beside the restored file would bring back the replaced rows.
        DeleteDatabaseFiles(path);
        await CopyThroughTemp(backup, path).ConfigureAwait(false);
        await InitDatabase().ConfigureAwait(false);
        await RecreatePropertyStore().ConfigureAwait(false);
        return true;
    }

    public async Task<bool> Reset()
    {
        await CloseDatabase().ConfigureAwait(false);
        await Factory.DeleteDatabase(GetDatabasePath()).ConfigureAwait(false);
        await InitDatabase().ConfigureAwait(false);
        await RecreatePropertyStore().ConfigureAwait(false);
        return true;
    }

    /// <summary>Keeps the current data under <paramref name="oldToken"/> and brings back that of <paramref name="newToken"/> (empty when it has none).</summary>
    public async Task<bool> SwitchSession(string oldToken, string newToken)
    {
        if (oldToken == newToken)
        {
            LogConsole.Warning("Same token, no need to switch.");
            return false;
        }
        await CloseDatabase().ConfigureAwait(false);
        if (!string.IsNullOrEmpty(oldToken)) await Backup(oldToken).ConfigureAwait(false);
        try
        {
            if (await Restore(newToken).ConfigureAwait(false)) return true;
        }
        catch (NewerDatabaseException)
        {
            // The session's copy is a newer build's: the current data stays, open, and the copy stays as it is.
            await InitDatabase().ConfigureAwait(false);
            throw;
        }
        return await Reset().ConfigureAwait(false);
    }

    // The stored version of a closed database file: the header's user version (four bytes, big-endian, at offset
    // 60); 0 for a file too short to have a header.
    private static int StoredVersionOf(string path)
    {
        Span<byte> header = stackalloc byte[64];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
            ? 0
            : System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[60..]);
    }

    private async Task CloseDatabase()
    {
        var db = _database;
        _database = null;
        if (db != null) await db.Close().ConfigureAwait(false);
    }

    private Task RecreatePropertyStore()
        => AppProperty.Initialize(new SqlitePropertyStorage(this), PropertyCacheSizeAfterReplace);

    private static void DeleteDatabaseFiles(string path)
    {
        File.Delete(path);
        foreach (var suffix in new[] { "-journal", "-shm", "-wal" })
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
    }

    // A crash during the copy leaves only the ".tmp" file; the target is replaced in one move.
    private static Task CopyThroughTemp(string from, string to) => Task.Run(() =>
    {
        var tmp = to + ".tmp";
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var target = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            source.CopyTo(target);
            target.Flush(flushToDisk: true);
        }
        File.Move(tmp, to, overwrite: true);
    });

    private static void CheckToken(string token)
    {
        if (string.IsNullOrEmpty(token) || token.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || token.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"[AppDatabase] a session token must be a plain file-name part: \"{token}\"", nameof(token));
    }
}
