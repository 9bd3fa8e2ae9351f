using Orvo.SDK.Framework.Utils.Log;
using OrvoSqlite;
using Platform.Sqlite;

namespace Orvo.Tests.Storage;

/// <summary>The wire to the plugin and the NativeInvoker thread, against a scripted plugin.</summary>
public sealed class ProtocolTests : SqliteFixture
{
    /// <summary>Answers each call with the script's action; records what it saw and on which thread.</summary>
    private sealed class ScriptedPlugin(Action<string, object?, ISqlitePluginResult> script) : ISqlitePlugin
    {
        public readonly List<(string Method, object? Args, string? Thread)> Calls = new();

        public void Invoke(string method, object? arguments, ISqlitePluginResult result)
        {
            lock (Calls) Calls.Add((method, arguments, Thread.CurrentThread.Name));
            script(method, arguments, result);
        }
    }

    private DesktopSqliteApi ApiOver(ISqlitePlugin plugin, TimeProvider? clock = null) => _apis.Add(new DesktopSqliteApi(plugin, null, clock));

    private readonly Disposables<DesktopSqliteApi> _apis = new();

    public override void Dispose()
    {
        _apis.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Answers_become_results_or_errors_and_only_the_first_counts()
    {
        var api = ApiOver(new ScriptedPlugin((m, _, r) =>
        {
            switch (m)
            {
                case "fail": r.OnError("sqlite_error", "x", null); break;
                case "long": r.OnResult(5L); break;
                case "twice": r.OnResult(1); r.OnResult(2); r.OnError("sqlite_error", "late", null); break;
                case "none": r.OnResult(null); break;
                default: r.OnNotImplemented(); break;
            }
        }));

        Assert.Equal("sqlite_error: x", Failure(api.InvokeMethod<int>("fail", null)).Message);
        Assert.StartsWith("Format error", Failure(api.InvokeMethod<int>("long", null)).Message);
        Assert.Equal(1, Wait(api.InvokeMethod<int>("twice", null)));
        Assert.Equal(0, Wait(api.InvokeMethod<int>("none", null)));
        Assert.IsType<NotImplementedException>(Failure(api.InvokeMethod<int>("other", null)));
    }

    [Fact]
    public void Calls_run_one_at_a_time_in_dispatch_order_on_NativeInvoker()
    {
        var inside = 0;
        var overlap = false;
        var plugin = new ScriptedPlugin((m, _, r) =>
        {
            if (Interlocked.Increment(ref inside) > 1) overlap = true;
            Thread.SpinWait(2000);
            Interlocked.Decrement(ref inside);
            ThreadPool.QueueUserWorkItem(_ => r.OnResult(int.Parse(m)));
        });
        var api = ApiOver(plugin);
        var tasks = Enumerable.Range(0, 50).Select(i => api.InvokeMethod<int>(i.ToString(), null)).ToArray();

        Wait(Task.WhenAll(tasks));
        Assert.False(overlap);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), plugin.Calls.Select(c => c.Method));
        Assert.All(plugin.Calls, c => Assert.Equal("NativeInvoker", c.Thread));
    }

    [Fact]
    public void A_stopped_thread_restarts_on_the_next_dispatch_and_a_disposed_transport_fails_the_call()
    {
        var api = ApiOver(new ScriptedPlugin((_, _, r) => r.OnResult(7)));
        Assert.Equal(7, Wait(api.InvokeMethod<int>("a", null)));
        api.Transport.Stop();
        Assert.False(api.Transport.IsRunning);

        Assert.Equal(7, Wait(api.InvokeMethod<int>("b", null)));
        Assert.True(api.Transport.IsRunning);
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "AndroidSqliteTransport not running, attempting to restart...");

        api.Transport.Dispose();
        var error = Failure(api.InvokeMethod<int>("c", null));
        Assert.Contains("\"c\" was not dispatched", error.Message);
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "AndroidSqliteTransport is disposed");
    }

    [Fact]
    public void A_plugin_that_never_answers_times_out_and_a_late_answer_is_ignored()
    {
        ISqlitePluginResult? pending = null;
        var clock = new FakeClock(DateTimeOffset.UnixEpoch);
        var api = ApiOver(new ScriptedPlugin((_, _, r) => pending = r), clock);
        var task = api.InvokeMethod<int>("query", null);
        WaitUntil(() => pending != null);

        clock.Advance(TimeSpan.FromMilliseconds(DesktopSqliteApi.DefaultCallTimeoutMs - 1));
        Assert.False(task.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var error = Failure(task);
        Assert.IsType<TimeoutException>(error);
        Assert.Contains("\"query\"", error.Message);

        pending!.OnResult(1);
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public void A_throwing_plugin_fails_the_call()
    {
        var api = ApiOver(new ScriptedPlugin((_, _, _) => throw new InvalidOperationException("bridge down")));
        Assert.Equal("bridge down", Failure(api.InvokeMethod<int>("query", null)).Message);
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "invoke error! bridge down");
    }

    [Fact]
    public void Wire_rules_drop_null_entries_and_keep_number_widths()
    {
        var wire = (Dictionary<string, object?>)WireValues.ToWire(new Dictionary<string, object?>
        {
            ["a"] = null, ["i"] = 1, ["l"] = 2L, ["f"] = 1.5f, ["d"] = 2.5, ["b"] = true, ["s"] = "x",
            ["list"] = new object?[] { 1, null, new Dictionary<string, object?> { ["n"] = null } },
        })!;
        Assert.False(wire.ContainsKey("a"));
        Assert.Equal((typeof(int), typeof(long), typeof(float), typeof(double)), (wire["i"]!.GetType(), wire["l"]!.GetType(), wire["f"]!.GetType(), wire["d"]!.GetType()));
        var list = Assert.IsType<List<object?>>(wire["list"]);
        Assert.Equal(3, list.Count);
        Assert.Null(list[1]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(list[2]));

        var back = WireValues.FromWire(new Dictionary<int, object> { [1] = new Uri("http://a/") });
        Assert.Equal("http://a/", Assert.IsType<Dictionary<string, object?>>(back)["1"]);
    }
}

/// <summary>Disposes what a test made, in reverse.</summary>
public sealed class Disposables<T> : IDisposable where T : IDisposable
{
    private readonly List<T> _items = new();

    public T Add(T item)
    {
        _items.Add(item);
        return item;
    }

    public void Dispose()
    {
        for (var i = _items.Count - 1; i >= 0; i--) _items[i].Dispose();
    }
}
