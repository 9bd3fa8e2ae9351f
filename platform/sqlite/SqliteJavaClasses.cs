using Engine;
using Platform.Bridge;

namespace Platform.Sqlite;

/// <summary>
/// The SQLite plugin's classes on the desktop Java bridge: "orvo.core.sqlite.SqlitePlugin" (made with the
/// activity; its "invoke" takes a method call and a result), "orvo.core.sqlite.MethodCall" (made with the method
/// name and its arguments, a HashMap, an ArrayList or null) and "orvo.core.sqlite.SqliteResult" (made with a proxy
/// of "orvo.core.sqlite.SqliteResult$ResultCallback", which it calls with onResult, onError or onNotImplemented).
/// The plugin object hands each call, read into plain values, to an <see cref="ISqlitePlugin"/> and its answer,
/// in Java values, to the result; answers arrive on the plugin's thread.
/// </summary>
public static class SqliteJavaClasses
{
    public const string PluginClassName = "orvo.core.sqlite.SqlitePlugin";
    public const string MethodCallClassName = "orvo.core.sqlite.MethodCall";
    public const string ResultClassName = "orvo.core.sqlite.SqliteResult";
    public const string ResultCallbackInterface = "orvo.core.sqlite.SqliteResult$ResultCallback";

    /// <summary>The three classes, their plugin objects answering through <paramref name="plugin"/>.</summary>
    public static IEnumerable<JavaClass> Create(Func<ISqlitePlugin> plugin)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        yield return new JavaClass(PluginClassName).Constructor(args =>
        {
            if (args.Length != 1 || args[0] is not JavaObject) throw new ArgumentException("SqlitePlugin is made with the activity");
            var target = plugin();
            return new JavaObject(PluginClassName).Method("invoke", a => Invoke(target, a));
        });
        yield return new JavaClass(MethodCallClassName).Constructor(args =>
        {
            if (args.Length != 2 || args[0] is not string method || args[1] is not (null or JavaObject))
                throw new ArgumentException("MethodCall is made with a method name and its arguments");
            var arguments = args[1];
            return new JavaObject(MethodCallClassName).Field("method", () => method).Field("arguments", () => arguments);
        });
        yield return new JavaClass(ResultClassName).Constructor(args =>
        {
            if (args.Length != 1 || args[0] is not JavaProxy proxy || proxy.JavaInterface != ResultCallbackInterface)
                throw new ArgumentException("SqliteResult is made with a proxy of " + ResultCallbackInterface);
            return new JavaObject(ResultClassName)
                .Method("success", a => proxy.Invoke("onResult", a.Length == 1 ? a[0] : null))
                .Method("error", a => proxy.Invoke("onError", a.Length > 0 ? a[0] : null, a.Length > 1 ? a[1] : null, a.Length > 2 ? a[2] : null))
                .Method("notImplemented", _ => proxy.Invoke("onNotImplemented"));
        });
    }

    private static object? Invoke(ISqlitePlugin plugin, object?[] args)
    {
        if (args.Length != 2 || args[0] is not JavaObject { ClassName: MethodCallClassName } call || args[1] is not JavaObject { ClassName: ResultClassName } result)
            throw new ArgumentException("invoke takes a MethodCall and a SqliteResult");
        var method = call.Get<string>("method");
        var arguments = JavaLang.ToManaged(call.Get<object?>("arguments"));
        plugin.Invoke(method, arguments, new Answer(result));
        return null;
    }

    /// <summary>The plugin's answer, in Java values, to the result object; a result that throws is logged, not passed on.</summary>
    private sealed class Answer(JavaObject result) : ISqlitePluginResult
    {
        public void OnResult(object? value) => Send(() => result.Call("success", JavaLang.ToJava(value)));

        public void OnError(string code, string? message, object? details) => Send(() => result.Call("error", code, message, JavaLang.ToJava(details)));

        public void OnNotImplemented() => Send(() => result.Call("notImplemented"));

        private static void Send(Action deliver)
        {
            try
            {
                deliver();
            }
            catch (JavaException e)
            {
                LogConsole.Exception(e, "[SqlitePlugin] an answer could not be delivered");
            }
        }
    }
}
