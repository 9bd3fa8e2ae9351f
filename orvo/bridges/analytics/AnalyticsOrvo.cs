/*
 * Passes the app's analytics calls down to an IAnalyticsAgent and brings the plugin's error
 * callbacks back up as report maps. Setters that check _isReady drop their value until Initialize
 * has run. Setting EnableErrorLog to true registers OnSDKCallback with AnalyticsMessenger; from
 * there a callback goes through ParseJsonAndSendEvent and ReportWithCodeAndInfo to
 * ReportDevAuditEvent, which hands the map to the bundle's logDevAuditHandler. Readiness is static
 * and holds for the process, while the agent, the bundle, the report counts and the audit time
 * belong to the instance.
 */
using System.Globalization;
using System.Text.Json;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Network;
using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.Pellix.Analytics;

/// <summary>
/// The client of the maker's analytics collector: once initialised (the first bundle wins for the process) it
/// forwards identifiers, user properties, screens and events to the platform agent, and turns the plugin's
/// error callbacks into "dev_audit" reports under fixed rules: upload failures only while most stored events
/// are not uploaded and at most 5 times, load-mark errors at most 5 times, lookups, session starts and
/// host-side errors always, each preceded by at most one audit snapshot every 5 minutes, and nothing while
/// the internet is out of reach. The analytics hub is the only caller. Main thread.
/// </summary>
public sealed class AnalyticsOrvo
{
    public const string LOG_TAG = "[OA]";
    public const string ActionName = "logger_error";
    public const string NoAgentMessage = "You Should Implement IAnalyticsAgent on platform first.";

    /// <summary>The item category of host-side errors (code -1).</summary>
    public const string HostCategory = "engine";

    public const int MaxErrLength = 96;
    public static readonly TimeSpan AuditInterval = TimeSpan.FromMinutes(5);

    private static AnalyticsOrvo? _instance;
    private static bool _isReady;
    private static int _noAgentLogged;

    private IAnalyticsAgent? _agent;
    private bool _enableErrorLog;
    private string _experimentGroupId = "not_set";
    /// <summary>
    /// MinValue lies far more than AuditInterval in the past, so the first reportable callback may
    /// send an audit at once.
    /// </summary>
    private System.DateTime _lastReportTime = System.DateTime.MinValue;
    private AnalyticOrvoInitBundle? _initBundle;
    /// <summary>
    /// Both counts only grow, and Initialize leaves them alone, so each limit of 5 holds for the
    /// life of the instance.
    /// </summary>
    private int _reportUploadFailCount;
    private int _reportRuntimeExceptionTimes;

    public static AnalyticsOrvo Instance => _instance ??= new AnalyticsOrvo();

    public static bool IsReady => _isReady;

    /// <summary>The collector endpoint's base URL: KESTROLAN_ORVO_COLLECTOR_URL, else empty (events stay on the device).</summary>
    public static string CollectorBaseUrl { get; set; } = (Environment.GetEnvironmentVariable("KESTROLAN_ORVO_COLLECTOR_URL") ?? "").Trim();

    /// <summary>The fallback upload IPv4 addresses: KESTROLAN_ORVO_COLLECTOR_IPS (a comma list), else none.</summary>
    public static string[] UploadIpAddresses { get; set; } = (Environment.GetEnvironmentVariable("KESTROLAN_ORVO_COLLECTOR_IPS") ?? "")
        .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The clock of the audit's rate limit.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The current reachability word ("NotReachable", "ReachableViaCarrierDataNetwork", "ReachableViaLocalAreaNetwork").</summary>
    internal Func<string> Reachability { get; set; } = CurrentReachability;

    /// <summary>
    /// Makes the Android agent on first use and keeps it. Without a Java bridge it throws on each
    /// access, but the exchange on _noAgentLogged lets the warning through only once.
    /// </summary>
    private IAnalyticsAgent Agent
    {
        get
        {
            if (_agent != null) return _agent;
            if (!JavaBridge.IsAvailable)
            {
                if (Interlocked.Exchange(ref _noAgentLogged, 1) == 0) SdkLog.W(LOG_TAG + " " + NoAgentMessage, LOG_TAG);
                throw new NotImplementedException(NoAgentMessage);
            }
            return _agent = new AnalyticsAgentAndroid();
        }
    }

    /// <summary>
    /// The order matters. The Firebase id goes straight to the agent, before its Init, because
    /// Forward would drop it while _isReady is still false. Setting EnableErrorLog touches the
    /// agent before _isReady is set, so when there is no agent the exception leaves the client not
    /// ready and a later call can try again.
    /// </summary>
    public void Initialize(AnalyticOrvoInitBundle bundle)
    {
        SdkLog.D(LOG_TAG + " --- Orvo Analytics [1.0.0] initialing...", LOG_TAG);
        if (_isReady) return;
        _initBundle = bundle;
        if (!string.IsNullOrEmpty(bundle.firebaseId)) Agent.SetFirebaseId(bundle.firebaseId);
        _experimentGroupId = "not_set";
        EnableErrorLog = false;
        _lastReportTime = System.DateTime.MinValue;
        _isReady = true;
        Agent.Init(bundle.appId, bundle.deviceInfo, CollectorBaseUrl, UploadIpAddresses, bundle.orvoSDKVersion, bundle.isDebug);
        SdkLog.D(LOG_TAG + " --- Orvo Analytics [1.0.0] initialized.", LOG_TAG);
        SdkLog.D(LOG_TAG + " --- GroupId: " + _experimentGroupId, LOG_TAG);
    }

    public void SetScreen(string screenName) => Forward("SetScreen", screenName, screenName, v => Agent.SetScreen(v));
    public void SetAdId(string id) => Forward("SetAdId", id, id.ToSecretString(2), v => Agent.SetAdId(v));
    public void SetFirebaseId(string id) => Forward("SetFirebaseId", id, id.ToSecretString(2), v => Agent.SetFirebaseId(v));
    public void SetAdjustId(string id) => Forward("SetAdjustId", id, id.ToSecretString(2), v => Agent.SetAdjustId(v));
    public void SetDeviceId(string deviceId) => Forward("SetDeviceId", deviceId, deviceId.ToSecretString(2), v => Agent.SetDeviceId(v));
    public void SetUid(string uid) => Forward("SetUid", uid, uid.ToSecretString(2), v => Agent.SetUid(v));
    /// <summary>
    /// The agent has no operation of its own for this id, so it travels as the user property
    /// "idfv".
    /// </summary>
    public void SetIDFV(string idfv) => Forward("SetIDFV", idfv, idfv.ToSecretString(2), v => Agent.SetUserProperty("idfv", v));

    public void SetUserProperty(string key, string value)
    {
        if (!_isReady)
        {
            SdkLog.W(LOG_TAG + " --- is Not Ready SetUserProperty: [" + key + ", " + value + "] failed", LOG_TAG);
            return;
        }
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
        SdkLog.D(LOG_TAG + "  --- SetUserProperty: [" + key + ", " + value + "]", LOG_TAG);
        Agent.SetUserProperty(key, value);
    }

    public void SetAppsflyerId(string id) => Agent.SetAppsflyerId(id);

    public void LogEvent(string eventName, Dictionary<string, object>? data, int priority)
    {
        var parameters = "";
        if (data is { Count: > 0 })
        {
            // Data that cannot be written as JSON costs the event its parameters, not the event
            // itself: the error is logged and the event goes out with "". A float or double that
            // is NaN ends here, as the writer refuses it with an ArgumentException.
            try
            {
                parameters = ToJson(data);
            }
            catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
            {
                SdkLog.E(e.Message, LOG_TAG);
                parameters = "";
            }
        }
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "{0} --- LogEvent OrvoAnalytics:{1} | raw: {2} | priority: {3}", LOG_TAG, eventName, parameters, priority), LOG_TAG);
        Agent.LogEvent(eventName, parameters, priority);
    }

    public bool EnableErrorLog
    {
        get => _enableErrorLog;
        set
        {
            _enableErrorLog = value;
            // The listener is registered before the plugin is told to send errors, so that an
            // early callback finds it. Setting false only tells the plugin; the listener stays
            // registered.
            if (value) InitCallbacks();
            Agent.EnableErrorLog = value;
        }
    }

    private void InitCallbacks()
    {
        try
        {
            // Removing first keeps a single registration: without it, setting EnableErrorLog to
            // true twice would run OnSDKCallback twice for each callback and use up the report
            // limits twice as fast.
            AnalyticsMessenger.RemoveCallback(OnSDKCallback);
            AnalyticsMessenger.AddCallback(OnSDKCallback);
            Agent.InitCallback(AnalyticsMessenger.ObjectName, AnalyticsMessenger.MethodName);
        }
        catch (Exception e)
        {
            // A failure to register goes to the crash handler and not to the caller; before a
            // bundle is stored it is dropped.
            _initBundle?.logCrashlyticsHandler?.Invoke(e);
        }
    }

    /// <summary>
    /// Takes the value twice: "value" is what the agent gets, "shown" is the form that may appear
    /// in the log, masked for identifiers. The call is a delegate so that Agent, which can throw,
    /// is not touched until the readiness and empty checks have passed.
    /// </summary>
    private void Forward(string operation, string value, string shown, Action<string> call)
    {
        if (!_isReady)
        {
            SdkLog.W(LOG_TAG + LOG_TAG + " --- is Not Ready " + operation + ": " + shown, LOG_TAG);
            return;
        }
        if (string.IsNullOrEmpty(value)) return;
        call(value);
    }

    internal void OnSDKCallback(string raw)
    {
        // A cheap text test before any parsing: the quoted word may stand anywhere in the message,
        // and messages without it are ignored.
        if (!string.IsNullOrEmpty(raw) && raw.Contains("\"" + ActionName + "\"", StringComparison.Ordinal)) ParseJsonAndSendEvent(raw);
    }

    private void ParseJsonAndSendEvent(string json)
    {
        SdkLog.D(LOG_TAG + " ------ ParseWithJson: json:\n" + json, LOG_TAG);
        // Declared outside the try so that a failure after the code was read, for instance while
        // reporting, still keeps that code in the catch block.
        int? code = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the callback is no JSON object");
            // Valid JSON that lacks the "data" object, "code" or "msg" is dropped without a
            // report; only text that fails to parse or has a wrong type reaches the catch block.
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return;
            if (!data.TryGetProperty("code", out var codeElement) || !data.TryGetProperty("msg", out var msg)) return;
            // A code that is not a JSON number, such as "14" in quotes, throws
            // InvalidOperationException, and one that does not fit an int throws FormatException;
            // both are then reported as -1.
            code = codeElement.GetInt32();
            ReportWithCodeAndInfo(code.Value, msg.ValueKind == JsonValueKind.String ? msg.GetString() ?? "" : msg.GetRawText());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Saves what it can by text search when JSON fails. A message cut off after
            // "msg":"time gives the info "JsonEX:time" and, as no code was read, the code -1;
            // without the marker the whole message becomes the info.
            const string marker = "\"msg\":\"";
            var at = json.IndexOf(marker, StringComparison.Ordinal);
            var info = "JsonEX:" + (at >= 0 ? json[(at + marker.Length)..] : json);
            ReportWithCodeAndInfo(code ?? (int)AnalyticsCode.HOST_INTERNAL_ERROR, info);
            _initBundle?.logCrashlyticsHandler?.Invoke(new Exception(info));
        }
    }

    private void ReportWithCodeAndInfo(int code, string info)
    {
        // Checked before the audit and the counters, so a callback that arrives offline uses up
        // neither the five-minute interval nor one of the 5 reports.
        if (Reachability() == "NotReachable") return;
        ReportAnalyticsAudit();
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "{0} ------ Get Code And Info: code:{1}[{2}]  \tinfo:{3}", LOG_TAG, code, CodeName(code), info), LOG_TAG);
        // A code without a case gets no report of its own, though it has been logged and may have
        // set off the audit above.
        switch ((AnalyticsCode)code)
        {
            case AnalyticsCode.UPLOAD_FAIL:
                var total = Agent.GetEventCountTotal();
                var uploaded = Agent.GetEventCountUploaded();
                // Needs at least 50 events, which also keeps the division away from zero, and an
                // uploaded share of at most 0.6. With 50 events, 30 uploaded (0.6) is reported and
                // 31 (0.62) is not. The cast to float comes before the division, as whole-number
                // division would give 0 for any partial upload.
                if (total >= 50 && (float)uploaded / total <= 0.6f && _reportUploadFailCount < 5)
                {
                    _reportUploadFailCount++;
                    ReportDevAuditEvent(code, info, "", null);
                }
                break;
            case AnalyticsCode.ERROR_LOAD_MARK:
                if (_reportRuntimeExceptionTimes < 5)
                {
                    _reportRuntimeExceptionTimes++;
                    ReportDevAuditEvent(code, info, "", null);
                }
                break;
            case AnalyticsCode.EVENT_LOOKUP:
                ReportDevAuditEvent(code, info, "oa_dns", null);
                break;
            case AnalyticsCode.EVENT_SESSION_ACTIVE:
                ReportDevAuditEvent(code, info, "session_active", null);
                break;
            case AnalyticsCode.HOST_INTERNAL_ERROR:
                ReportDevAuditEvent(code, info, HostCategory, null);
                break;
        }
    }

    private void ReportAnalyticsAudit()
    {
        var now = Clock.GetUtcNow().UtcDateTime;
        // Exactly five minutes is enough: after an audit at 10:00:00, a callback at 10:04:59 sends
        // none and one at 10:05:00 does.
        if (now - _lastReportTime < AuditInterval) return;
        var snapshot = Agent.GetAuditSnapshot();
        if (string.IsNullOrEmpty(snapshot)) return;
        Dictionary<string, object>? map;
        try
        {
            map = ToMap(snapshot);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return;
        }
        if (map == null) return;
        ReportDevAuditEvent(0, "", "analytics_audit", map);
        // Stamped only after a report was handed over, so an empty or unreadable snapshot does not
        // start the interval and the next callback tries again.
        _lastReportTime = now;
    }

    /// <summary>
    /// Builds the map for the bundle's handler; without a bundle or handler it is dropped. The
    /// audit passes code 0, which is no member of AnalyticsCode, so its "item_name" is "0" and its
    /// "err" is "Empty".
    /// </summary>
    private void ReportDevAuditEvent(int code, string errorInfo, string category, Dictionary<string, object>? extra)
    {
        var map = new Dictionary<string, object>
        {
            ["item_name"] = CodeName(code),
            ["country"] = _initBundle?.countryCode ?? "",
            ["network"] = Reachability(),
            ["exp"] = _experimentGroupId,
        };
        if (!string.IsNullOrEmpty(category)) map["item_category"] = category;
        map["err"] = ErrText(errorInfo);
        // Copied last, so a snapshot entry with the same key, such as "country", replaces the
        // value set above.
        if (extra != null)
            foreach (var (k, v) in extra) map[k] = v;
        _initBundle?.logDevAuditHandler?.Invoke(map);
    }

    /// <summary>"Empty" for no text; a text of 97 characters or more loses its leading white space and is cut to 96.</summary>
    internal static string ErrText(string errorInfo)
    {
        if (string.IsNullOrEmpty(errorInfo)) return "Empty";
        if (errorInfo.Length <= MaxErrLength) return errorInfo;
        // A text of 100 characters with 6 leading blanks becomes 94 and is kept whole; with 2
        // leading blanks it becomes 98 and loses its last 2.
        var trimmed = errorInfo.TrimStart();
        return trimmed.Length <= MaxErrLength ? trimmed : trimmed[..MaxErrLength];
    }

    /// <summary>
    /// The member's name for a known code, else its digits: 14 gives "UPLOAD_FAIL", 15 gives "15".
    /// </summary>
    private static string CodeName(int code) => Enum.IsDefined(typeof(AnalyticsCode), code)
        ? ((AnalyticsCode)code).ToString()
        : code.ToString(CultureInfo.InvariantCulture);

    private static string CurrentReachability()
    {
        var primary = NetworkUtils.CurrentConnectivityStatus;
        if (!NetworkUtils.IsValidNetwork(primary)) return "NotReachable";
        // Any valid connection that is not mobile counts as local area.
        return primary == NetworkConnection.Mobile ? "ReachableViaCarrierDataNetwork" : "ReachableViaLocalAreaNetwork";
    }

    private static string ToJson(Dictionary<string, object> data)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in data)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        // Read only after the inner using has ended, since disposing the writer flushes its
        // buffered text into the stream.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    // Numbers are written in the invariant (en-US) form: a point as the decimal separator.
    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        // The order of the cases matters: the number types are IFormattable too, so they must come
        // before that case or they would be written as quoted text. Types not listed, such as
        // short, do take it: a short 5 becomes "5".
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case IFormattable f: writer.WriteStringValue(f.ToString(null, CultureInfo.GetCultureInfo("en-US"))); break;
            default: JsonSerializer.Serialize(writer, value, value.GetType()); break;
        }
    }

    /// <summary>
    /// Gives a flat map, or null when the root is not an object; broken JSON throws to the caller.
    /// Whole numbers that fit become long and others double, so 3 stays 3 and 3.5 is a double.
    /// Nested objects, arrays and null are kept as their raw JSON text, and a repeated name keeps
    /// its last value.
    /// </summary>
    private static Dictionary<string, object>? ToMap(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, object>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? (object)l : p.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => p.Value.GetRawText(),
            };
        }
        return map;
    }

    /// <summary>A fresh client with that agent (tests); the readiness of the process starts over.</summary>
    internal static AnalyticsOrvo ResetForTests(IAnalyticsAgent? agent = null)
    {
        // The static state must be cleared by hand, while a new instance brings its own counts and
        // audit time. Resetting the messenger drops the listener of the previous client, which
        // would otherwise still receive callbacks.
        _isReady = false;
        _noAgentLogged = 0;
        _instance = new AnalyticsOrvo { _agent = agent };
        AnalyticsMessenger.ResetForTests();
        AnalyticsAgentAndroid.ResetForTests();
        return _instance;
    }
}
