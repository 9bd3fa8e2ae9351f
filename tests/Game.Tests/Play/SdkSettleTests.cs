using Engine;
using Platform.Sqlite;

namespace Game.Tests.Play;

/// <summary>
/// The play tests' teardown: the SDK's start-up work a boot leaves running ends in the test that booted, however slowly
/// the database answers, and nothing of it reaches the next test's world. The two tests here are made and disposed
/// one after the other, as the runner does.
/// </summary>
public sealed class SdkSettleTests
{
    private sealed class Booter : PlayTestBase
    {
        public void BootGame() => Boot();

        public List<string> Warnings()
        {
            lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        }
    }

    [Fact]
    public void A_boot_whose_database_answers_slowly_leaves_nothing_running_into_the_next_test()
    {
        var plugin = DesktopSqlitePlugin.Shared;
        var delay = plugin.DelayMs;
        // Every database call waits a tenth of a second on the database's thread: the SDK's start-up is still going
        // when the boot reaches the main screen, and so at the end of the test.
        plugin.DelayMs = 100;
        try
        {
            var booted = new Booter();
            try
            {
                booted.BootGame();
            }
            finally
            {
                booted.Dispose();
            }

            var next = new Booter();
            try
            {
                for (var i = 0; i < 60; i++)
                {
                    EngineLoop.Step(1f / 60f);
                    Thread.Sleep(5);
                }
                var warnings = next.Warnings();
                Assert.True(warnings.Count == 0, "the next test logged:\n" + string.Join("\n", warnings));
            }
            finally
            {
                next.Dispose();
            }
        }
        finally
        {
            plugin.DelayMs = delay;
        }
    }
}
