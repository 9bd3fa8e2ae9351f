using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>
/// The maker's offline-log plugin on the desktop ("com.orvo.artifact.OfflineLog", made with the activity):
/// "createLogger"(name, size, count, echo, formatter) registers a set of rolling files under "OfflineLogs" in
/// the persistent data folder, and "log"(name, message) appends one line to it. name.log is written; when a
/// line would take it past the size limit it moves to name.1.log (older ones shift up, the oldest beyond the
/// file count is deleted). The MAIN formatter (0) puts the time and the level before the message, RAW (1)
/// writes it as given; echo repeats each line on the engine console. Loggers are process-wide, so every object
/// of the class writes the same files. Calls may come from any thread; each set has its own lock and every line
/// is one write, so lines are never torn. A name never created answers false; a failed write answers false
/// and is reported once on the console.
/// </summary>
public sealed class DesktopOfflineLog
{
    public const string ClassName = "com.orvo.artifact.OfflineLog";
    public const string FolderName = "OfflineLogs";
    public const int FormatterMain = 0;
    public const int FormatterRaw = 1;

    private static readonly ConcurrentDictionary<string, RollingFile> Loggers = new(StringComparer.Ordinal);

    public JavaClass ToJavaClass() => new JavaClass(ClassName).Constructor(args =>
    {
        if (args.Length != 1 || args[0] is not JavaObject) throw new ArgumentException("the offline log is made with the current activity");
        return new JavaObject(ClassName)
            .Method("createLogger", a =>
            {
                if (a.Length != 5 || a[0] is not string name || a[1] is not int size || a[2] is not int count || a[3] is not bool echo || a[4] is not int formatter)
                    throw new ArgumentException("createLogger takes (String name, int size, int count, boolean echo, int formatter)");
                return CreateLogger(name, size, count, echo, formatter);
            })
            .Method("log", a =>
            {
                if (a.Length != 2) throw new ArgumentException("log takes (String name, String message)");
                return Log(a[0] as string, a[1] as string);
            });
    });

    /// <summary>
    /// Registers (or re-configures) a log name. A name may only be letters, digits, '-' and '_', so it cannot
    /// leave the folder; a size or count of zero or less is refused (the bridge corrects them before).
    /// </summary>
    public static bool CreateLogger(string name, int fileSizeLimit, int fileCount, bool echo, int formatter)
    {
        if (!IsSafeName(name))
        {
            LogConsole.Warning($"[OfflineLog] log name '{name}' may hold only letters, digits, '-' and '_'");
            return false;
        }
        if (fileSizeLimit <= 0 || fileCount <= 0 || formatter is not (FormatterMain or FormatterRaw))
        {
            LogConsole.Warning($"[OfflineLog] {name}: size {fileSizeLimit}, count {fileCount} and formatter {formatter} are not all valid");
            return false;
        }
        var folder = Path.Combine(Application.persistentDataPath, FolderName);
        Loggers.AddOrUpdate(name, _ => new RollingFile(folder, name, fileSizeLimit, fileCount, echo, formatter),
            (_, old) => old.Reconfigure(folder, fileSizeLimit, fileCount, echo, formatter));
        return true;
    }

    public static bool Log(string? name, string? message)
    {
        if (string.IsNullOrEmpty(name) || message == null) return false;
        return Loggers.TryGetValue(name, out var file) && file.Append(message);
    }

    /// <summary>The file a log name writes now, or null for a name never created.</summary>
    public static string? CurrentPath(string name) => Loggers.TryGetValue(name, out var f) ? f.CurrentPath : null;

    /// <summary>Closes every file and forgets every name (tests, and the end of the process).</summary>
    public static void CloseAll()
    {
        foreach (var name in Loggers.Keys)
            if (Loggers.TryRemove(name, out var f)) f.Close();
    }

    private static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    private sealed class RollingFile
    {
        private static readonly Encoding Utf8 = new UTF8Encoding(false);

        private readonly object _lock = new();
        private readonly string _name;
        private string _folder;
        private long _sizeLimit;
        private int _fileCount;
        private bool _echo;
        private int _formatter;
        private FileStream? _stream;
        private long _length;
        private bool _failureReported;

        public RollingFile(string folder, string name, long sizeLimit, int fileCount, bool echo, int formatter)
        {
            _folder = folder;
            _name = name;
            _sizeLimit = sizeLimit;
            _fileCount = fileCount;
            _echo = echo;
            _formatter = formatter;
        }

        public string CurrentPath => Path.Combine(_folder, _name + ".log");

        public RollingFile Reconfigure(string folder, long sizeLimit, int fileCount, bool echo, int formatter)
        {
            lock (_lock)
            {
                if (folder != _folder) CloseStream();
                _folder = folder;
                _sizeLimit = sizeLimit;
                _fileCount = fileCount;
                _echo = echo;
                _formatter = formatter;
            }
            return this;
        }

        public bool Append(string message)
        {
            var line = _formatter == FormatterMain ? Stamp() + " I/" + _name + ": " + message : message;
            var bytes = Utf8.GetBytes(line + "\n");
            bool echo;
            lock (_lock)
            {
                echo = _echo;
                try
                {
                    if (_stream == null)
                    {
                        Directory.CreateDirectory(_folder);
                        _stream = Open();
                        _length = _stream.Length;
                    }
                    if (_length > 0 && _length + bytes.Length > _sizeLimit)
                    {
                        CloseStream();
                        Roll();
                        _stream = Open();
                        _length = 0;
                    }
                    _stream.Write(bytes, 0, bytes.Length);
                    _length += bytes.Length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    CloseStream();
                    if (!_failureReported)
                    {
                        _failureReported = true;
                        LogConsole.Warning($"[OfflineLog] writing {_name} failed: {e.Message}");
                    }
                    return false;
                }
            }
            if (echo) LogConsole.Info(line);
            return true;
        }

        // The local time to the millisecond; the zone's offset is looked up once a minute, not per line.
        private static long _offsetUntil;
        private static TimeSpan _offset;

        private static string Stamp()
        {
            var utc = DateTime.UtcNow;
            if (utc.Ticks >= Volatile.Read(ref _offsetUntil))
            {
                _offset = TimeZoneInfo.Local.GetUtcOffset(utc);
                Volatile.Write(ref _offsetUntil, utc.Ticks + TimeSpan.TicksPerMinute);
            }
            return (utc + _offset).ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        }

        public void Close()
        {
            lock (_lock) CloseStream();
        }

        // No buffer of our own: each line is one write to the system, so a crash loses nothing already logged.
        private FileStream Open() => new(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);

        private void CloseStream()
        {
            try { _stream?.Dispose(); }
            catch (IOException) { }
            _stream = null;
        }

        private void Roll()
        {
            string Numbered(int i) => Path.Combine(_folder, $"{_name}.{i}.log");
            if (_fileCount <= 1)
            {
                File.Delete(CurrentPath);
                return;
            }
            var oldest = Numbered(_fileCount - 1);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (var i = _fileCount - 2; i >= 1; i--)
                if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1), overwrite: true);
            File.Move(CurrentPath, Numbered(1), overwrite: true);
        }
    }
}
