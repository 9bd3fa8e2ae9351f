/*
 * Checks that the plugin's delay and failure settings are parsed from environment variables, which
 * are process-wide and so cleared in a finally, and that the same two settings, put straight on
 * the fixture's plugin, slow calls down or make one method fail.
 */
using Platform.Sqlite;

namespace Orvo.Tests.Storage;

public sealed class PluginSettingTests : SqliteFixture
{
    [Theory]
    [InlineData("250", " insert ", 250, "insert")]
    [InlineData("", "", 0, null)]
    [InlineData("-5", null, 0, null)]
    [InlineData("soon", null, 0, null)]
    public void Settings_are_read_from_the_environment(string? delay, string? fail, int expectedDelay, string? expectedFail)
    {
        Environment.SetEnvironmentVariable(SqlitePluginSetting.DelayVariable, delay);
        Environment.SetEnvironmentVariable(SqlitePluginSetting.FailVariable, fail);
        try
        {
            var s = SqlitePluginSetting.FromEnvironment();
            Assert.Equal((expectedDelay, expectedFail), (s.DelayMs, s.FailMethod));
            // Only the malformed delays "-5" and "soon" log an error; the empty string falls back
            // to 0 without one.
            Assert.Equal(delay is "-5" or "soon", Logged(Engine.LogLevel.Error, SqlitePluginSetting.DelayVariable));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SqlitePluginSetting.DelayVariable, null);
            Environment.SetEnvironmentVariable(SqlitePluginSetting.FailVariable, null);
        }
    }

    [Fact]
    public void A_slow_plugin_still_answers_and_the_named_method_fails_alone()
    {
        Plugin.DelayMs = 30;
        Plugin.FailMethod = "update";
        var db = Wait(Factory.OpenDatabase(DbPath("s.db"), new OrvoSqlite.OpenDatabaseOptions { SingleInstance = false }));
        Wait(db.Execute("CREATE TABLE x (a)"));
        // The insert has to succeed although FailMethod is set, because the setting is matched
        // against the method name and this call is not "update".
        Assert.Equal(1, Wait(db.RawInsert("INSERT INTO x VALUES (1)")));
        var error = Failure(db.RawUpdate("UPDATE x SET a = 2"));
        Assert.Equal("sqlite_error: \"update\" fails as KESTROLAN_SQLITE_FAIL asks (sqlite code 1)", error.Message);
    }
}
