namespace Platform.Sqlite;

/// <summary>
/// The native SQLite plugin as the SDK calls it: one method name with its arguments (string-keyed maps, lists,
/// strings, booleans and numbers of their own width), answered exactly once through <paramref name="result"/>,
/// later and on the plugin's own thread.
/// </summary>
public interface ISqlitePlugin
{
    void Invoke(string method, object? arguments, ISqlitePluginResult result);
}

/// <summary>The plugin's answer to one call: a result, an error with its code, or "not implemented".</summary>
public interface ISqlitePluginResult
{
    void OnResult(object? result);

    void OnError(string code, string? message, object? details);

    void OnNotImplemented();
}
