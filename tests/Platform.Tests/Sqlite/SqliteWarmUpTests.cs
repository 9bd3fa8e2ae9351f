using Platform.Sqlite;

namespace Platform.Tests.Sqlite;

public class SqliteWarmUpTests
{
    // The host runs it on another thread while its window opens; a warm-up that quietly failed would only show as a slower boot.
    [Fact]
    public void The_warm_up_opens_and_queries_a_database_in_memory_on_any_thread()
    {
        var results = new bool[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => results[i] = DesktopSqlitePlugin.WarmUp())).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, Assert.True);
    }
}
