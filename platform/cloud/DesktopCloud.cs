using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Cloud;

/// <summary>
/// The cloud back end on the desktop: dependency check, remote configuration, push messaging, custom-token
/// sign-in, analytics and crash reporting. Asynchronous operations answer on a worker thread after
/// <see cref="CloudOptions.DelayMs"/>, and fail or hang when the options say so. Remote values, the push token and
/// the app-instance id are kept under "cloud" in the persistent data folder, so they survive a restart as on a
/// device. Analytics and crash calls are kept in memory for tests; crash reports are also appended to
/// "crash_reports.log". <see cref="Current"/> is the process's back end, made from the environment on first use
/// and again after an engine reset. Thread-safe.
/// </summary>
public sealed class DesktopCloud
{
    public const string StateFolder = "cloud";
    public const string StateFileName = "state.json";
    public const string CrashLogFileName = "crash_reports.log";

    private static DesktopCloud? _current;
    private static readonly object CurrentLock = new();

    private readonly object _lock = new();
    private readonly string _dir;
    private int _emptyTokensLeft;

    // Remote configuration.
    private Dictionary<string, string> _defaults = new();
    private Dictionary<string, string> _fetched = new();
    private Dictionary<string, string> _active = new();
    private bool _fetchedPending;
    private DateTime? _fetchTime;
    private CloudFetchStatus _fetchStatus = CloudFetchStatus.Pending;
    private long _fetchTimeoutMs = 60000;
    private long _minimumFetchIntervalMs = 43200000;

    // Installation.
    private string _installationId = "";
    private string _pushToken = "";

    // Recorded calls.
    private readonly List<CloudEvent> _events = new();
    private readonly Dictionary<string, string?> _userProperties = new();
    private readonly List<string> _screens = new();
    private readonly Dictionary<string, string> _consent = new();
    private readonly List<CloudCrashReport> _exceptions = new();
    private readonly List<string> _crashLog = new();
    private readonly Dictionary<string, string> _customKeys = new();
    private string? _analyticsUserId, _crashUserId;
    private int _fetchCount;

    static DesktopCloud()
    {
        EngineLoop.AfterReset += () =>
        {
            lock (CurrentLock) _current = null;
        };
    }

    public DesktopCloud(CloudOptions? options = null)
    {
        Options = options ?? CloudOptions.FromEnvironment();
        _dir = Options.StateDir ?? Path.Combine(Application.persistentDataPath, StateFolder);
        _emptyTokensLeft = Options.PushEmptyCount;
        Load();
    }

    /// <summary>The process's back end; made from the environment when none is installed.</summary>
    public static DesktopCloud Current
    {
        get
        {
            lock (CurrentLock) return _current ??= new DesktopCloud();
        }
    }

    /// <summary>Makes <paramref name="cloud"/> the process's back end (until the next engine reset).</summary>
    public static DesktopCloud Install(DesktopCloud cloud)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        lock (CurrentLock) _current = cloud;
        return cloud;
    }

    public CloudOptions Options { get; }

    /// <summary>Raised on a worker thread for every push message.</summary>
    public event Action<CloudMessage>? MessageReceived;

    /// <summary>Raised on a worker thread when the push token is made anew.</summary>
    public event Action<string>? TokenReceived;

    // ---- dependencies ----

    public Task<string> CheckDependenciesAsync() => Answer("checkDependencies", () => Options.DependencyStatus);

    // ---- remote configuration ----

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object?> defaults) => Answer("setDefaults", () =>
    {
        var map = new Dictionary<string, string>();
        foreach (var (key, value) in defaults) map[key] = ToText(value);
        lock (_lock) _defaults = map;
        return true;
    });

    /// <summary>Makes the last fetched values active; true when there were values not yet active.</summary>
    public Task<bool> ActivateAsync() => Answer("activate", () =>
    {
        lock (_lock) return ActivateLocked();
    });

    public Task SetConfigSettingsAsync(long fetchTimeoutMs, long minimumFetchIntervalMs) => Answer("setConfigSettings", () =>
    {
        lock (_lock)
        {
            _fetchTimeoutMs = fetchTimeoutMs;
            _minimumFetchIntervalMs = minimumFetchIntervalMs;
        }
        return true;
    });

    /// <summary>The minimum fetch interval in effect, in milliseconds.</summary>
    public long MinimumFetchIntervalMs
    {
        get { lock (_lock) return _minimumFetchIntervalMs; }
    }

    public long FetchTimeoutMs
    {
        get { lock (_lock) return _fetchTimeoutMs; }
    }

    /// <summary>How many fetches reached the server.</summary>
    public int FetchCount
    {
        get { lock (_lock) return _fetchCount; }
    }

    /// <summary>
    /// Fetches the server's values and activates them; true when a fetch was made. Within the minimum fetch interval
    /// of the last fetch nothing is fetched and the answer is false. A server file that cannot be read fails the
    /// fetch, which is then recorded as failed.
    /// </summary>
    public Task<bool> FetchAndActivateAsync() => Answer("fetchAndActivate", () =>
    {
        lock (_lock)
        {
            var now = DateTime.UtcNow;
            if (_fetchTime is { } last && (now - last).TotalMilliseconds < _minimumFetchIntervalMs) return false;
            _fetchCount++;
            Dictionary<string, string> values;
            try
            {
                values = ReadServerValues();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                _fetchStatus = CloudFetchStatus.Failure;
                Save();
                throw new CloudException("fetchAndActivate", "the server's values in \"" + Options.RemoteConfigFile + "\" could not be read: " + e.Message);
            }
            _fetched = values;
            _fetchedPending = true;
            _fetchTime = now;
            _fetchStatus = CloudFetchStatus.Success;
            ActivateLocked();
            return true;
        }
    });

    /// <summary>The active value of <paramref name="key"/>, else its default, else an empty static value.</summary>
    public CloudConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var remote)) return new CloudConfigValue(remote, CloudValueSource.Remote);
            if (_defaults.TryGetValue(key, out var def)) return new CloudConfigValue(def, CloudValueSource.Default);
            return new CloudConfigValue("", CloudValueSource.Static);
        }
    }

    /// <summary>Every key with an active or default value, sorted.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_lock) return _active.Keys.Union(_defaults.Keys).OrderBy(k => k, StringComparer.Ordinal).ToList();
        }
    }

    public CloudFetchInfo Info
    {
        get { lock (_lock) return new CloudFetchInfo(_fetchTime, _fetchStatus); }
    }

    // ---- messaging ----

    /// <summary>The installation's push token, made once and kept; "" for the first <see cref="CloudOptions.PushEmptyCount"/> requests.</summary>
    public Task<string> GetTokenAsync() => Answer("getToken", () =>
    {
        lock (_lock)
        {
            if (_emptyTokensLeft > 0)
            {
                _emptyTokensLeft--;
                return "";
            }
            if (_pushToken.Length == 0)
            {
                _pushToken = NewToken();
                Save();
            }
            return _pushToken;
        }
    });

    /// <summary>Test hook: makes a new push token and raises <see cref="TokenReceived"/> with it.</summary>
    public Task<string> RotateTokenAsync() => Answer("rotateToken", () =>
    {
        string token;
        lock (_lock)
        {
            _pushToken = token = NewToken();
            Save();
        }
        TokenReceived?.Invoke(token);
        return token;
    });

    /// <summary>Test hook: delivers <paramref name="message"/> as if it had been pushed.</summary>
    public Task DeliverMessageAsync(CloudMessage message) => Answer("deliverMessage", () =>
    {
        MessageReceived?.Invoke(message);
        return true;
    });

    // ---- authentication ----

    /// <summary>Signs in with a custom token: it must be signed with the options' key and not expired; the user's uid is the token's.</summary>
    public Task<CloudUser> SignInWithCustomTokenAsync(string token) => Answer("signInWithCustomToken", () =>
    {
        if (!CloudTokens.TryVerify(token, Options.AuthKey, DateTimeOffset.UtcNow, out var uid, out var error))
            throw new CloudException("signInWithCustomToken", "the custom token was refused: " + error);
        return new CloudUser(uid);
    });

    // ---- analytics ----

    public Task<string> GetAppInstanceIdAsync() => Answer("getAppInstanceId", () =>
    {
        lock (_lock) return _installationId;
    });

    public void LogEvent(string name, IEnumerable<CloudParameter> parameters)
    {
        lock (_lock) _events.Add(new CloudEvent(name, parameters.ToList()));
    }

    public void SetUserProperty(string key, string? value)
    {
        lock (_lock) _userProperties[key] = value;
    }

    public void SetAnalyticsUserId(string? id)
    {
        lock (_lock) _analyticsUserId = id;
    }

    public void LogScreenView(string screenName, string screenClass)
    {
        lock (_lock) _screens.Add(screenName + "|" + screenClass);
    }

    public void SetConsent(IReadOnlyDictionary<string, string> consent)
    {
        lock (_lock)
            foreach (var (k, v) in consent) _consent[k] = v;
    }

    // ---- crash reports ----

    public bool CrashCollectionEnabled { get; set; } = true;

    public bool UncaughtExceptionAsFatal { get; set; }

    public void CrashLog(string message)
    {
        lock (_lock) _crashLog.Add(message);
    }

    public void CrashLogException(Exception exception)
    {
        var report = new CloudCrashReport(exception.GetType().FullName ?? exception.GetType().Name, exception.Message, exception.StackTrace ?? "");
        lock (_lock)
        {
            _exceptions.Add(report);
            try
            {
                Directory.CreateDirectory(_dir);
                File.AppendAllText(Path.Combine(_dir, CrashLogFileName),
                    report.Type + ": " + report.Message + Environment.NewLine + report.Stack + Environment.NewLine + "--" + Environment.NewLine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Warning("[DesktopCloud] the crash report could not be written to " + CrashLogFileName + ": " + e.Message);
            }
        }
    }

    public void CrashSetCustomKey(string key, string value)
    {
        lock (_lock) _customKeys[key] = value;
    }

    public void CrashSetUserId(string? id)
    {
        lock (_lock) _crashUserId = id;
    }

    // ---- what was recorded ----

    public IReadOnlyList<CloudEvent> Events { get { lock (_lock) return _events.ToList(); } }
    public IReadOnlyDictionary<string, string?> UserProperties { get { lock (_lock) return new Dictionary<string, string?>(_userProperties); } }
    public IReadOnlyList<string> ScreenViews { get { lock (_lock) return _screens.ToList(); } }
    public IReadOnlyDictionary<string, string> Consent { get { lock (_lock) return new Dictionary<string, string>(_consent); } }
    public IReadOnlyList<CloudCrashReport> Exceptions { get { lock (_lock) return _exceptions.ToList(); } }
    public IReadOnlyList<string> CrashLogLines { get { lock (_lock) return _crashLog.ToList(); } }
    public IReadOnlyDictionary<string, string> CustomKeys { get { lock (_lock) return new Dictionary<string, string>(_customKeys); } }
    public string? AnalyticsUserId { get { lock (_lock) return _analyticsUserId; } }
    public string? CrashUserId { get { lock (_lock) return _crashUserId; } }

    // ---- inside ----

    private Task<T> Answer<T>(string operation, Func<T> work)
    {
        if (Options.Failing.TryGetValue(operation, out var hang) && hang)
            return new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously).Task;
        var delay = Options.DelayMs;
        return Task.Run(async () =>
        {
            if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
            if (Options.Failing.ContainsKey(operation))
                throw new CloudException(operation, "failed (" + CloudOptions.FailVariable + ")");
            return work();
        });
    }

    private bool ActivateLocked()
    {
        if (!_fetchedPending) return false;
        _active = new Dictionary<string, string>(_fetched);
        _fetchedPending = false;
        Save();
        return true;
    }

    private Dictionary<string, string> ReadServerValues()
    {
        var map = new Dictionary<string, string>();
        if (string.IsNullOrWhiteSpace(Options.RemoteConfigFile)) return map;
        var root = JsonNode.Parse(File.ReadAllText(Options.RemoteConfigFile)) as JsonObject
                   ?? throw new JsonException("the file holds no JSON object");
        foreach (var (key, node) in root) map[key] = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString() ?? "";
        return map;
    }

    private static string ToText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => JsonSerializer.Serialize(value),
    };

    private static string NewToken() => "kst-" + Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Writes an empty state to text and reads it back, in memory only, so that the serializer's code for the kept
    /// state is ready before the first start-up reads or writes it. Any thread (a host's start-up warm-up).
    /// </summary>
    public static void WarmUpState() => _ = JsonSerializer.Deserialize<State>(JsonSerializer.Serialize(new State()));

    private sealed class State
    {
        public string InstallationId { get; set; } = "";
        public string PushToken { get; set; } = "";
        public Dictionary<string, string> Fetched { get; set; } = new();
        public Dictionary<string, string> Active { get; set; } = new();
        public bool FetchedPending { get; set; }
        public DateTime? FetchTime { get; set; }
        public CloudFetchStatus FetchStatus { get; set; } = CloudFetchStatus.Pending;
    }

    // A damaged state file is kept aside (KeptCopies) and the state starts afresh, with a new installation id.
    private void Load()
    {
        var path = Path.Combine(_dir, StateFileName);
        State? state = null;
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[DesktopCloud] the kept state in " + path + " could not be read and starts afresh: " + e.Message);
        }
        if (text != null)
        {
            try
            {
                state = JsonSerializer.Deserialize<State>(text) ?? throw new JsonException("the state is null");
                if (state.InstallationId == null || state.PushToken == null || state.Fetched == null || state.Active == null
                    || state.Fetched.Values.Any(v => v == null) || state.Active.Values.Any(v => v == null) || !Enum.IsDefined(state.FetchStatus))
                    throw new JsonException("the state has empty or unknown members");
            }
            catch (JsonException e)
            {
                state = null;
                var aside = KeptCopies.KeepAside(path, "DesktopCloud");
                LogConsole.Warning("[DesktopCloud] the kept state in " + path + " is damaged (" + e.Message + ") and starts afresh"
                    + (aside != null ? "; the file was kept as " + Path.GetFileName(aside) : ""));
            }
        }
        state ??= new State();
        _installationId = state.InstallationId;
        _pushToken = state.PushToken;
        _fetched = state.Fetched;
        _active = state.Active;
        _fetchedPending = state.FetchedPending;
        _fetchTime = state.FetchTime;
        _fetchStatus = state.FetchStatus;
        if (_installationId.Length == 0)
        {
            _installationId = Guid.NewGuid().ToString("N");
            Save();
        }
    }

    private void Save()
    {
        var state = new State
        {
            InstallationId = _installationId, PushToken = _pushToken, Fetched = _fetched, Active = _active,
            FetchedPending = _fetchedPending, FetchTime = _fetchTime, FetchStatus = _fetchStatus,
        };
        try
        {
            Directory.CreateDirectory(_dir);
            var path = Path.Combine(_dir, StateFileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(state));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[DesktopCloud] the state could not be kept in " + _dir + ": " + e.Message);
        }
    }
}
