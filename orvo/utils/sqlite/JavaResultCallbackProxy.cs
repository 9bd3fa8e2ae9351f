using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace OrvoSqlite;

/// <summary>
/// The managed side of "orvo.core.sqlite.SqliteResult$ResultCallback": the plugin calls exactly one of onResult,
/// onError and onNotImplemented, on its own thread; the value, converted from Java, goes to the waiting callback.
/// </summary>
public sealed class JavaResultCallbackProxy : JavaProxy
{
    public const string InterfaceName = "orvo.core.sqlite.SqliteResult$ResultCallback";
    private const string Tag = "OrvoSqlite";

    private readonly string _method;
    private readonly IResultCallback _callback;

    public JavaResultCallbackProxy(string method, IResultCallback callback) : base(InterfaceName)
    {
        _method = method;
        _callback = callback;
    }

    public void OnResult(object? result)
    {
        SdkLog.I("[" + _method + "] Invoke Completed!", Tag);
        _callback.OnResult(JavaValueConverter.FromJava(result));
    }

    public void OnError(string? code, string? message, object? details)
    {
        SdkLog.I("[" + _method + "] onError " + code + " " + message, Tag);
        _callback.OnError(code ?? "", message, JavaValueConverter.FromJava(details));
    }

    public void OnNotImplemented()
    {
        SdkLog.I("[" + _method + "] onNotImplemented", Tag);
        _callback.OnNotImplemented();
    }
}
