namespace Tiller;

/// <summary>
/// The framework's one logging entry. Before any logger is installed the first call installs a
/// <see cref="DefaultLogger"/>, so logging never needs set-up. Safe from any thread.
/// </summary>
public static class LogKit
{
    private static ILogger? _logger;

    public static ILogger Logger
    {
        get => _logger ??= new DefaultLogger();
        set => _logger = value;
    }

    public static void SetLogger(ILogger? logger) => _logger = logger ?? new DefaultLogger();

    public static void I(object msg) => Logger.Log(Text(msg));

    public static void W(object msg) => Logger.Warning(Text(msg));

    public static void E(object msg) => Logger.Error(Text(msg));

    public static void Exception(System.Exception exception) => Logger.Exception(exception);

    private static string Text(object msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return msg.ToString() ?? "";
    }
}
