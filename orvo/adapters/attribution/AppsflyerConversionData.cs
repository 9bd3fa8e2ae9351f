/*
 * Receives the attribution service's callbacks about installs and app opens, parses them, and
 * offers them as observable values and stored text. The service calls OrvoAppsflyerManager, which
 * wraps install data in AppsflyerConversionData and publishes it when it has changed; parse
 * failures and reported errors go to separate failure subjects. AppsflyerConversionData is
 * compared by its raw text, which is also what the OrvoAppsflyerExtension methods store, so
 * reading it back parses it again. Instance stays null until a component is mounted, by
 * EnsureMounted or by its own Awake.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using Platform.Attribution;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Analytics.Appsflyer;

/// <summary>How the app was installed, as the attribution service reported it: the raw text and its map.</summary>
public sealed class AppsflyerConversionData : IEquatable<AppsflyerConversionData>
{
    private const string Tag = "AppsFlyer";

    private readonly IReadOnlyDictionary<string, object?> _map;

    public AppsflyerConversionData(string? raw)
    {
        RawConversionData = raw ?? "";
        // The map starts empty, so the getters still work when the text is empty or both parses
        // fail.
        _map = new Dictionary<string, object?>();
        if (RawConversionData.Length == 0) return;
        try
        {
            _map = AttributionService.Current.CallbackStringToDictionary(RawConversionData);
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to parse conversion data: " + e.Message, Tag);
            try
            {
                using var doc = JsonDocument.Parse(RawConversionData);
                // Strings lose their quotes and other values keep their JSON text, so 5 becomes
                // "5". ToDictionary finishes before the document is disposed. A repeated name
                // makes it throw, which leaves the map empty; a root that is not an object also
                // leaves it empty, but without an error.
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    _map = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object?)(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText()));
            }
            catch (Exception inner)
            {
                SdkLog.E("Fallback JSON parsing also failed: " + inner.Message, Tag);
            }
        }
    }

    public string RawConversionData { get; }

    /// <summary>
    /// True for any text, parsed or not; SetAppsflyerConversionData uses it to keep empty data out
    /// of the store.
    /// </summary>
    public bool IsValid => RawConversionData.Length > 0;

    private string? Text(string key) => _map.TryGetValue(key, out var v) ? v?.ToString() : null;

    /// <summary>
    /// A missing status counts as organic, so empty or unparsed data does too. The comparison is
    /// case-sensitive.
    /// </summary>
    public bool IsOrganicInstall => Text("af_status") is not { } status || status == "Organic";

    public string? GetMediaSource() => Text("media_source");

    public string? GetCampaign() => Text("campaign");

    /// <summary>
    /// A time without a zone is taken as UTC and one with an offset is converted: 10:00 +02:00
    /// gives 08:00 UTC. Missing or unreadable text gives null.
    /// </summary>
    public DateTime? GetInstallTime()
        => Text("install_time") is { } t && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d : null;

    public void Dump()
    {
        SdkLog.I("[APPSFLYER] Raw conversion data: " + RawConversionData, Tag);
        foreach (var kv in _map) SdkLog.D(string.Format("  - {0}: {1}", kv.Key, kv.Value), Tag);
    }

    /// <summary>
    /// The same facts in another key order make a different text, and so count as changed.
    /// </summary>
    public bool Equals(AppsflyerConversionData? other) => other is not null && other.RawConversionData == RawConversionData;

    public override bool Equals(object? obj) => obj is AppsflyerConversionData d && Equals(d);

    public override int GetHashCode() => RawConversionData.Length == 0 ? 0 : RawConversionData.GetHashCode(StringComparison.Ordinal);
}

/// <summary>The stored copy of the raw conversion data.</summary>
public static class OrvoAppsflyerExtension
{
    /// <summary>
    /// Reading and writing share this key; under another name, data stored earlier would not be
    /// found.
    /// </summary>
    public static readonly PropertyKey ConversionDataKey = PropertyKey.General("appsflyer_conversion_data", "appsflyer", "orvo");

    public static async Task<AppsflyerConversionData?> GetAppsflyerConversionData(this AppProperty property)
    {
        var raw = await property.GetString(ConversionDataKey, "").ConfigureAwait(false);
        // Empty text is also the default for a missing value, so null tells the caller that
        // nothing was stored.
        return string.IsNullOrEmpty(raw) ? null : new AppsflyerConversionData(raw);
    }

    public static void SetAppsflyerConversionData(this AppProperty property, AppsflyerConversionData? data)
    {
        if (data == null || !data.IsValid)
        {
            SdkLog.I("Appsflyer conversion data is invalid!! Not setting to property", "appsflyer");
            return;
        }
        // The write is not awaited: the caller goes on before it ends, and a failure is only
        // logged.
        property.SetString(ConversionDataKey, data.RawConversionData).CatchError(e => SdkLog.W("conversion data not stored: " + e.Message, "appsflyer")).Forget();
    }
}

/// <summary>
/// The component the attribution service calls back ("Appsflyer", kept across scenes): its conversion data and
/// app-open attribution, republished as observable values. One per process; a second destroys itself.
/// </summary>
public sealed class OrvoAppsflyerManager : Behaviour, IConversionDataListener
{
    private const string LogTag = "AppsFlyer";

    /// <summary>
    /// A BehaviorSubject hands its current value to a new subscriber, so one that subscribes after
    /// a callback still gets the data. Before any callback that value is empty data, for which
    /// IsValid is false.
    /// </summary>
    private readonly BehaviorSubject<AppsflyerConversionData> _conversionDataSubject = new(new AppsflyerConversionData(null));
    private readonly BehaviorSubject<string> _conversionDataFailedSubject = new("");
    private readonly BehaviorSubject<IReadOnlyDictionary<string, object?>> _appOpenAttributionSubject = new(new Dictionary<string, object?>());
    private readonly BehaviorSubject<string> _appOpenAttributionFailedSubject = new("");

    public static OrvoAppsflyerManager? Instance { get; private set; }

    public Observable<AppsflyerConversionData> ObservableConversionData => _conversionDataSubject;
    public Observable<string> ObservableConversionDataFailed => _conversionDataFailedSubject;
    public Observable<IReadOnlyDictionary<string, object?>> ObservableAppOpenAttribution => _appOpenAttributionSubject;
    public Observable<string> ObservableAppOpenAttributionFailed => _appOpenAttributionFailedSubject;
    public AppsflyerConversionData ConversionData => _conversionDataSubject.Value;
    public string ConversionDataFailed => _conversionDataFailedSubject.Value;
    public IReadOnlyDictionary<string, object?> AppOpenAttribution => _appOpenAttributionSubject.Value;
    public string AppOpenAttributionFailed => _appOpenAttributionFailedSubject.Value;

    /// <summary>Forgets the mounted component (tests, whose engine is torn down between cases).</summary>
    internal static void ResetInstance() => Instance = null;

    /// <summary>Mounts the component when there is none yet (main thread).</summary>
    public static OrvoAppsflyerManager EnsureMounted()
    {
        if (Instance != null)
        {
            SdkLog.W("AppsFlyerAttributionManager is already mounted", LogTag);
            return Instance;
        }
        SdkLog.I("AppsFlyerAttributionManager is not mounted yet; mounting it now", LogTag);
        var manager = new GameObject("Appsflyer").AddComponent<OrvoAppsflyerManager>();
        // Mount may already have run from Awake; its first check then makes this call do nothing.
        manager.Mount();
        return manager;
    }

    protected override void Awake() => Mount();

    private void Mount()
    {
        if (Instance == this) return;
        if (Instance != null)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        if (Transform.Parent != null)
        {
            SdkLog.I("AppsFlyerAttributionManager mounted under a child node, fixing the node mounting.", LogTag);
            // Detached before DontDestroyOnLoad, so that the kept object does not go down with a
            // parent from the scene.
            Transform.SetParent(null, true);
        }
        DontDestroyOnLoad(GameObject);
        SdkLog.I("AppsFlyerAttributionManager initialized.", LogTag);
    }

    protected override void OnDestroy()
    {
        // The check matters for a second component: its own destruction must not clear the
        // Instance of the first.
        if (Instance == this) Instance = null;
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        try
        {
            SdkLog.I("Conversion data received: " + conversionData, LogTag);
            var data = new AppsflyerConversionData(conversionData);
            // Unchanged data ends here, so a repeated callback does not log the summary again.
            if (!_conversionDataSubject.AddIfChanged(data)) return;
            // Logging has its own try, so an error in the summary does not reach the outer catch
            // and publish a failure for data already delivered.
            try
            {
                string Na(string? s) => string.IsNullOrEmpty(s) ? "N/A" : s;
                SdkLog.I("Conversion Data Summary:", LogTag);
                SdkLog.I(string.Format("  - Organic: {0}", data.IsOrganicInstall), LogTag);
                SdkLog.I("  - Media Source: " + Na(data.GetMediaSource()), LogTag);
                SdkLog.I("  - Campaign: " + Na(data.GetCampaign()), LogTag);
                SdkLog.I("  - Install Time: " + (data.GetInstallTime()?.ToString() ?? "N/A"), LogTag);
                data.Dump();
            }
            catch (Exception)
            {
                SdkLog.W("Failed to log conversion data", LogTag);
            }
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to process conversion data", LogTag);
            _conversionDataFailedSubject.AddIfChanged("Failed to process: " + e.Message);
        }
    }

    public void OnConversionDataFail(string error)
    {
        SdkLog.W("Conversion data failed: " + error, LogTag);
        _conversionDataFailedSubject.AddIfChanged(error ?? "");
    }

    public void OnAppOpenAttribution(string attribution)
    {
        try
        {
            SdkLog.I("App open attribution received: " + attribution, LogTag);
            // Parsing comes before publishing, so unreadable text leaves the last attribution in
            // place and sets only the failure subject.
            _appOpenAttributionSubject.AddIfChanged(AttributionService.Current.CallbackStringToDictionary(attribution));
        }
        catch (Exception e)
        {
            SdkLog.W("Failed to process app open attribution", LogTag);
            _appOpenAttributionFailedSubject.AddIfChanged("Failed to process: " + e.Message);
        }
    }

    public void OnAppOpenAttributionFailure(string error)
    {
        SdkLog.W("App open attribution failed: " + error, LogTag);
        _appOpenAttributionFailedSubject.AddIfChanged(error ?? "");
    }
}
