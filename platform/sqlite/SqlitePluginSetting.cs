using System.Globalization;
using Engine;

namespace Platform.Sqlite;

/// <summary>
/// How the desktop SQLite plugin misbehaves on purpose: KESTROLAN_SQLITE_DELAY_MS holds every call back that many
/// milliseconds, KESTROLAN_SQLITE_FAIL names a method (for example "insert") whose calls then fail with
/// "sqlite_error". Read when a plugin is made; both may also be set on the plugin afterwards.
/// </summary>
public sealed class SqlitePluginSetting
{
    public const string DelayVariable = "KESTROLAN_SQLITE_DELAY_MS";
    public const string FailVariable = "KESTROLAN_SQLITE_FAIL";

    public int DelayMs { get; init; }
    public string? FailMethod { get; init; }

    public static SqlitePluginSetting FromEnvironment()
    {
        var delay = 0;
        var text = Environment.GetEnvironmentVariable(DelayVariable);
        if (!string.IsNullOrWhiteSpace(text) && !(int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out delay) && delay >= 0))
        {
            LogConsole.Error($"[SqlitePlugin] {DelayVariable} must be a number of milliseconds; using 0");
            delay = 0;
        }
        var fail = Environment.GetEnvironmentVariable(FailVariable);
        return new SqlitePluginSetting { DelayMs = delay, FailMethod = string.IsNullOrWhiteSpace(fail) ? null : fail.Trim() };
    }
}
