/*
 * Carries the start-up values and the two report handlers to AnalyticsOrvo.Initialize, which keeps
 * the bundle and reads its country code and handlers again for later reports.
 */
namespace Orvo.Pellix.Analytics;

/// <summary>What the collector client is initialised with; the audit handler logs "dev_audit", the crash handler reports failures.</summary>
public sealed class AnalyticOrvoInitBundle
{
    /// <summary>
    /// Texts that are null become "" here, so a reader can join or send them without a null test.
    /// The two handlers may stay null, and AnalyticsOrvo calls them with "?." for that reason. The
    /// properties have no setters, so a bundle does not change once made.
    /// </summary>
    public AnalyticOrvoInitBundle(string appId, string deviceInfo, string firebaseId, string orvoSDKVersion, string countryCode, bool isDebug,
        string orvoAnalyticsExpValue, Action<Dictionary<string, object>>? logDevAuditHandler, Action<Exception>? logCrashlyticsHandler)
    {
        this.appId = appId ?? "";
        this.deviceInfo = deviceInfo ?? "";
        this.firebaseId = firebaseId ?? "";
        this.orvoSDKVersion = orvoSDKVersion ?? "";
        this.countryCode = countryCode ?? "";
        this.isDebug = isDebug;
        this.orvoAnalyticsExpValue = orvoAnalyticsExpValue ?? "";
        this.logDevAuditHandler = logDevAuditHandler;
        this.logCrashlyticsHandler = logCrashlyticsHandler;
    }

    public string appId { get; }
    public string deviceInfo { get; }
    public string firebaseId { get; }
    public string orvoSDKVersion { get; }
    public string countryCode { get; }
    public bool isDebug { get; }
    public string orvoAnalyticsExpValue { get; }
    public Action<Dictionary<string, object>>? logDevAuditHandler { get; }
    public Action<Exception>? logCrashlyticsHandler { get; }
}
