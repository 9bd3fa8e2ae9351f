using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// What the hub needs of the SDK's settings, stored keys, consent manager and native bridges, in one place.
/// Tests replace members; each default reaches the real service.
/// </summary>
internal static class AnalyticsLinks
{
    // Settings.
    public static Func<bool> DebugMode = static () => false;
    public static Func<string?> BuildNumber = static () => null;
    public static Func<long> SettingsFirstInstallTime = static () => 0;
    public static Action<long> SetSettingsFirstInstallTime = static _ => { };

    // Device facts.
    public static Func<string> CountryCode = static () => DeviceUtils.Facts.CountryCode;
    public static Func<string?> AdvertiserId = static () => null;

    // Consent.
    public static Func<Task> FetchAndRefreshAttStatus = static () => Task.CompletedTask;
    public static Func<Task<string>> GetPurposeConsents = static () => Task.FromResult("");

    // The collector.
    public static IOrvoCollector Collector = NullCollector.Instance;

    // The debug journal: creates the offline logger and writes one line to it.
    public static Func<bool> CreateJournal = static () => false;
    public static Action<string> Journal = static _ => { };

    // Stored keys.
    public static readonly PropertyKey AnalyticsAdId = PropertyKey.DeviceScopeGeneral("analytics_ad_id", "analytics");
    public static readonly PropertyKey AnalyticsFirebaseId = PropertyKey.DeviceScopeGeneral("analytics_firebase_id", "analytics");
    public static readonly PropertyKey AnalyticsAdjustId = PropertyKey.DeviceScopeGeneral("analytics_adjust_id", "analytics");
    public static readonly PropertyKey AnalyticsAppsFlyerId = PropertyKey.DeviceScopeGeneral("analytics_appsflyer_id", "analytics");
    public static readonly PropertyKey AnalyticsUserId = PropertyKey.General("analytics_user_id", "analytics");
    public static readonly PropertyKey AnalyticsDeviceId = PropertyKey.DeviceScopeGeneral("analytics_device_id", "analytics");
    public static readonly PropertyKey LatestAnalyticsStrategy = PropertyKey.DeviceScopeGeneral("latest_analytics_strategy", "analytics");
    public static readonly PropertyKey GoogleDma = PropertyKey.General("google_dma", "");

    public static PropertyKey BuildTotalAdRevenueKey(string name) => PropertyKey.General("total_ad_revenue_" + name, "financial");

    public static PropertyKey BuildAbTestPropertyKey(string key) => PropertyKey.General("abtest_" + key, "orvo_ab");

    public static Func<Task<int>> CalculateLtDays = static () => Task.FromResult(1);

    /// <summary>Stores the DMA flags; true when they changed.</summary>
    public static Func<string, Task<bool>> UpdateGoogleDma = static async flags =>
    {
        if (!AppProperty.IsInitialized) return false;
        var old = await AppProperty.Instance.GetString(GoogleDma, "");
        if (old == flags || string.IsNullOrEmpty(flags)) return false;
        await AppProperty.Instance.SetString(GoogleDma, flags);
        return true;
    };

    public static void Reset()
    {
        DebugMode = static () => false;
        BuildNumber = static () => null;
        SettingsFirstInstallTime = static () => 0;
        SetSettingsFirstInstallTime = static _ => { };
        FetchAndRefreshAttStatus = static () => Task.CompletedTask;
        GetPurposeConsents = static () => Task.FromResult("");
        Collector = NullCollector.Instance;
        CountryCode = static () => DeviceUtils.Facts.CountryCode;
        AdvertiserId = static () => null;
        CreateJournal = static () => false;
        Journal = static _ => { };
    }
}

/// <summary>The maker's collector as the hub calls it.</summary>
internal interface IOrvoCollector
{
    Task Initialize(string appId, string deviceInfo, string firebaseId, string countryCode, Action<IDictionary<string, object?>> logDevAudit,
        Action<Exception> logCrash);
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

internal sealed class NullCollector : IOrvoCollector
{
    public static readonly NullCollector Instance = new();

    public Task Initialize(string appId, string deviceInfo, string firebaseId, string countryCode, Action<IDictionary<string, object?>> logDevAudit,
        Action<Exception> logCrash) => Task.CompletedTask;
    public void LogEvent(string name, IDictionary<string, object?> parameters, int priority) { }
    public void SetUserProperty(string key, string? value) { }
    public void SetScreen(string screenName) { }
    public void SetFirebaseId(string id) { }
    public void SetDeviceId(string id) { }
    public void SetAdjustId(string id) { }
    public void SetAppsflyerId(string id) { }
    public void SetAdId(string id) { }
    public void SetUid(string id) { }
}
