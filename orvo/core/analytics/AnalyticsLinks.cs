/*
 * Gathers the outside calls of the analytics code behind replaceable static delegates and one
 * collector interface. Callers invoke the fields of AnalyticsLinks; each starts with a Default
 * method that forwards to the settings, the platform, the consent flow or the journal. A test
 * assigns its own delegate or IOrvoCollector, and Reset restores the whole set. OrvoCollectorLink
 * is the default collector and adapts calls to the native client, filtering out null values on the
 * way.
 */
using Orvo.Consent;
using Orvo.OfflineLog;
using Orvo.Pellix.Analytics;
using Orvo.Pellix.Platform.Tools;
using Orvo.SDK.Framework.Utils;
using Orvo.SDK.Framework.Utils.Settings;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// What the hub and its strategy read of the SDK's settings, device facts, consent and native bridges, in one
/// place, so that tests can put recording fakes there. Every default reaches the real service; an engine reset
/// puts them back.
/// </summary>
internal static class AnalyticsLinks
{
    /// <summary>
    /// The defaults are method references, so setting up this class does not yet touch the settings
    /// or the platform; that happens when a delegate is called. The fields are shared by the whole
    /// process, so a replacement stays in force until it is assigned again or Reset runs.
    /// </summary>
    public static Func<AnalyticsConfig?> AnalyticsConfig = DefaultAnalyticsConfig;
    public static Func<bool> DebugMode = DefaultDebugMode;
    public static Func<string?> BuildNumber = DefaultBuildNumber;
    public static Func<long> SettingsFirstInstallTime = DefaultFirstInstallTime;
    public static Action<long> SetSettingsFirstInstallTime = DefaultSetFirstInstallTime;
    public static Func<string> CountryCode = DefaultCountryCode;
    public static Func<Task<string?>> AdvertiserId = DefaultAdvertiserId;
    public static Func<Task> FetchAndRefreshAttStatus = DefaultFetchAndRefreshAttStatus;
    public static Func<Task<string>> GetPurposeConsents = DefaultGetPurposeConsents;
    /// <summary>
    /// Creating the link does not reach for the native client, which is looked up at the first
    /// call.
    /// </summary>
    public static IOrvoCollector Collector = new OrvoCollectorLink();
    public static Func<bool> CreateJournal = DefaultCreateJournal;
    public static Action<string> Journal = DefaultJournal;

    /// <summary>
    /// Repeats the field initializers one by one. A newly added field needs a line here too, or a
    /// fake put there by one test would leak into the next.
    /// </summary>
    public static void Reset()
    {
        AnalyticsConfig = DefaultAnalyticsConfig;
        DebugMode = DefaultDebugMode;
        BuildNumber = DefaultBuildNumber;
        SettingsFirstInstallTime = DefaultFirstInstallTime;
        SetSettingsFirstInstallTime = DefaultSetFirstInstallTime;
        CountryCode = DefaultCountryCode;
        AdvertiserId = DefaultAdvertiserId;
        FetchAndRefreshAttStatus = DefaultFetchAndRefreshAttStatus;
        GetPurposeConsents = DefaultGetPurposeConsents;
        Collector = new OrvoCollectorLink();
        CreateJournal = DefaultCreateJournal;
        Journal = DefaultJournal;
    }

    private static AnalyticsConfig? DefaultAnalyticsConfig() => RemoteConfigManager.Instance.GetAnalyticsConfig();

    private static bool DefaultDebugMode() => OrvoSettings.Instance.DebugMode.Get();

    /// <summary>
    /// An empty setting is reported as null, so callers have one form of "no build number" to test
    /// for.
    /// </summary>
    private static string? DefaultBuildNumber() => OrvoSettings.Instance.BuildNumber.Get() is { Length: > 0 } b ? b : null;

    /// <summary>
    /// A stored time of 0 or less counts as not set, and the value from OrvoUtils is used instead;
    /// a stored 1700000000000 is returned as it is.
    /// </summary>
    private static long DefaultFirstInstallTime() => OrvoSettings.Instance.FirstInstallTime.Get() is > 0 and var t ? t : OrvoUtils.FirstInstallTime;

    /// <summary>
    /// Writes the setting that DefaultFirstInstallTime looks at first, so a positive value stored
    /// here takes precedence over OrvoUtils from then on.
    /// </summary>
    private static void DefaultSetFirstInstallTime(long t) => OrvoSettings.Instance.FirstInstallTime.Set(t);

    private static string DefaultCountryCode() => PlatformUtils.CountryCode;

    // The system client blocks while it answers, so it is asked on a worker, within its limit.
    private static async Task<string?> DefaultAdvertiserId() => await PlatformUtils.GetAndroidAdvertiserIdAsync().ConfigureAwait(false);

    private static Task DefaultFetchAndRefreshAttStatus() => Core.Consent.ConsentManager.FetchAndRefreshAttStatus();

    private static Task<string> DefaultGetPurposeConsents() => OrvoConsentFlow.Instance.GetPurposeConsents();

    /// <summary>
    /// The full name is needed because within the Orvo namespaces the bare word OfflineLog means
    /// the namespace, not the class in it. The logger is created under the same JournalName that
    /// DefaultJournal writes to, so the two must change together.
    /// </summary>
    private static bool DefaultCreateJournal() => Orvo.OfflineLog.OfflineLog.CreateLogger(OrvoAnalytics.JournalName, 2097152, 7, 7, false, FormatterMode.RAW);

    private static void DefaultJournal(string line) => Orvo.OfflineLog.OfflineLog.LogMessage(OrvoAnalytics.JournalName, line);
}

/// <summary>The maker's collector as the hub calls it.</summary>
internal interface IOrvoCollector
{
    /// <summary>
    /// The two callbacks run in the other direction: the collector uses them to hand audit data and
    /// exceptions back to the caller.
    /// </summary>
    void Initialize(string appId, string deviceInfo, string firebaseId, string countryCode, Action<Dictionary<string, object>> logDevAudit,
        Action<Exception> logCrash);
    /// <summary>
    /// Parameter values may be null here; the implementation has to deal with them, as
    /// OrvoCollectorLink does by leaving them out.
    /// </summary>
    void LogEvent(string name, IDictionary<string, object?> parameters, int priority);
    void SetUserProperty(string key, string? value);
    void SetScreen(string screenName);
    void SetFirebaseId(string id);
    void SetDeviceId(string id);
    void SetAdjustId(string id);
    void SetAppsflyerId(string id);
    void SetAdId(string id);
    void SetUid(string id);
}

/// <summary>The collector client of the native bridge.</summary>
internal sealed class OrvoCollectorLink : IOrvoCollector
{
    /// <summary>
    /// Looked up on each call instead of being stored, so the link holds no state of its own and
    /// Reset can simply create a new one.
    /// </summary>
    private static AnalyticsOrvo Client => AnalyticsOrvo.Instance;

    /// <summary>
    /// The SDK version is added here, so callers do not supply it.
    /// </summary>
    public void Initialize(string appId, string deviceInfo, string firebaseId, string countryCode, Action<Dictionary<string, object>> logDevAudit,
        Action<Exception> logCrash)
        => Client.Initialize(new AnalyticOrvoInitBundle(appId, deviceInfo, firebaseId, OrvoUtils.SdkVersion, countryCode, true, "", logDevAudit, logCrash));

    public void LogEvent(string name, IDictionary<string, object?> parameters, int priority)
    {
        // The client takes non-null values, so the parameters are copied into a new dictionary
        // without the null ones: {"a":1,"b":null} is sent as {"a":1}. The caller's dictionary is
        // left unchanged, and an event whose values are all null is still logged, with no
        // parameters.
        var data = new Dictionary<string, object>(parameters.Count);
        foreach (var (k, v) in parameters)
            if (v != null) data[k] = v;
        Client.LogEvent(name, data, priority);
    }

    /// <summary>
    /// Null is sent as an empty string, so clearing a property still reaches the client as a call,
    /// whereas LogEvent drops null values.
    /// </summary>
    public void SetUserProperty(string key, string? value) => Client.SetUserProperty(key, value ?? "");
    public void SetScreen(string screenName) => Client.SetScreen(screenName);
    public void SetFirebaseId(string id) => Client.SetFirebaseId(id);
    public void SetDeviceId(string id) => Client.SetDeviceId(id);
    public void SetAdjustId(string id) => Client.SetAdjustId(id);
    public void SetAppsflyerId(string id) => Client.SetAppsflyerId(id);
    public void SetAdId(string id) => Client.SetAdId(id);
    public void SetUid(string id) => Client.SetUid(id);
}
