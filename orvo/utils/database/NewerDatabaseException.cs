using OrvoSqlite;

namespace Orvo.SDK.Framework.Utils.Database;

/// <summary>
/// An application database whose file a newer build wrote: its schema version is above the one this build
/// knows. The file is left exactly as it is and not opened, so going back to the newer build loses nothing.
/// </summary>
public sealed class NewerDatabaseException : DatabaseException
{
    public NewerDatabaseException(string path, int storedVersion, int knownVersion)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[AppDatabase] {0} is at version {1}, written by a newer build; this build knows version {2}, so the file is kept as it is and not opened",
            path, storedVersion, knownVersion))
    {
        Path = path;
        StoredVersion = storedVersion;
        KnownVersion = knownVersion;
    }

    public string Path { get; }
    public int StoredVersion { get; }
    public int KnownVersion { get; }
}
