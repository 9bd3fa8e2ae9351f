namespace Orvo.SDK.Pellix.Logger;

/// <summary>
/// The small logger that the game and the native bridges write to. It keeps no lines itself: it hands each call
/// to the registered sinks, in order of registration, on the caller's thread. Sinks are registered during
/// start-up, before concurrent use, so the list takes no lock; it only grows.
/// </summary>
public sealed class Logger
{
    private static readonly Lazy<Logger> LazyInstance = new(() => new Logger(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<LogDelegate> _logDelegates = new();

    public static Logger Instance => LazyInstance.Value;

    private Logger() { }

    public void AddLogDelegate(LogDelegate logDelegate)
    {
        ArgumentNullException.ThrowIfNull(logDelegate);
        _logDelegates.Add(logDelegate);
    }

    public void Debug(string message, string? tag = null, Exception? exception = null) => LogInternal(LogLevel.Debug, message, tag, exception, null);
    public void Info(string message, string? tag = null, Exception? exception = null) => LogInternal(LogLevel.Info, message, tag, exception, null);
    public void Warning(string message, string? tag = null, Exception? exception = null) => LogInternal(LogLevel.Warning, message, tag, exception, null);
    public void Error(string message, string? tag = null, Exception? exception = null) => LogInternal(LogLevel.Error, message, tag, exception, null);

    public void LogInternal(int level, string message, string? tag, Exception? exception, IDictionary<string, object>? extras)
    {
        for (var i = 0; i < _logDelegates.Count; i++) _logDelegates[i](level, message, tag, exception, extras);
    }
}
