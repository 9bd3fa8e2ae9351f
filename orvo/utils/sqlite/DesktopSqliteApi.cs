using Platform.Sqlite;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>
/// The native API object on the desktop: each call is dispatched to the transport's thread "NativeInvoker" (within
/// 1000 ms), which hands the <see cref="MethodCall"/>, converted by the wire rules, to the platform's SQLite plugin.
/// The plugin answers on its own thread. A refused dispatch or a throwing plugin fails the call at once; a call
/// without an answer fails after <see cref="CallTimeoutMs"/> on <see cref="Clock"/>.
/// </summary>
public sealed class DesktopSqliteApi : IOrvoSqliteApi, IDisposable
{
    public const int DispatchTimeoutMs = 1000;
    public const int DefaultCallTimeoutMs = 30000;
    private const string Tag = "OrvoSqlite";

    private readonly ISqlitePlugin _plugin;

    public DesktopSqliteApi(ISqlitePlugin plugin, AndroidSqliteTransport? transport = null, TimeProvider? clock = null)
    {
        _plugin = plugin ?? throw new ArgumentNullException(nameof(plugin));
        Transport = transport ?? new AndroidSqliteTransport();
        Clock = clock ?? TimeProvider.System;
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

    private void Invoke<T>(MethodCall call, SqliteResultCallback<T> callback)
    {
        SdkLog.I(string.Format("invoke call: {0} {1}", call.Method, WireValues.Describe(call.Arguments)), Tag);
        try
        {
            _plugin.Invoke(call.Method, WireValues.ToWire(call.Arguments), new PluginResultProxy(call.Method, callback));
            SdkLog.I("invoke completed", Tag);
        }
        catch (Exception e)
        {
            SdkLog.W("invoke error! " + e.Message, Tag);
            callback.Fail(e);
        }
    }

    public void Dispose() => Transport.Dispose();

    /// <summary>Converts the plugin's answer back by the wire rules and hands it to the waiting callback.</summary>
    private sealed class PluginResultProxy(string method, IResultCallback callback) : ISqlitePluginResult
    {
        public void OnResult(object? result)
        {
            SdkLog.I("[" + method + "] Invoke Completed!", Tag);
            callback.OnResult(WireValues.FromWire(result));
        }

        public void OnError(string code, string? message, object? details)
        {
            SdkLog.I("[" + method + "] onError " + code + " " + message, Tag);
            callback.OnError(code, message, WireValues.FromWire(details));
        }

        public void OnNotImplemented()
        {
            SdkLog.I("[" + method + "] onNotImplemented", Tag);
            callback.OnNotImplemented();
        }
    }
}
