using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Attribution;

/// <summary>What the attribution service calls back with conversion data: a component of the app's.</summary>
public interface IConversionDataListener
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);
}

/// <summary>The attribution SDK as the attribution transmitter drives it. Calls on the main thread.</summary>
public interface IAttributionSdk
{
    void Initialize(string devKey, string appId, IConversionDataListener? callbackObject);

    /// <summary>Starts the service; throws when it cannot start.</summary>
    void Start();

    void SetAdditionalData(IReadOnlyDictionary<string, string> data);

    void SetCustomerUserId(string id);

    void SetDebug(bool debug);

    /// <summary>The attribution id; empty while the service has none yet.</summary>
    string GetAttributionId();

    void SendEvent(string name, IReadOnlyDictionary<string, string> values);

    void LogAdRevenue(string monetizationNetwork, int mediationNetwork, string currency, double revenue, IReadOnlyDictionary<string, string> additional);

    void SetConsent(bool? subjectToGdpr, bool? dataUsage, bool? adsPersonalization, bool? adStorage);

    void UpdateUninstallToken(string token);

    /// <summary>The map of a callback's JSON object text; empty for anything else.</summary>
    IReadOnlyDictionary<string, object?> CallbackStringToDictionary(string text);
}

public enum ConversionMode
{
    Organic,
    NonOrganic,
    Fail,
    None,
}

/// <summary>
/// How the desktop attribution service is steered: KESTROLAN_ATTRIBUTION_START_FAILS (the first N starts fail),
/// KESTROLAN_ATTRIBUTION_ID_EMPTY (the first N id queries answer empty, default 1), KESTROLAN_ATTRIBUTION_URL
/// (records are also posted there), KESTROLAN_ATTRIBUTION_CONVERSION (organic, nonorganic:MEDIA:CAMPAIGN, fail,
/// none). Read when a service is made.
/// </summary>
public sealed class AttributionSetting
{
    public int StartFails { get; init; }
    public int IdEmpty { get; init; } = 1;
    public string? Url { get; init; }
    public ConversionMode Conversion { get; init; } = ConversionMode.Organic;
    public string Media { get; init; } = "";
    public string Campaign { get; init; } = "";
    public int ConversionDelayMs { get; init; } = 500;

    /// <summary>The folder of "attribution.log" and the stable id; null for the persistent data folder.</summary>
    public string? DataFolder { get; init; }

    public static AttributionSetting FromEnvironment()
    {
        var mode = ConversionMode.Organic;
        string media = "", campaign = "";
        var conv = Text("KESTROLAN_ATTRIBUTION_CONVERSION");
        switch (conv?.ToLowerInvariant())
        {
            case null or "organic": break;
            case "fail": mode = ConversionMode.Fail; break;
            case "none": mode = ConversionMode.None; break;
            case var s when s.StartsWith("nonorganic:", StringComparison.Ordinal):
                mode = ConversionMode.NonOrganic;
                var parts = conv!.Split(':', 3);
                media = parts.Length > 1 ? parts[1] : "";
                campaign = parts.Length > 2 ? parts[2] : "";
                break;
            default: LogConsole.Error($"[DesktopAttribution] KESTROLAN_ATTRIBUTION_CONVERSION is \"{conv}\", which is none of organic, nonorganic:MEDIA:CAMPAIGN, fail, none; using organic"); break;
        }
        return new AttributionSetting
        {
            StartFails = Number("KESTROLAN_ATTRIBUTION_START_FAILS", 0),
            IdEmpty = Number("KESTROLAN_ATTRIBUTION_ID_EMPTY", 1),
            Url = Text("KESTROLAN_ATTRIBUTION_URL"),
            Conversion = mode,
            Media = media,
            Campaign = campaign,
        };
    }

    private static string? Text(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static int Number(string name, int fallback)
    {
        var text = Text(name);
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) return n;
        LogConsole.Error($"[DesktopAttribution] {name} must be a whole number of at least 0; using {fallback}");
        return fallback;
    }
}

/// <summary>The attribution service the app talks to: the desktop one unless a host or a test sets another.</summary>
public static class AttributionService
{
    private static IAttributionSdk? _current;
    private static readonly object Gate = new();

    public static IAttributionSdk Current
    {
        get
        {
            lock (Gate) return _current ??= new DesktopAttribution(AttributionSetting.FromEnvironment());
        }
        set
        {
            lock (Gate) _current = value;
        }
    }
}

/// <summary>
/// The desktop attribution service: checks its key, fails starts as set, answers an empty id at first and then a
/// stable one kept in the data folder, records every event, revenue, consent and token in order (also as JSON lines
/// in "attribution.log" and, when a URL is set, posted there within 15 s), and after a successful start calls the
/// callback object back on the main thread with conversion data. Keys and tokens are never logged.
/// </summary>
public sealed partial class DesktopAttribution : IAttributionSdk
{
    public const string LogFileName = "attribution.log";
    private const string IdFileName = "attribution-id.txt";
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    private readonly AttributionSetting _setting;
    private readonly List<string> _records = new();
    private string _devKey = "";
    private IConversionDataListener? _callback;
    private int _starts;
    private int _idQueries;
    private Task _posting = Task.CompletedTask;

    public DesktopAttribution(AttributionSetting setting) => _setting = setting ?? throw new ArgumentNullException(nameof(setting));

    /// <summary>Every record, oldest first, as the JSON line written to the log.</summary>
    public IReadOnlyList<string> Records
    {
        get { lock (_records) return _records.ToArray(); }
    }

    public string? AppId { get; private set; }

    public bool Started { get; private set; }

    public bool Debug { get; private set; }

    public string? CustomerUserId { get; private set; }

    public IReadOnlyDictionary<string, string> AdditionalData { get; private set; } = new Dictionary<string, string>();

    private string Folder => _setting.DataFolder ?? Application.persistentDataPath;

    public void Initialize(string devKey, string appId, IConversionDataListener? callbackObject)
    {
        _devKey = devKey ?? "";
        AppId = appId ?? "";
        _callback = callbackObject;
    }

    [GeneratedRegex("^[A-Za-z0-9]{22}$")]
    private static partial Regex KeyShape();

    public void Start()
    {
        _starts++;
        if (!KeyShape().IsMatch(_devKey)) throw new InvalidOperationException("the developer key is not 22 letters and digits");
        if (_starts <= _setting.StartFails) throw new InvalidOperationException("the start is set to fail (" + _starts + " of " + _setting.StartFails + ")");
        Started = true;
        Record("start", null);
        var callback = _callback;
        if (callback == null || _setting.Conversion == ConversionMode.None) return;
        async Task Answer()
        {
            await FrameTask.DelayMs(_setting.ConversionDelayMs, ignoreTimeScale: true);
            switch (_setting.Conversion)
            {
                case ConversionMode.Fail: callback.OnConversionDataFail("the conversion data is set to fail"); break;
                case ConversionMode.NonOrganic:
                    callback.OnConversionDataSuccess(JsonSerializer.Serialize(new Dictionary<string, string>
                        { ["af_status"] = "Non-organic", ["media_source"] = _setting.Media, ["campaign"] = _setting.Campaign }));
                    break;
                default: callback.OnConversionDataSuccess("{\"af_status\":\"Organic\"}"); break;
            }
        }
        FrameTask.Post(() => Answer().ContinueWith(t => LogConsole.Exception(t.Exception!.InnerException!, "[DesktopAttribution] the conversion data failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default));
    }

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data) => AdditionalData = new Dictionary<string, string>(data);

    public void SetCustomerUserId(string id) => CustomerUserId = id;

    public void SetDebug(bool debug) => Debug = debug;

    public string GetAttributionId()
    {
        _idQueries++;
        if (_idQueries <= _setting.IdEmpty) return "";
        var path = Path.Combine(Folder, IdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } known) return known;
            var id = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..16];
            Directory.CreateDirectory(Folder);
            File.WriteAllText(path, id);
            return id;
        }
        catch (IOException e)
        {
            LogConsole.Error("[DesktopAttribution] the attribution id could not be kept: " + e.Message);
            return "";
        }
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => Record("event", new Dictionary<string, object?> { ["name"] = name, ["values"] = values });

    public void LogAdRevenue(string monetizationNetwork, int mediationNetwork, string currency, double revenue, IReadOnlyDictionary<string, string> additional)
        => Record("ad_revenue", new Dictionary<string, object?>
        {
            ["network"] = monetizationNetwork, ["mediation"] = mediationNetwork, ["currency"] = currency, ["revenue"] = revenue, ["additional"] = additional,
        });

    public void SetConsent(bool? subjectToGdpr, bool? dataUsage, bool? adsPersonalization, bool? adStorage)
        => Record("consent", new Dictionary<string, object?> { ["gdpr"] = subjectToGdpr, ["data_usage"] = dataUsage, ["ads_personalization"] = adsPersonalization, ["ad_storage"] = adStorage });

    // The token itself stays out of the log: only that one was given.
    public void UpdateUninstallToken(string token) => Record("uninstall_token", new Dictionary<string, object?> { ["length"] = token?.Length ?? 0 });

    public IReadOnlyDictionary<string, object?> CallbackStringToDictionary(string text)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => p.Value.GetRawText(),
                };
        }
        catch (JsonException)
        {
        }
        return map;
    }

    private void Record(string kind, Dictionary<string, object?>? body)
    {
        var entry = new Dictionary<string, object?> { ["kind"] = kind };
        if (body != null)
            foreach (var kv in body) entry[kv.Key] = kv.Value;
        var line = JsonSerializer.Serialize(entry);
        lock (_records) _records.Add(line);
        try
        {
            Directory.CreateDirectory(Folder);
            File.AppendAllText(Path.Combine(Folder, LogFileName), line + "\n");
        }
        catch (IOException e)
        {
            LogConsole.Error("[DesktopAttribution] " + LogFileName + " could not be written: " + e.Message);
        }
        if (_setting.Url is { } url) Post(url, line);
    }

    // Records are posted one after another, in the order they were made, each within the client's 15 s.
    private void Post(string url, string line)
    {
        lock (_records) _posting = _posting.ContinueWith(_ => PostOne(url, line), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Done when every record made so far has been posted (or has failed to be).</summary>
    public Task Posted
    {
        get { lock (_records) return _posting; }
    }

    private static async Task PostOne(string url, string line)
    {
        try
        {
            using var content = new StringContent(line, Encoding.UTF8, "application/json");
            using var response = await Http.PostAsync(url, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) LogConsole.Error("[DesktopAttribution] the record was refused: " + (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            LogConsole.Error("[DesktopAttribution] the record could not be posted: " + e.Message);
        }
    }
}
