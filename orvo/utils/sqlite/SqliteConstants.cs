/*
 * Numbers the plugin's log levels, from none (0) to verbose (2).
 */
namespace OrvoSqlite;

/// <summary>The plugin's log levels.</summary>
public static class SqliteConstants
{
    public const int LogLevelNone = 0;
    public const int LogLevelSql = 1;
    public const int LogLevelVerbose = 2;
}
