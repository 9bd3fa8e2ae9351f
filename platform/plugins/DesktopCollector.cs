using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using Platform.Bridge;

namespace Platform.Plugins;

/// <summary>
/// The maker's analytics collector on the desktop, a static Java class of the name in
/// <see cref="CollectorSetting.ClassName"/>. "logEvent" appends the event to a queue file under "collector/" in
/// the persistent data folder (at most 10,000 events and 7 days: older ones are dropped, with a DELETE_EXPIRED
/// report). Every 10 s, or as soon as 50 events wait, the queue is posted in batches as JSON to base URL +
/// "/v1/events" (15 s limit each); events the server accepted (a 2xx answer) leave the queue, so none is sent
/// twice, and the queue survives a restart. With error reports on ("setEnableErrorLog" true and
/// "initCallback" given) a failed upload sends code 14 and a host name that does not resolve code 1003 to the
/// named engine object. An upload counts only when its answer is a 2xx with an empty or JSON body of at most
/// <see cref="CollectorSetting.MaxAnswerBytes"/>; a redirect is followed only when it keeps the method (307, 308)
/// and the scheme, host and port. No base URL: events stay queued and nothing is sent. Tokens and ids it is given are
/// never logged. Any thread; one upload runs at a time, on the thread pool.
/// The files are written off the caller's thread: "logEvent" queues the event in memory and hands the write to one
/// writer on the thread pool, which appends every event that came since its last write (or rewrites the queue) and
/// then the counters. Whatever tells that events are stored (the counts, the audit snapshot, <see cref="QueuedNames"/>,
/// <see cref="WaitUntilStored"/>) waits first, up to <see cref="StoreWait"/>, until the events logged before it are in
/// the files, and an upload takes sent events out of the file before it goes on; disposing waits for the last writes
/// as well. A kill can lose only the events logged since the writer's last write, which nothing has yet said are stored.
/// </summary>
public sealed class DesktopCollector : IDisposable
{
    public const string EventsPath = "/v1/events";
    public const string QueueFileName = "queue.jsonl";
    public const string StateFileName = "state.json";
    public const int UploadFailCode = 14;
    public const int DeleteExpiredCode = 12;
    public const int LookupCode = 1003;

    /// <summary>The most same-origin redirects one upload follows.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The longest a caller waits for the writer before it answers from memory (with a warning).</summary>
    public static readonly TimeSpan StoreWait = TimeSpan.FromSeconds(5);

    private readonly CollectorSetting _setting;
    private readonly object _lock = new();
    private readonly SemaphoreSlim _uploading = new(1, 1);
    private readonly List<QueuedEvent> _queue = new();
    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private HttpClient? _http;
    private ITimer? _timer;
    private string _folder = "";
    private bool _loaded;
    private long _seq, _stored, _uploaded, _failedUploads;
    // Events dropped from the front of the queue stay in the file until the next rewrite: the file is rewritten
    // only once enough of them have gathered, so a full queue does not rewrite the file at every new event.
    // Lines up to _droppedThrough are skipped when the file is read.
    private long _droppedThrough;
    private int _staleLines;
    private string _lastError = "";
    private string _appId = "", _deviceInfo = "", _bundleId = "", _sdkVersion = "", _baseUrl = "";
    private string[] _ips = Array.Empty<string>();
    private bool _initialized, _errorLog;
    private string? _callbackObject, _callbackMethod;
    private volatile bool _lookupFailed;
    private bool _disposed;
    // The writer's work, under _lock: events to append, or the whole queue to rewrite, then the counters. Each change
    // takes a new generation; _writtenGen is the last one in the files (or whose write failed and was logged).
    private readonly List<QueuedEvent> _toAppend = new();
    private bool _rewriteWanted;
    private long _wantedGen, _writtenGen;
    private bool _writing;

    public DesktopCollector(CollectorSetting? setting = null) => _setting = setting ?? CollectorSetting.FromEnvironment();

    public CollectorSetting Setting => _setting;

    /// <summary>The queued events, oldest first (their names).</summary>
    public string[] QueuedNames()
    {
        lock (_lock)
        {
            EnsureLoaded();
            AwaitWrites();
            return _queue.Select(e => e.Name).ToArray();
        }
    }

    public JavaClass ToJavaClass() => new JavaClass(_setting.ClassName)
        .Static("init", a => Init(Text(a, 0), Text(a, 1), Text(a, 2), Flag(a, 3), Text(a, 4), Text(a, 5), Text(a, 8)))
        .Static("setScreen", a => SetId("screen", Text(a, 0)))
        .Static("setAdId", a => SetId("ad_id", Text(a, 0)))
        .Static("setFirebaseId", a => SetId("firebase_id", Text(a, 0)))
        .Static("setAdjustId", a => SetId("adjust_id", Text(a, 0)))
        .Static("setDeviceId", a => SetId("device_id", Text(a, 0)))
        .Static("setUid", a => SetId("uid", Text(a, 0)))
        .Static("setAppsflyerId", a => SetId("appsflyer_id", Text(a, 0)))
        .Static("setUserProperty", a => SetUserProperty(Text(a, 0), Text(a, 1)))
        .Static("logEvent", a => LogEvent(Text(a, 0), Text(a, 1), a.Length > 2 && a[2] is int p ? p : throw new ArgumentException("logEvent takes (String, String, int)")))
        .Static("initCallback", a => InitCallback(Text(a, 0), Text(a, 1)))
        .Static("setEnableErrorLog", a => EnableErrorLog(Flag(a, 0)))
        .Static("getEventCountAll", _ => EventCountAll)
        .Static("getEventCountUploaded", _ => EventCountUploaded)
        .Static("getAuditSnapshot", _ => AuditSnapshot());

    public void Init(string appId, string deviceInfo, string bundleId, bool isDebug, string baseUrl, string uploadIps, string sdkVersion)
    {
        lock (_lock)
        {
            EnsureLoaded();
            _appId = appId;
            _deviceInfo = deviceInfo;
            _bundleId = bundleId;
            _sdkVersion = sdkVersion;
            _baseUrl = (baseUrl ?? "").Trim().TrimEnd('/');
            _ips = CollectorSetting.ParseIps(uploadIps);
            _initialized = true;
            if (_baseUrl.Length > 0 && !Uri.TryCreate(_baseUrl, UriKind.Absolute, out var uri) | uri is not { Scheme: "http" or "https" })
            {
                LogConsole.Warning("[Collector] the base URL is no http or https address; events stay queued");
                _baseUrl = "";
            }
            if (_baseUrl.Length > 0 && _setting.Timer && _timer == null)
                _timer = _setting.Clock.CreateTimer(_ => StartUpload(), null, _setting.UploadInterval, _setting.UploadInterval);
        }
        LogConsole.Info($"[Collector] initialised ({(_baseUrl.Length == 0 ? "no base URL: events stay queued" : "uploading")})");
        if (QueuedCount >= _setting.BatchSize) StartUpload();
    }

    public void SetId(string key, string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        lock (_lock) _ids[key] = value;
    }

    public void SetUserProperty(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (_lock) _userProperties[key] = value;
    }

    public void InitCallback(string objectName, string method)
    {
        lock (_lock)
        {
            _callbackObject = string.IsNullOrEmpty(objectName) ? null : objectName;
            _callbackMethod = string.IsNullOrEmpty(method) ? null : method;
        }
    }

    public void EnableErrorLog(bool enabled)
    {
        lock (_lock) _errorLog = enabled;
    }

    public void LogEvent(string name, string parameters, int priority)
    {
        if (string.IsNullOrEmpty(name)) return;
        int count, expired;
        lock (_lock)
        {
            EnsureLoaded();
            var e = new QueuedEvent(++_seq, name, parameters ?? "", priority, _setting.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            _queue.Add(e);
            _stored++;
            expired = DropExpired();
            if (expired < 0 || _staleLines > StaleLinesAllowed) WantRewrite();
            else _toAppend.Add(e);
            expired = Math.Abs(expired);
            WantWrite();
            count = _queue.Count;
        }
        if (expired > 0) Report(DeleteExpiredCode, $"{expired} expired events deleted");
        if (count >= _setting.BatchSize && _initialized) StartUpload();
    }

    public int EventCountAll
    {
        get { lock (_lock) { EnsureLoaded(); AwaitWrites(); return (int)Math.Min(int.MaxValue, _stored); } }
    }

    public int EventCountUploaded
    {
        get { lock (_lock) { EnsureLoaded(); AwaitWrites(); return (int)Math.Min(int.MaxValue, _uploaded); } }
    }

    public int QueuedCount
    {
        get { lock (_lock) { EnsureLoaded(); return _queue.Count; } }
    }

    public string AuditSnapshot()
    {
        lock (_lock)
        {
            EnsureLoaded();
            AwaitWrites();
            return new JsonObject
            {
                ["stored"] = _stored, ["uploaded"] = _uploaded, ["failed_uploads"] = _failedUploads, ["last_error"] = _lastError,
            }.ToJsonString();
        }
    }

    /// <summary>Starts an upload on the thread pool unless one runs.</summary>
    public void StartUpload() => _ = Task.Run(Flush);

    /// <summary>Posts every queued event now, batch by batch; false when an upload failed or there is no base URL.</summary>
    public async Task<bool> Flush()
    {
        if (_disposed) return false;
        if (!await _uploading.WaitAsync(0).ConfigureAwait(false)) return false;
        try
        {
            while (true)
            {
                List<QueuedEvent> batch;
                string body;
                string url;
                lock (_lock)
                {
                    EnsureLoaded();
                    if (!_initialized || _baseUrl.Length == 0) return false;
                    if (_queue.Count == 0) return true;
                    batch = _queue.Take(_setting.MaxBatch).ToList();
                    body = BuildBody(batch);
                    url = _baseUrl + EventsPath;
                }
                var error = await Post(url, body).ConfigureAwait(false);
                // A host name that did not resolve is reported also when a fallback address took the upload.
                if (_lookupFailed && error == null) Report(LookupCode, "host name lookup failed; sent through a fallback address");
                if (error != null)
                {
                    var lookup = _lookupFailed;
                    lock (_lock)
                    {
                        _failedUploads++;
                        _lastError = error;
                        WantWrite();
                    }
                    if (lookup) Report(LookupCode, error);
                    Report(UploadFailCode, error);
                    return false;
                }
                lock (_lock)
                {
                    var sent = new HashSet<long>(batch.Select(b => b.Seq));
                    _queue.RemoveAll(q => sent.Contains(q.Seq));
                    _uploaded += batch.Count;
                    WantRewrite();
                    WantWrite();
                    // The sent events leave the file before the next batch, so a restart does not send them again.
                    AwaitWrites();
                }
            }
        }
        finally
        {
            _uploading.Release();
        }
    }

    // Null when the server took the batch: a 2xx answer whose body is empty or JSON (anything else, say a portal's
    // HTML page, did not come from the collector endpoint). Follows a 307 or 308 that stays on the scheme, host and
    // port; any other redirect fails the upload, so the events are never posted elsewhere nor dropped as a GET.
    private async Task<string?> Post(string url, string body)
    {
        _lookupFailed = false;
        var http = _http ??= CreateClient();
        using var cts = new CancellationTokenSource(_setting.UploadTimeout);
        var bytes = Encoding.UTF8.GetBytes(body);
        var origin = new Uri(url);
        var target = origin;
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(bytes) };
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (status is >= 300 and <= 399 && response.Headers.Location is { } location)
                {
                    var next = new Uri(target, location);
                    if (!HttpAnswer.SameOrigin(origin, next))
                        return $"HTTP {status}: a redirect from {HttpAnswer.OriginOf(origin)} to {HttpAnswer.OriginOf(next)} is refused";
                    if (status is not (307 or 308)) return $"HTTP {status}: a redirect that would replay the upload as a GET is refused";
                    if (hop >= MaxRedirects) return $"HTTP {status}: more than {MaxRedirects} redirects";
                    target = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode) return $"HTTP {status}";
                var answer = await HttpAnswer.ReadBoundedAsync(response.Content, _setting.MaxAnswerBytes, "the upload answer", cts.Token).ConfigureAwait(false);
                return IsAcceptance(answer) ? null : $"HTTP {status} with an answer that is not the collector's (no JSON, {answer.Length} bytes)";
            }
        }
        catch (OperationCanceledException)
        {
            return $"no answer within {_setting.UploadTimeout.TotalSeconds:0} s";
        }
        catch (HttpRequestException e)
        {
            if (e.HttpRequestError != HttpRequestError.NameResolutionError) return Describe(e);
            // A fallback address that was reached but refused (its certificate, say) is named by Describe instead.
            _lookupFailed = true;
            return "host name lookup failed: " + (e.InnerException?.Message ?? e.Message);
        }
        catch (InvalidDataException e)
        {
            return "the upload answer does not decompress: " + e.Message;
        }
        catch (IOException e)
        {
            // Too large, or cut off.
            return e.Message;
        }
    }

    private static string Describe(HttpRequestException e)
        => e.InnerException is { } inner && inner.Message != e.Message ? e.Message + " (" + inner.Message + ")" : e.Message;

    private static bool IsAcceptance(byte[] answer)
    {
        var text = answer.AsSpan();
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        if (text.Trim(" \t\r\n"u8).IsEmpty) return true;
        try
        {
            var reader = new Utf8JsonReader(text);
            while (reader.Read()) { }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Connects as usual; when the host name does not resolve and fallback addresses are set, to one of them.
    // The request keeps its host name, so TLS checks the certificate against it (SNI) and the Host header names it.
    private HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are checked in Post; answers are counted decompressed there.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            ConnectCallback = async (context, ct) =>
            {
                IPAddress[] addresses;
                try
                {
                    addresses = await Dns.GetHostAddressesAsync(context.DnsEndPoint.Host, ct).ConfigureAwait(false);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData)
                {
                    _lookupFailed = true;
                    string[] ips;
                    lock (_lock) ips = _ips;
                    if (ips.Length == 0) throw new HttpRequestException(HttpRequestError.NameResolutionError, e.Message, e);
                    addresses = ips.Select(IPAddress.Parse).ToArray();
                }
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(addresses, context.DnsEndPoint.Port, ct).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        if (_setting.TrustedRoots is { Count: > 0 })
            handler.SslOptions.RemoteCertificateValidationCallback = ServerCertificateCheck.Create(() => _setting.TrustedRoots);
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private string BuildBody(List<QueuedEvent> batch)
    {
        var ids = new JsonObject();
        foreach (var (k, v) in _ids) ids[k] = v;
        var props = new JsonObject();
        foreach (var (k, v) in _userProperties) props[k] = v;
        var events = new JsonArray();
        foreach (var e in batch)
        {
            JsonNode? parameters;
            try
            {
                parameters = e.Params.Length == 0 ? new JsonObject() : JsonNode.Parse(e.Params);
            }
            catch (JsonException)
            {
                parameters = JsonValue.Create(e.Params);
            }
            events.Add(new JsonObject { ["name"] = e.Name, ["params"] = parameters, ["priority"] = e.Priority, ["ts"] = e.Ts });
        }
        return new JsonObject
        {
            ["app_id"] = _appId, ["bundle_id"] = _bundleId, ["sdk_version"] = _sdkVersion, ["device"] = _deviceInfo,
            ["ids"] = ids, ["user_properties"] = props, ["events"] = events,
        }.ToJsonString();
    }

    private void Report(int code, string message)
    {
        string? obj, method;
        lock (_lock)
        {
            if (!_errorLog) return;
            obj = _callbackObject;
            method = _callbackMethod;
        }
        if (obj == null || method == null) return;
        var json = new JsonObject
        {
            ["action"] = "logger_error",
            ["data"] = new JsonObject { ["code"] = code, ["msg"] = message },
        }.ToJsonString();
        NativeMessage.Send(obj, method, json);
    }

    private int StaleLinesAllowed => Math.Max(64, _setting.MaxQueued / 8);

    // Under the lock. The number of events dropped; negative when they were not all at the front of the queue
    // (a clock set back), which the file can only follow by a rewrite.
    private int DropExpired()
    {
        var oldest = _setting.Clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)_setting.MaxAge.TotalMilliseconds;
        var front = 0;
        while (front < _queue.Count && _queue[front].Ts < oldest) front++;
        if (_queue.Count - front > _setting.MaxQueued) front = _queue.Count - _setting.MaxQueued;
        if (front > 0)
        {
            _droppedThrough = Math.Max(_droppedThrough, _queue[front - 1].Seq);
            _queue.RemoveRange(0, front);
            _staleLines += front;
        }
        var later = _queue.RemoveAll(e => e.Ts < oldest);
        return later > 0 ? -(front + later) : front;
    }

    // Under the lock: reads the queue and the counters a previous run left. A damaged file is kept aside
    // (KeptCopies) before anything can replace it: damaged counters start from zero, and a queue with damaged lines
    // keeps the events that could be read and is written anew without the rest.
    private void EnsureLoaded()
    {
        var folder = Path.Combine(Application.persistentDataPath, CollectorSetting.FolderName);
        if (_loaded && folder == _folder) return;
        // The writes of the folder in use end first: another collector on it, or this one coming back, reads them.
        AwaitWrites();
        // Another caller may have loaded the folder while this one waited.
        if (_loaded && folder == _folder) return;
        _loaded = true;
        _folder = folder;
        _queue.Clear();
        _seq = _stored = _uploaded = _failedUploads = _droppedThrough = 0;
        _staleLines = 0;
        _lastError = "";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[Collector] the collector's folder could not be made; events are kept in memory: " + e.Message);
            return;
        }
        LoadState(Path.Combine(folder, StateFileName));
        LoadQueue(Path.Combine(folder, QueueFileName));
    }

    private void LoadState(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[Collector] the stored counters could not be read; they start from zero: " + e.Message);
            return;
        }
        try
        {
            var s = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the state is not a JSON object");
            var stored = Count(s, "stored");
            var uploaded = Count(s, "uploaded");
            var failed = Count(s, "failed_uploads");
            var seq = Count(s, "seq");
            var dropped = Count(s, "dropped_through");
            var lastError = s["last_error"] is { } e ? e.GetValue<string>() : "";
            (_stored, _uploaded, _failedUploads, _seq, _droppedThrough, _lastError) = (stored, uploaded, failed, seq, dropped, lastError);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            var aside = KeptCopies.KeepAside(path, "Collector");
            LogConsole.Warning($"[Collector] the stored counters are damaged ({e.Message}); they start from zero"
                + (aside != null ? " and the file was kept as " + Path.GetFileName(aside) : ""));
        }
    }

    // A counter of the state: a whole number of zero or more, 0 when absent.
    private static long Count(JsonObject state, string name)
    {
        if (state[name] is not { } node) return 0;
        var value = node.GetValue<long>();
        return value >= 0 ? value : throw new FormatException($"\"{name}\" is negative");
    }

    private void LoadQueue(string path)
    {
        var damaged = 0;
        try
        {
            if (!File.Exists(path)) return;
            foreach (var line in File.ReadLines(path))
            {
                if (line.Length == 0) continue;
                QueuedEvent? e = null;
                try
                {
                    e = JsonSerializer.Deserialize(line, CollectorJson.Default.QueuedEvent);
                }
                catch (JsonException)
                {
                }
                if (e == null || string.IsNullOrEmpty(e.Name) || e.Params == null)
                {
                    damaged++;
                    continue;
                }
                if (e.Seq <= _droppedThrough) _staleLines++;
                else _queue.Add(e);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[Collector] the stored queue could not be read; it starts empty: " + e.Message);
            _queue.Clear();
            return;
        }
        if (_queue.Count > 0) _seq = Math.Max(_seq, _queue.Max(q => q.Seq));
        if (damaged == 0) return;
        // A line torn by a crash mid-write is damage too: the copy keeps it for a look, the queue goes on without it.
        var aside = KeptCopies.KeepAside(path, "Collector");
        LogConsole.Warning($"[Collector] {damaged} stored events could not be read and are dropped; {_queue.Count} stay queued"
            + (aside != null ? " and the file was kept as " + Path.GetFileName(aside) : ""));
        if (aside != null) RewriteQueue();
    }

    // Under the lock: the writer rewrites the whole queue next (the events to append are in it).
    private void WantRewrite()
    {
        _rewriteWanted = true;
        _toAppend.Clear();
        _staleLines = 0;
    }

    // Under the lock: the files are to follow the queue and the counters as they are now.
    private void WantWrite()
    {
        _wantedGen++;
        if (_writing) return;
        _writing = true;
        _ = Task.Run(WriteLoop);
    }

    // Under the lock (released while waiting): until the changes made so far are written, or StoreWait has passed.
    private void AwaitWrites()
    {
        var wanted = _wantedGen;
        if (_writtenGen >= wanted) return;
        var until = Environment.TickCount64 + (long)StoreWait.TotalMilliseconds;
        while (_writtenGen < wanted)
        {
            var left = until - Environment.TickCount64;
            if (left <= 0 || !Monitor.Wait(_lock, TimeSpan.FromMilliseconds(left)) && _writtenGen < wanted)
            {
                LogConsole.Warning($"[Collector] the collector's files were not written within {StoreWait.TotalSeconds:0} s; the latest events are in memory only");
                return;
            }
        }
    }

    /// <summary>Waits until the events logged so far are in the files; false when they were not within <paramref name="limit"/>.</summary>
    public bool WaitUntilStored(TimeSpan limit)
    {
        lock (_lock)
        {
            var wanted = _wantedGen;
            var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            while (_writtenGen < wanted)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    // The one writer, on the thread pool: takes what is to be written under the lock and writes it outside it, so a
    // caller logging an event never waits for the disk.
    private void WriteLoop()
    {
        while (true)
        {
            long gen;
            string folder;
            QueuedEvent[]? rewrite = null;
            QueuedEvent[] append;
            string state;
            lock (_lock)
            {
                if (_writtenGen >= _wantedGen)
                {
                    _writing = false;
                    return;
                }
                gen = _wantedGen;
                folder = _folder;
                if (_rewriteWanted) rewrite = _queue.ToArray();
                append = _toAppend.ToArray();
                _rewriteWanted = false;
                _toAppend.Clear();
                state = StateJson();
            }
            try
            {
                if (rewrite != null) RewriteQueue(folder, rewrite);
                else if (append.Length > 0) AppendToQueue(folder, append);
                WriteAtomic(Path.Combine(folder, StateFileName), state);
            }
            catch (Exception e)
            {
                // Not one write may end the writer with callers waiting on it.
                LogConsole.Warning("[Collector] the collector's files could not be written: " + e.Message);
            }
            lock (_lock)
            {
                _writtenGen = Math.Max(_writtenGen, gen);
                Monitor.PulseAll(_lock);
            }
        }
    }

    private static void AppendToQueue(string folder, QueuedEvent[] events)
    {
        var sb = new StringBuilder();
        foreach (var e in events) sb.Append(JsonSerializer.Serialize(e, CollectorJson.Default.QueuedEvent)).Append('\n');
        try
        {
            File.AppendAllText(Path.Combine(folder, QueueFileName), sb.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning("[Collector] an event could not be stored; it is kept in memory: " + ex.Message);
        }
    }

    // Under the lock, when the file is read back damaged: written at once, before the queue can change.
    private void RewriteQueue()
    {
        RewriteQueue(_folder, _queue.ToArray());
        _staleLines = 0;
    }

    private static void RewriteQueue(string folder, QueuedEvent[] queue)
    {
        var sb = new StringBuilder();
        foreach (var e in queue) sb.Append(JsonSerializer.Serialize(e, CollectorJson.Default.QueuedEvent)).Append('\n');
        WriteAtomic(Path.Combine(folder, QueueFileName), sb.ToString());
    }

    private string StateJson() => new JsonObject
    {
        ["stored"] = _stored, ["uploaded"] = _uploaded, ["failed_uploads"] = _failedUploads, ["last_error"] = _lastError, ["seq"] = _seq,
        ["dropped_through"] = _droppedThrough,
    }.ToJsonString();

    private static void WriteAtomic(string path, string text)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Warning($"[Collector] {Path.GetFileName(path)} could not be written: {e.Message}");
        }
    }

    private static string Text(object?[] args, int i) => i < args.Length ? args[i] as string ?? "" : "";

    private static bool Flag(object?[] args, int i) => i < args.Length && args[i] is true;

    public void Dispose()
    {
        // The events logged so far reach the files before the collector goes (a restart reads them).
        lock (_lock) AwaitWrites();
        _disposed = true;
        _timer?.Dispose();
        _http?.Dispose();
    }
}

/// <summary>One stored event of the collector's queue file.</summary>
public sealed record QueuedEvent(long Seq, string Name, string Params, int Priority, long Ts);

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(QueuedEvent))]
internal sealed partial class CollectorJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
