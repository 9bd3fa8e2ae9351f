namespace Orvo.SDK.Pellix.Logger;

/// <summary>
/// The static facade the game and the native bridges call. Before the SDK log has started nothing is
/// registered and the calls go nowhere; afterwards they are logged like the SDK's own lines.
/// The trailing flag is accepted for callers that pass it and has no effect.
/// </summary>
public static class Log
{
    public static void D(string message, string? tag = null, Exception? exception = null, bool flag = false)
        => Logger.Instance.LogInternal(LogLevel.Debug, message, tag, exception, null);

    public static void I(string message, string? tag = null, Exception? exception = null, bool flag = false)
        => Logger.Instance.LogInternal(LogLevel.Info, message, tag, exception, null);

    public static void W(string message, string? tag = null, Exception? exception = null, bool flag = false)
        => Logger.Instance.LogInternal(LogLevel.Warning, message, tag, exception, null);

    public static void E(string message, string? tag = null, Exception? exception = null, bool flag = false)
        => Logger.Instance.LogInternal(LogLevel.Error, message, tag, exception, null);
}
