/*
 * Follows a call from AndroidSqliteApi through the transport's thread and the Java bridge to a
 * plugin, and its answer back. Over registers a ScriptedPlugin on the bridge and returns an API
 * that calls it, so each script decides whether, when and how often a call is answered. The tests
 * then check the task that InvokeMethod returned, what the plugin saw and what was logged. The
 * APIs made this way are kept in a Disposables list and closed at the end of the test, before the
 * fixture resets the bridge.
 */
using Orvo.SDK.Framework.Utils.Log;
using OrvoSqlite;
using Platform.Bridge;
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
            // The entry is added before the script runs, so a call whose script throws is recorded
            // too. The lock is needed because calls arrive on the transport's thread and not on
            // the test's.
            lock (Calls) Calls.Add((method, arguments, Thread.CurrentThread.Name));
            script(method, arguments, result);
        }
    }

    /// <summary>
    /// ApiOver registers the plugin under the same Java class names the fixture used, so later
    /// calls reach this script and not the fixture's plugin.
    /// </summary>
    private AndroidSqliteApi Over(ISqlitePlugin plugin, TimeProvider? clock = null) => _apis.Add(ApiOver(plugin, clock));

    private readonly Disposables<AndroidSqliteApi> _apis = new();

    public override void Dispose()
    {
        // The APIs go first, because their threads call through the Java bridge that base.Dispose
        // resets.
        _apis.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Answers_become_results_or_errors_and_only_the_first_counts()
    {
        var api = Over(new ScriptedPlugin((m, _, r) =>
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
        // The answer is a boxed long; it is not narrowed to the requested int, even though 5 would
        // fit.
        Assert.StartsWith("Format error", Failure(api.InvokeMethod<int>("long", null)).Message);
        Assert.Equal(1, Wait(api.InvokeMethod<int>("twice", null)));
        // A null answer becomes the default of the requested type, which is 0 for int.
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
            // A count above 1 means that a second call came in before the first one left; the spin
            // below holds each call inside longer so that an overlap would be caught.
            if (Interlocked.Increment(ref inside) > 1) overlap = true;
            Thread.SpinWait(2000);
            Interlocked.Decrement(ref inside);
            // The answer comes from a pool thread after Invoke has returned, so answers may finish
            // in any order while the calls themselves must keep theirs.
            ThreadPool.QueueUserWorkItem(_ => r.OnResult(int.Parse(m)));
        });
        var api = Over(plugin);
        // All fifty calls are queued without waiting for one another; the index is the method
        // name, so the recorded names show the dispatch order.
        var tasks = Enumerable.Range(0, 50).Select(i => api.InvokeMethod<int>(i.ToString(), null)).ToArray();

        Wait(Task.WhenAll(tasks));
        Assert.False(overlap);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), plugin.Calls.Select(c => c.Method));
        Assert.All(plugin.Calls, c => Assert.Equal("NativeInvoker", c.Thread));
    }

    [Fact]
    public void A_stopped_thread_restarts_on_the_next_dispatch_and_a_disposed_transport_fails_the_call()
    {
        var api = Over(new ScriptedPlugin((_, _, r) => r.OnResult(7)));
        Assert.Equal(7, Wait(api.InvokeMethod<int>("a", null)));
        // Stop is not final: the next call starts the thread again and logs that it did. After
        // Dispose, further down, a call fails instead.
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
        var api = Over(new ScriptedPlugin((_, _, r) => pending = r), clock);
        var task = api.InvokeMethod<int>("query", null);
        // The script runs on another thread, so the test has to wait until it has handed over its
        // result object; otherwise pending could still be null when it is used below.
        WaitUntil(() => pending != null);

        // One millisecond short of the limit the task must still be open, and the next millisecond
        // ends it. The fake clock pins the limit exactly, without any real waiting.
        clock.Advance(TimeSpan.FromMilliseconds(AndroidSqliteApi.DefaultCallTimeoutMs - 1));
        Assert.False(task.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var error = Failure(task);
        Assert.IsType<TimeoutException>(error);
        Assert.Contains("\"query\"", error.Message);

        // The task has already failed, so this answer must neither throw nor turn it into a
        // success.
        pending!.OnResult(1);
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public void A_throwing_plugin_fails_the_call()
    {
        var api = Over(new ScriptedPlugin((_, _, _) => throw new InvalidOperationException("bridge down")));
        // The text holds the Java class and method, then the exception's type and message. The
        // task's error and the log entry share it, the latter behind "invoke error! ".
        const string thrown = "orvo.core.sqlite.SqlitePlugin.invoke threw InvalidOperationException: bridge down";
        Assert.Equal(thrown, Failure(api.InvokeMethod<int>("query", null)).Message);
        Assert.Contains(Log.DumpRecords(null), r => r.Message == "invoke error! " + thrown);
    }

    [Fact]
    public void Calls_cross_the_java_bridge_as_the_plugin_s_classes_with_java_values()
    {
        object? seenArguments = null;
        var api = Over(new ScriptedPlugin((_, a, r) =>
        {
            seenArguments = a;
            // The row mixes a long, a double, a string, a null and a byte array inside nested
            // lists, so each has to keep its type and place on the way back.
            r.OnResult(new Dictionary<string, object?> { ["id"] = 3, ["rows"] = new List<object?> { new List<object?> { 9L, 1.5, "x", null, new byte[] { 1, 2 } } } });
        }));
        var made = new List<string>();
        // Replaces the MethodCall class that ApiOver registered, so it has to come after Over. It
        // records each construction and still offers the method and arguments fields the plugin
        // side reads.
        JavaBridge.Register(new JavaClass(AndroidSqliteApi.MethodCallClassName).Constructor(a =>
        {
            made.Add("MethodCall(" + a[0] + ", " + (a[1] as JavaObject)?.ClassName + ")");
            var (method, args) = ((string)a[0]!, a[1]);
            return new JavaObject(AndroidSqliteApi.MethodCallClassName).Field("method", () => method).Field("arguments", () => args);
        }));

        var result = Wait(api.InvokeMethod<Dictionary<string, object?>>("query", new Dictionary<string, object?>
        {
            ["sql"] = "SELECT 1", ["gone"] = null, ["id"] = 1, ["big"] = 2L, ["f"] = 1.5f, ["d"] = 2.5, ["readOnly"] = true,
            ["arguments"] = new object?[] { 1, null, "a" },
        }));

        Assert.Equal(["MethodCall(query, java.util.HashMap)"], made);
        var sent = Assert.IsType<Dictionary<string, object?>>(seenArguments);
        // A null entry of the map is left out, whereas the null inside the argument list below
        // keeps its place, since SQL arguments are bound by position.
        Assert.False(sent.ContainsKey("gone"));
        // Exact types are compared because equal numbers could hide a widening, such as int to
        // long or float to double.
        Assert.Equal((typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool)),
            (sent["id"]!.GetType(), sent["big"]!.GetType(), sent["f"]!.GetType(), sent["d"]!.GetType(), sent["readOnly"]!.GetType()));
        Assert.Equal(new object?[] { 1, null, "a" }, Assert.IsType<List<object?>>(sent["arguments"]));
        Assert.Equal(3, result["id"]);
        var row = Assert.IsType<List<object?>>(Assert.Single(Assert.IsType<List<object?>>(result["rows"])));
        Assert.Equal(new object?[] { 9L, 1.5, "x", null }, row.Take(4));
        Assert.Equal(new byte[] { 1, 2 }, row[4]);
    }

    [Fact]
    public void Java_values_come_back_by_their_class_and_other_objects_as_their_text()
    {
        var map = JavaBridge.NewObject("java.util.HashMap");
        // The Integer key 1 comes back as the string "1", and the URI, which has no conversion of
        // its own, as the result of its toString.
        map.Call<object?>("put", JavaBridge.NewObject("java.lang.Integer", 1), new JavaObject("java.net.URI").Method("toString", _ => "http://a/"));
        var back = Assert.IsType<Dictionary<string, object?>>(JavaValueConverter.FromJava(map));
        Assert.Equal("http://a/", back["1"]);
        Assert.Null(JavaValueConverter.FromJava(null));
    }

    [Fact]
    public void Without_a_java_runtime_each_call_fails_with_the_bridge_s_error()
    {
        // On this platform the bridge finds no class although the fixture registered them.
        // Constructing the API still works; the error arrives through the task of the call.
        Environment.SetEnvironmentVariable(Engine.Application.PlatformVariable, "ios");
        try
        {
            var api = _apis.Add(new AndroidSqliteApi());
            Assert.StartsWith("class not found", Failure(api.InvokeMethod<int>("getPlatformVersion", null)).Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Engine.Application.PlatformVariable, null);
        }
    }
}

/// <summary>Disposes what a test made, in reverse.</summary>
public sealed class Disposables<T> : IDisposable where T : IDisposable
{
    private readonly List<T> _items = new();

    /// <summary>
    /// Returns the item so that making and tracking it fit in one expression, as in Over.
    /// </summary>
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
