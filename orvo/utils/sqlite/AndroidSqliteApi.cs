using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>
/// The native API object: the plugin "orvo.core.sqlite.SqlitePlugin" on the Java bridge, made with the engine
/// player's current activity, and the transport thread "NativeInvoker" that carries every call. A call is one
/// "invoke" with a Java "orvo.core.sqlite.MethodCall" (the method and its arguments in Java values) and a Java
/// "orvo.core.sqlite.SqliteResult" holding a <see cref="JavaResultCallbackProxy"/>; the answer arrives on the
/// plugin's thread. Where the plugin cannot be made (no Java runtime), each call fails with the bridge's error and
/// the next one tries again. A refused dispatch or a throwing Java call fails the call at once; a call without an
/// answer fails after <see cref="CallTimeoutMs"/> on <see cref="Clock"/>.
/// </summary>
public sealed class AndroidSqliteApi : IOrvoSqliteApi, IDisposable
{
    public const string PluginClassName = "orvo.core.sqlite.SqlitePlugin";
    public const string MethodCallClassName = "orvo.core.sqlite.MethodCall";
    public const string ResultClassName = "orvo.core.sqlite.SqliteResult";
    public const int DispatchTimeoutMs = 1000;
    public const int DefaultCallTimeoutMs = 30000;
    private const string Tag = "OrvoSqlite";

    private readonly object _gate = new();
    private JavaObject? _plugin;

    public AndroidSqliteApi(AndroidSqliteTransport? transport = null, TimeProvider? clock = null)
    {
        Transport = transport ?? new AndroidSqliteTransport();
        Clock = clock ?? TimeProvider.System;
        try
        {
            Plugin();
        }
        catch (JavaException e)
        {
            SdkLog.W("[OrvoSqlite] the SQLite plugin is not available: " + e.Message, Tag);
        }
    }

    public AndroidSqliteTransport Transport { get; }

    public TimeProvider Clock { get; }

    public int CallTimeoutMs { get; set; } = DefaultCallTimeoutMs;

    public Task<T> InvokeMethod<T>(string method, object? arguments)
    {
        var call = new MethodCall(method, arguments);
        var callback = new SqliteResultCallback<T>(method);
        callback.StartTimeLimit(Clock, CallTimeoutMs);
        if (!Transport.Dispatch(() => Invoke(call, callback), DispatchTimeoutMs))
            callback.Fail(new InvalidOperationException($"[OrvoSqlite] \"{method}\" was not dispatched: the SQLite transport is disposed or cannot start"));
        return callback.Task;
    }

    private JavaObject Plugin()
    {
        lock (_gate) return _plugin ??= JavaBridge.NewObject(PluginClassName, JavaBridge.CurrentActivity());
    }

    private void Invoke<T>(MethodCall call, SqliteResultCallback<T> callback)
    {
        try
        {
            var plugin = Plugin();
            var javaCall = JavaBridge.NewObject(MethodCallClassName, call.Method, JavaValueConverter.ToJava(call.Arguments));
            var javaResult = JavaBridge.NewObject(ResultClassName, new JavaResultCallbackProxy(call.Method, callback));
            SdkLog.I(string.Format("invoke call: {0} {1}", call.Method, WireValues.Describe(call.Arguments)), Tag);
            plugin.Call("invoke", javaCall, javaResult);
            SdkLog.I("invoke completed", Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("invoke error! " + e.Message, Tag);
            callback.Fail(e);
        }
    }

    public void Dispose() => Transport.Dispose();
}
