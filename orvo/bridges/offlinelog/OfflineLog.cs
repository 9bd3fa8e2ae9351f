using Engine;

namespace Orvo.OfflineLog;

/// <summary>
/// The static facade of the device's rolling log files: it checks the arguments, corrects bad sizes, and hands
/// the call to the platform logger, made once on the first call that passes the checks. Its warnings go
/// straight to the engine console, since the SDK log itself writes through here. Any thread.
/// </summary>
public static class OfflineLog
{
    public const int DefaultFileSizeLimit = 10485760;
    public const int DefaultFileCount = 7;
    public const int DefaultFileRollTime = 7;

    private static Lazy<IOfflineLogger> _offlineLogger = NewLazy();

    public static bool CreateLogger(string logName, int fileSizeLimit, int fileRollTime, int fileCount, bool echo, FormatterMode formatter)
    {
        if (string.IsNullOrEmpty(logName))
        {
            LogConsole.Warning("Log name cannot be null or empty");
            return false;
        }
        if (fileSizeLimit <= 0)
        {
            LogConsole.Warning($"Invalid file size limit: {fileSizeLimit}. Using default value.");
            fileSizeLimit = DefaultFileSizeLimit;
        }
        if (fileCount <= 0)
        {
            LogConsole.Warning($"Invalid file count: {fileCount}. Using default value.");
            fileCount = DefaultFileCount;
        }
        if (fileRollTime != DefaultFileRollTime) LogConsole.Warning("fileRollTime parameter is ignored on Android platform");
        return _offlineLogger.Value.CreateLogger(logName, fileSizeLimit, fileRollTime, fileCount, echo, formatter);
    }

    public static bool LogMessage(string logName, string message)
    {
        if (string.IsNullOrEmpty(logName))
        {
            LogConsole.Warning("Log name cannot be null or empty");
            return false;
        }
        if (string.IsNullOrEmpty(message))
        {
            LogConsole.Warning("Message cannot be null or empty");
            return false;
        }
        return _offlineLogger.Value.LogMessage(logName, message);
    }

    /// <summary>Replaces the platform logger (null: the Android one again, made afresh). Tests only.</summary>
    internal static void SetLoggerForTests(IOfflineLogger? logger)
    {
        _offlineLogger = logger == null ? NewLazy() : new Lazy<IOfflineLogger>(logger);
    }

    private static Lazy<IOfflineLogger> NewLazy() => new(() => new AndroidOfflineLogger(), LazyThreadSafetyMode.ExecutionAndPublication);
}
