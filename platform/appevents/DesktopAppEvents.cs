using System.Text.Json;
using Engine;

namespace Platform.AppEvents;

/// <summary>
/// The app-events SDK on the desktop. It records every call in order (<see cref="Calls"/>) and appends each as a
/// JSON line to "appevents.log" in the persistent data folder; it draws nothing. The initialisation answers on
/// the main thread after the configured delay in unscaled frame time, throws, or never answers, as the options
/// say. <see cref="Current"/> is the process's SDK, made from the environment on first use and again after an
/// engine reset. Thread-safe.
/// </summary>
public sealed class DesktopAppEvents : IAppEventsSdk
{
    public const string LogFileName = "appevents.log";

    private static DesktopAppEvents? _current;
    private static readonly object CurrentLock = new();

    private readonly object _lock = new();
    private readonly List<AppEventsCall> _calls = new();
    private readonly string _logFile;
    private volatile bool _initialized;
    private StreamWriter? _writer;

    static DesktopAppEvents()
    {
        EngineLoop.AfterReset += () =>
        {
            lock (CurrentLock)
            {
                _current?.Close();
                _current = null;
            }
        };
    }

    public DesktopAppEvents(AppEventsOptions? options = null)
    {
        Options = options ?? AppEventsOptions.FromEnvironment();
        _logFile = Options.LogFile ?? Path.Combine(Application.persistentDataPath, LogFileName);
    }

    public static DesktopAppEvents Current
    {
        get
        {
            lock (CurrentLock) return _current ??= new DesktopAppEvents();
        }
    }

    public static DesktopAppEvents Install(DesktopAppEvents sdk)
    {
        lock (CurrentLock)
        {
            if (!ReferenceEquals(_current, sdk)) _current?.Close();
            _current = sdk;
        }
        return sdk;
    }

    public AppEventsOptions Options { get; }

    public bool IsInitialized => _initialized;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<AppEventsCall> Calls
    {
        get { lock (_lock) return _calls.ToList(); }
    }

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        Record("init", null, null, null);
        if (Options.Init == AppEventsInit.Fail) throw new InvalidOperationException("[DesktopAppEvents] initialisation failed (" + AppEventsOptions.InitVariable + "=fail)");
        if (Options.Init == AppEventsInit.Never) return;
        FrameTask.Post(() => Complete(onInitComplete).Forget());
    }

    public void ActivateApp() => Record("activateApp", null, null, null);

    public void SetAdvertiserIdCollectionEnabled(bool enabled) => Record("setAdvertiserIdCollectionEnabled", null, enabled, null);

    public void SetAutoLogAppEventsEnabled(bool enabled) => Record("setAutoLogAppEventsEnabled", null, enabled, null);

    public void LogAppEvent(string logEvent, float? valueToSum, IDictionary<string, object?>? parameters)
        => Record("logAppEvent", logEvent, valueToSum, parameters);

    public void LogPurchase(float logPurchase, string currency, IDictionary<string, object?>? parameters)
        => Record("logPurchase", currency, logPurchase, parameters);

    private async Task Complete(Action onInitComplete)
    {
        if (Options.InitDelayMs > 0) await FrameTask.DelayMs(Options.InitDelayMs, ignoreTimeScale: true);
        _initialized = true;
        Record("initComplete", null, null, null);
        onInitComplete();
    }

    private void Record(string call, string? name, object? value, IDictionary<string, object?>? parameters)
    {
        var entry = new AppEventsCall(call, name, value, parameters == null ? null : new Dictionary<string, object?>(parameters));
        string line;
        try
        {
            line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["call"] = call, ["name"] = name, ["value"] = value, ["parameters"] = entry.Parameters,
            });
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            line = JsonSerializer.Serialize(new Dictionary<string, object?> { ["call"] = call, ["name"] = name, ["error"] = e.Message });
        }
        lock (_lock)
        {
            _calls.Add(entry);
            try
            {
                if (_writer == null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(_logFile)!);
                    _writer = new StreamWriter(new FileStream(_logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
                }
                _writer.Write(line);
                _writer.Write('\n');
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning("[DesktopAppEvents] could not append to " + _logFile + ": " + e.Message);
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    /// <summary>Closes the log file; a later call opens it again.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>One call of the app-events SDK: its operation, the event name (or currency), value and parameters.</summary>
public sealed record AppEventsCall(string Call, string? Name, object? Value, IReadOnlyDictionary<string, object?>? Parameters);
