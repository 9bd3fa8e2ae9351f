/*
 * Separates AnalyticsOrvo from the platform, so that tests can hand an agent of their own to
 * ResetForTests.
 */
namespace Orvo.Pellix.Analytics;

/// <summary>The collector plugin as the client drives it, one operation per plugin call.</summary>
public interface IAnalyticsAgent
{
    void Init(string appId, string deviceInfo, string baseUrl, string[] uploadIpAddress, string orvoSDKVersion, bool isDebug);
    void SetScreen(string screenName);
    void SetAdId(string id);
    void SetUserProperty(string key, string value);
    void SetFirebaseId(string id);
    void SetAdjustId(string id);
    void SetDeviceId(string deviceId);
    void SetUid(string uid);
    bool EnableErrorLog { set; }
    void LogEvent(string eventName, string parameters, int priority);
    void InitCallback(string objName, string method);
    int GetEventCountTotal();
    int GetEventCountUploaded();
    /// <summary>
    /// The client reads this as the text of a JSON object and skips the audit when it is empty or
    /// does not parse to one.
    /// </summary>
    string GetAuditSnapshot();
    void SetAppsflyerId(string appsFlyerId);
}
