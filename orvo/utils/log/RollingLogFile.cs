using System.Text;
using Engine;

namespace Orvo.SDK.Framework.Utils.Log;

/// <summary>
/// The device's rolling log files, one set per log name, under "OfflineLogs" in the persistent data folder:
/// name.log is written, and when it would pass the size limit it moves to name.1.log (older ones shift up,
/// the oldest beyond the file count is deleted). Writes may come from any thread; each set has its own lock.
/// Failures to write are reported once on the console and never reach the caller.
/// </summary>
public sealed class RollingLogFile
{
    public const int DefaultFileSizeLimit = 10 * 1024 * 1024;
    public const int DefaultFileCount = 7;
    public const string FolderName = "OfflineLogs";

    private static readonly Dictionary<string, RollingLogFile> Files = new(StringComparer.Ordinal);
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly object _lock = new();
    private readonly string _folder;
    private readonly string _name;
    private readonly long _sizeLimit;
    private readonly int _fileCount;
    private bool _failureReported;

    private RollingLogFile(string folder, string name, long sizeLimit, int fileCount)
    {
        _folder = folder;
        _name = name;
        _sizeLimit = sizeLimit;
        _fileCount = fileCount;
    }

    /// <summary>The file being written.</summary>
    public string CurrentPath => Path.Combine(_folder, _name + ".log");

    /// <summary>
    /// Registers a log name with its size limit (bytes) and number of files; bad values fall back to 10 MiB
    /// and 7 files with a console warning. A name may only be letters, digits, '-' and '_', so it cannot leave the folder.
    /// </summary>
    public static bool Create(string logName, int fileSizeLimit, int fileCount)
    {
        if (string.IsNullOrEmpty(logName))
        {
            LogConsole.Warning("Log name cannot be null or empty");
            return false;
        }
        foreach (var c in logName)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                LogConsole.Warning($"[RollingLogFile] log name '{logName}' may hold only letters, digits, '-' and '_'");
                return false;
            }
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
        var folder = Path.Combine(Application.persistentDataPath, FolderName);
        lock (Files) Files[logName] = new RollingLogFile(folder, logName, fileSizeLimit, fileCount);
        return true;
    }

    public static RollingLogFile? Get(string logName)
    {
        lock (Files) return Files.TryGetValue(logName, out var f) ? f : null;
    }

    /// <summary>Appends one line under a registered name; false for an unknown name, an empty message or a failed write.</summary>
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
        var file = Get(logName);
        return file != null && file.Append(message);
    }

    private bool Append(string line)
    {
        var bytes = Utf8.GetBytes(line + "\n");
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(_folder);
                var path = CurrentPath;
                var info = new FileInfo(path);
                if (info.Exists && info.Length > 0 && info.Length + bytes.Length > _sizeLimit) Roll();
                using (var s = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
                    s.Write(bytes, 0, bytes.Length);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failureReported)
                {
                    _failureReported = true;
                    LogConsole.Warning($"[RollingLogFile] writing {_name} failed: {e.Message}");
                }
                return false;
            }
        }
    }

    private void Roll()
    {
        string Numbered(int i) => Path.Combine(_folder, $"{_name}.{i}.log");
        var oldest = Numbered(_fileCount - 1);
        if (_fileCount <= 1)
        {
            File.Delete(CurrentPath);
            return;
        }
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = _fileCount - 2; i >= 1; i--)
            if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1));
        File.Move(CurrentPath, Numbered(1));
    }

    internal static void ResetAll()
    {
        lock (Files) Files.Clear();
    }
}
