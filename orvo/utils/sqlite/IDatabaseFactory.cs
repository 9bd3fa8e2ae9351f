/*
 * Opens databases by path and handles their files as a whole: existence, deletion, and reading or
 * writing all the bytes.
 */
namespace OrvoSqlite;

public interface IDatabaseFactory
{
    Task<SqliteDatabase> OpenDatabase(string path, OpenDatabaseOptions? options = null);
    string GetDatabasesPath();
    void SetDatabasesPath(string path);
    Task DeleteDatabase(string path);
    bool DatabaseExists(string path);
    Task WriteDatabaseBytes(string path, byte[] bytes);
    Task<byte[]> ReadDatabaseBytes(string path);
}
