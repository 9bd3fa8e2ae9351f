namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One line of the engine's log console.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, Exception? Exception, DateTime At);

/// <summary>
/// The engine's log console: plain, warning, error and exception lines. Lines go to the listeners
/// (the desktop host prints them; tests capture them). Safe to call from any thread; listeners are called
/// on the calling thread.
/// </summary>
public static class LogConsole
{
    private static readonly object Gate = new();
    private static Action<LogLine>[] _listeners = Array.Empty<Action<LogLine>>();

    /// <summary>Write lines to the standard error stream (on by default; tests turn it off).</summary>
    public static bool EchoToStdErr { get; set; } = true;

    /// <summary>The lowest level echoed to the standard error stream.</summary>
    public static LogLevel EchoLevel { get; set; } = LogLevel.Info;

    public static void AddListener(Action<LogLine> listener)
    {
        lock (Gate) _listeners = [.. _listeners, listener];
    }

    public static void RemoveListener(Action<LogLine> listener)
    {
        lock (Gate) _listeners = _listeners.Where(l => l != listener).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? context = null)
        => Write(LogLevel.Exception, context == null ? exception.ToString() : context + ": " + exception, exception);

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var line = new LogLine(level, message, exception, DateTime.Now);
        if (EchoToStdErr && level >= EchoLevel)
        {
            var prefix = level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", LogLevel.Exception => "X ", _ => "I " };
            try { Console.Error.WriteLine(prefix + message); } catch (IOException) { }
        }
        var listeners = _listeners;
        foreach (var l in listeners)
        {
            try { l(line); }
            catch (System.Exception) { /* a broken listener must not break logging */ }
        }
    }
}
