/*
 * Reads and writes SQLite's user_version through any executor, so the same calls serve a database
 * and a transaction.
 */
using System.Globalization;

namespace OrvoSqlite;

public static class DatabaseExecutorExtensions
{
    /// <summary>"PRAGMA user_version": the first column of the first row, 0 when absent.</summary>
    public static async Task<int> GetVersion(this IDatabaseExecutor executor)
    {
        var result = await executor.RawQuery("PRAGMA user_version").ConfigureAwait(false);
        var row = result.FirstOrNull;
        if (row == null) return 0;
        // Takes whichever column comes first, so the result does not depend on the column's name.
        var first = row.Keys.FirstOrDefault();
        return first == null ? 0 : row.GetInt(first) ?? 0;
    }

    public static Task SetVersion(this IDatabaseExecutor executor, int version)
        => executor.Execute(string.Format(CultureInfo.InvariantCulture, "PRAGMA user_version = {0}", version));
}
