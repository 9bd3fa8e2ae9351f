namespace OrvoSqlite;

/// <summary>The three ways the plugin answers one call; only the first answer counts.</summary>
public interface IResultCallback
{
    void OnResult(object? result);

    void OnError(string code, string? message, object? details);

    void OnNotImplemented();
}
