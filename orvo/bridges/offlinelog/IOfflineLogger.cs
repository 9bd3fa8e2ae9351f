namespace Orvo.OfflineLog;

/// <summary>The platform's rolling file logger: named loggers are created once and then written by name.</summary>
public interface IOfflineLogger
{
    bool CreateLogger(string logName, int fileSizeLimit, int fileRollTime, int fileCount, bool echo, FormatterMode formatter);

    bool LogMessage(string logName, string message);
}
