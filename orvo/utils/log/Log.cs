using System.Collections.Concurrent;
using Engine;
using PellixLevel = Orvo.SDK.Pellix.Logger.LogLevel;
using PellixLogger = Orvo.SDK.Pellix.Logger.Logger;

namespace Orvo.SDK.Framework.Utils.Log;

/// <summary>
/// The SDK's one static log. A message at or above the runtime level becomes a <see cref="LogRecord"/> (the
/// last 2000 are kept for in-app viewers and handed to trackers) and is echoed to the engine console; a message
/// at or above the persistent level goes to the offline log's rolling file "orvosdk". Lines written before <see cref="Init"/>
/// wait in a queue and reach the file when it opens. Safe from any thread: the queues are concurrent, the
/// sequence is atomic and trackers are guarded by a reader-writer lock.
/// Values registered with <see cref="RegisterSecret"/> are written "******" wherever they appear, and identifiers
/// registered with <see cref="RegisterIdentifier"/> (the advertising, device, installation, attribution and Android
/// ids, as they become known) in their partly hidden form (ToSecretString with <see cref="VisibleIdChars"/>), in
/// records, console and file lines alike: a line cannot forget to mask them. Only log output changes; what callers
/// store or send is theirs. A tracker that throws is reported once
/// on the engine console and skipped; the other trackers and the logging call go on.
/// </summary>
public static class Log
{
    public const int MaxRecords = 2000;
    public const string OrvoSdkLogName = "orvosdk";

    /// <summary>The persistent level that writes nothing to the file.</summary>
    public const int PersistentOff = 65535;

    private static int _recordCount;
    private static string _appName = "GAME";
    private static int _persistentLevel = PellixLevel.Debug;
    private static int _runtimeLevel = PellixLevel.Verbose;
    private static int _initialized;
    private static int _facadeRegistered;
    private static int _fileSize = Orvo.OfflineLog.OfflineLog.DefaultFileSizeLimit;
    private static int _fileCount = Orvo.OfflineLog.OfflineLog.DefaultFileCount;
    private static int _fileCreated;
    private static ReaderWriterLockSlim? _trackersLock = new(LockRecursionPolicy.SupportsRecursion);

    public static readonly ConcurrentQueue<LogRecord> LatestLogRecords = new();
    public static readonly ConcurrentQueue<string> PendingPersistentMsg = new();
    private static readonly List<Action<LogRecord>> LogTrackers = new();

    private static Action<string> _persistentLog = EnqueuePending;

    /// <summary>How many registered secret values the log remembers (the most recent ones).</summary>
    public const int MaxSecrets = 32;

    /// <summary>How many registered identifiers the log remembers (the most recent ones).</summary>
    public const int MaxIdentifiers = 64;

    /// <summary>The characters an identifier shows at either end in a log line.</summary>
    public const int VisibleIdChars = 4;

    /// <summary>Identifiers shorter than this are not registered: they would mask ordinary words ("unknown").</summary>
    public const int MinIdentifierLength = 8;

    private static readonly object SecretsLock = new();
    private static string[] _secrets = Array.Empty<string>();
    // Pairs of (value, masked form), longest value first.
    private static (string Value, string Masked)[] _identifiers = Array.Empty<(string, string)>();
    // The identifiers in the order they were learnt, oldest first: the ones let go when there are too many.
    private static readonly List<(string Value, string Masked)> IdentifiersLearnt = new();
    private static readonly HashSet<Action<LogRecord>> FailedTrackers = new(ReferenceEqualityComparer.Instance);

    public static string AppName => _appName;
    public static int PersistentLevel => _persistentLevel;
    public static int RuntimeLevel => _runtimeLevel;
    public static bool IsInitialized => Volatile.Read(ref _initialized) == 1;

    /// <summary>Starts the log once per process: registers with the facade, takes the levels and opens the file log.</summary>
    public static void Init(string appName, int persistentLogFileSize, int persistentLogCount, int persistentLevel, int runtimeLevel)
    {
        if (Interlocked.CompareExchange(ref _initialized, 1, 0) != 0) return;
        if (Interlocked.Exchange(ref _facadeRegistered, 1) == 0) PellixLogger.Instance.AddLogDelegate(FromFacade);
        _appName = appName;
        _persistentLevel = persistentLevel;
        _runtimeLevel = runtimeLevel;
        _fileSize = persistentLogFileSize;
        _fileCount = persistentLogCount;
        if (persistentLevel == PersistentOff) return;
        EnsureFileLog();
        _persistentLog = WriteToPersistentLog;
        DrainPending();
    }

    public static void Verbose(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Verbose, message, tag, exception, null);
    public static void Debug(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Debug, message, tag, exception, null);
    public static void Info(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Info, message, tag, exception, null);
    public static void Warning(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Warning, message, tag, exception, null);
    public static void Error(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Error, message, tag, exception, null);
    public static void Fatal(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Fatal, message, tag, exception, null);

    public static void V(string message, string? tag = null, Exception? exception = null) => LogInternal(PellixLevel.Verbose, message, tag, exception, null);

    // The trailing flag is accepted for callers that pass it; it changes nothing.
    public static void D(string message, string? tag = null, Exception? exception = null, bool flag = false) => LogInternal(PellixLevel.Debug, message, tag, exception, null);
    public static void I(string message, string? tag = null, Exception? exception = null, bool flag = false) => LogInternal(PellixLevel.Info, message, tag, exception, null);
    public static void W(string message, string? tag = null, Exception? exception = null, bool flag = false) => LogInternal(PellixLevel.Warning, message, tag, exception, null);
    public static void E(string message, string? tag = null, Exception? exception = null, bool flag = false) => LogInternal(PellixLevel.Error, message, tag, exception, null);

    public static void SetRuntimeLevel(int level) => _runtimeLevel = level;

    /// <summary>65535 drops file lines from now on; any other level writes to the file and flushes what was pending.</summary>
    public static void SetPersistentLevel(int level)
    {
        _persistentLevel = level;
        if (level == PersistentOff)
        {
            _persistentLog = static _ => { };
            return;
        }
        // A file log switched on later than start-up (or before it) is opened now, so its lines are not lost.
        EnsureFileLog();
        _persistentLog = WriteToPersistentLog;
        DrainPending();
    }

    private static void EnsureFileLog()
    {
        if (Interlocked.Exchange(ref _fileCreated, 1) == 0) Orvo.OfflineLog.OfflineLog.CreateLogger(OrvoSdkLogName, _fileSize, Orvo.OfflineLog.OfflineLog.DefaultFileRollTime, _fileCount, false, Orvo.OfflineLog.FormatterMode.MAIN);
    }

    public static void AddTracker(Action<LogRecord>? tracker)
    {
        if (tracker == null) return;
        var l = _trackersLock;
        if (l == null) return;
        l.EnterWriteLock();
        try { LogTrackers.Add(tracker); }
        finally { l.ExitWriteLock(); }
    }

    public static void RemoveTracker(Action<LogRecord>? tracker)
    {
        if (tracker == null) return;
        var l = _trackersLock;
        if (l == null) return;
        l.EnterWriteLock();
        try { LogTrackers.Remove(tracker); }
        finally { l.ExitWriteLock(); }
    }

    /// <summary>
    /// Registers a value (a key, a password, a token) that the log must never show: from now on it is written
    /// "******" in records, console and file lines. Values shorter than four characters are ignored; the most
    /// recent <see cref="MaxSecrets"/> are kept. Any thread.
    /// </summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (SecretsLock)
        {
            var list = new List<string>(_secrets.Length + 1);
            foreach (var s in _secrets)
                if (s != value) list.Add(s);
            list.Add(value);
            if (list.Count > MaxSecrets) list.RemoveRange(0, list.Count - MaxSecrets);
            // Longest first, so a secret that contains another is masked whole.
            list.Sort((a, b) => b.Length.CompareTo(a.Length));
            _secrets = list.ToArray();
        }
    }

    /// <summary>
    /// Registers an identifier of the user or the device: from now on every log line shows it only as
    /// ToSecretString (<see cref="VisibleIdChars"/>), also where it appears percent-encoded. Values shorter than
    /// <see cref="MinIdentifierLength"/> are ignored; the most recent <see cref="MaxIdentifiers"/> are kept. Any thread.
    /// </summary>
    public static void RegisterIdentifier(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < MinIdentifierLength) return;
        var escaped = Uri.EscapeDataString(value);
        lock (SecretsLock)
        {
            if (Array.Exists(_identifiers, p => p.Value == value)) return;
            IdentifiersLearnt.Add((value, Extensions.StringExtensions.ToSecretString(value, VisibleIdChars)));
            if (escaped != value) IdentifiersLearnt.Add((escaped, Extensions.StringExtensions.ToSecretString(escaped, VisibleIdChars)));
            if (IdentifiersLearnt.Count > MaxIdentifiers) IdentifiersLearnt.RemoveRange(0, IdentifiersLearnt.Count - MaxIdentifiers);
            var list = new List<(string Value, string Masked)>(IdentifiersLearnt);
            // Longest first, so an identifier that contains another is masked whole.
            list.Sort((a, b) => b.Value.Length.CompareTo(a.Value.Length));
            _identifiers = list.ToArray();
        }
    }

    internal static string Mask(string text)
    {
        var secrets = _secrets;
        for (var i = 0; i < secrets.Length; i++)
        {
            if (text.Contains(secrets[i], StringComparison.Ordinal)) text = text.Replace(secrets[i], Extensions.StringExtensions.Mask, StringComparison.Ordinal);
        }
        var ids = _identifiers;
        for (var i = 0; i < ids.Length; i++)
        {
            if (text.Contains(ids[i].Value, StringComparison.Ordinal)) text = text.Replace(ids[i].Value, ids[i].Masked, StringComparison.Ordinal);
        }
        return text;
    }

    private static bool HasMasks => _secrets.Length > 0 || _identifiers.Length > 0;

    /// <summary>The kept records, oldest first: all of them, or those tagged <paramref name="filterTag"/> or with the app name.</summary>
    public static IEnumerable<LogRecord> DumpRecords(string? filterTag)
    {
        if (filterTag == null) return LatestLogRecords;
        var app = _appName;
        return LatestLogRecords.Where(r => r.Tag == filterTag || r.Tag == app);
    }

    public static void Dispose()
    {
        var l = Interlocked.Exchange(ref _trackersLock, null);
        l?.Dispose();
    }

    private static void LogInternal(int level, string message, string? tag, Exception? exception, IDictionary<string, object>? extras)
    {
        if (level < _runtimeLevel && level < _persistentLevel) return;
        if ((uint)level >= (uint)PellixLevel.LevelTags.Length)
            throw new ArgumentOutOfRangeException(nameof(level), level, "[Log] the level must be 0 (verbose) to 5 (fatal)");
        if (HasMasks) message = Mask(message);
        var thread = Thread.CurrentThread;
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] [{1}] [{2}] [{3}-{4}] {5}",
            _appName, PellixLevel.LevelTags[level], tag ?? "", thread.Name ?? "", thread.ManagedThreadId, message);
        if (exception != null) line += "\nException: " + (HasMasks ? Mask(exception.ToString()) : exception);
        if (level >= _runtimeLevel)
        {
            Record(new LogRecord(Interlocked.Increment(ref _recordCount), System.DateTime.Now, level, tag, message));
            switch (level)
            {
                case <= PellixLevel.Info: LogConsole.Info(line); break;
                case PellixLevel.Warning: LogConsole.Warning(line); break;
                default: LogConsole.Error(line); break;
            }
        }
        if (level >= _persistentLevel) _persistentLog(line);
    }

    // The facade's sink; registered once per process, it forwards only while the log is started.
    private static void FromFacade(int level, string message, string? tag, Exception? exception, IDictionary<string, object>? extras)
    {
        if (IsInitialized) LogInternal(level, message, tag, exception, extras);
    }

    private static void Record(LogRecord record)
    {
        if (LatestLogRecords.Count >= MaxRecords) LatestLogRecords.TryDequeue(out _);
        LatestLogRecords.Enqueue(record);
        var l = _trackersLock;
        if (l == null) return;
        l.EnterReadLock();
        try
        {
            for (var i = 0; i < LogTrackers.Count; i++)
            {
                var tracker = LogTrackers[i];
                try
                {
                    tracker(record);
                }
                catch (Exception e)
                {
                    // A faulty viewer must not break logging (on the SQLite thread it would leave tasks unanswered).
                    bool first;
                    lock (FailedTrackers) first = FailedTrackers.Add(tracker);
                    if (first) LogConsole.Error("[Log] a log tracker threw; it is skipped for that record: " + e);
                }
            }
        }
        finally { l.ExitReadLock(); }
    }

    private static void EnqueuePending(string line) => PendingPersistentMsg.Enqueue(line);

    // The offline log catches and reports its own failures; its answer changes nothing here.
    private static void WriteToPersistentLog(string line) => Orvo.OfflineLog.OfflineLog.LogMessage(OrvoSdkLogName, line);

    private static void DrainPending()
    {
        while (PendingPersistentMsg.TryDequeue(out var line)) _persistentLog(line);
    }

    /// <summary>Back to the state before start-up (tests only; the facade keeps its registered sink).</summary>
    internal static void ResetForTests()
    {
        _recordCount = 0;
        _appName = "GAME";
        _persistentLevel = PellixLevel.Debug;
        _runtimeLevel = PellixLevel.Verbose;
        _initialized = 0;
        _fileCreated = 0;
        _fileSize = Orvo.OfflineLog.OfflineLog.DefaultFileSizeLimit;
        _fileCount = Orvo.OfflineLog.OfflineLog.DefaultFileCount;
        _trackersLock ??= new ReaderWriterLockSlim(LockRecursionPolicy.SupportsRecursion);
        LatestLogRecords.Clear();
        PendingPersistentMsg.Clear();
        LogTrackers.Clear();
        lock (FailedTrackers) FailedTrackers.Clear();
        lock (SecretsLock)
        {
            _secrets = Array.Empty<string>();
            _identifiers = Array.Empty<(string, string)>();
            IdentifiersLearnt.Clear();
        }
        _persistentLog = EnqueuePending;
        Orvo.OfflineLog.OfflineLog.SetLoggerForTests(null);
        Platform.Plugins.DesktopOfflineLog.CloseAll();
    }
}
