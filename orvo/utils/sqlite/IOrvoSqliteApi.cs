namespace OrvoSqlite;

/// <summary>The native SQLite plugin as the access layer sees it: one asynchronous call per method.</summary>
public interface IOrvoSqliteApi
{
    /// <summary>Calls <paramref name="method"/>; the task ends with the plugin's answer, on a thread that is not the caller's.</summary>
    Task<T> InvokeMethod<T>(string method, object? arguments);
}
