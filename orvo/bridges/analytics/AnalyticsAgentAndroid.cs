/*
 * Turns each agent operation into a static method call on the plugin's Java class. The public
 * methods pass a Java method name and its arguments to CallStatic, some of them through
 * CallIfNotEmpty, which drops an empty value first. CallStatic takes the handle from
 * ClassAnalytics, which looks the class up by AnalyticsClassName and remembers a hit as well as a
 * miss. The handle, the missed name and the debug flag are static, so instances share them.
 */
using System.Reflection;
using Platform.Bridge;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.Pellix.Analytics;

/// <summary>
/// The collector agent over the Java bridge: each operation is one static call of the plugin's class, whose
/// handle is made on first use and kept. A failed call is logged and dropped (calls with a result give 0 or
/// null). Main thread.
/// </summary>
public sealed class AnalyticsAgentAndroid : IAnalyticsAgent
{
    private const string Tag = "[OA]";

    /// <summary>The collector plugin's class: KESTROLAN_ORVO_COLLECTOR_CLASS, else "com.orvo.artifact.analytics.OrvoAnalytics".</summary>
    public static string AnalyticsClassName { get; set; } = ClassNameFromEnvironment();

    private static JavaClass? _classAnalytics;
    private static bool _isDebug;
    private bool _enableErrorLog;

    public static bool IsDebug => _isDebug;

    /// <summary>
    /// Holds the class name whose lookup last failed, not a plain flag, so setting
    /// AnalyticsClassName to another name allows a new lookup.
    /// </summary>
    private static string? _missingClass;

    // Made on first use and kept; a class that is not there is said once and not looked up again.
    private static JavaClass? ClassAnalytics
    {
        get
        {
            // The name is compared too because AnalyticsClassName can be set: after a change the
            // kept handle no longer matches, and the new class is looked up.
            if (_classAnalytics != null && _classAnalytics.Name == AnalyticsClassName) return _classAnalytics;
            if (_missingClass == AnalyticsClassName) return null;
            try
            {
                _classAnalytics = JavaBridge.FindClass(AnalyticsClassName);
            }
            catch (JavaException e)
            {
                SdkLog.E(e.Message, Tag);
                _classAnalytics = null;
                _missingClass = AnalyticsClassName;
            }
            return _classAnalytics;
        }
    }

    public void Init(string appId, string deviceInfo, string baseUrl, string[] uploadIpAddress, string orvoSDKVersion, bool isDebug)
    {
        _isDebug = isDebug;
        // The arguments are positional, so their order and types must match the plugin's "init".
        // The addresses travel as one comma-separated text: entries a and b become "a,b", and a
        // null or empty array becomes "".
        CallStatic("init", appId, deviceInfo, BundleId(), isDebug, baseUrl, string.Join(",", uploadIpAddress ?? Array.Empty<string>()), true, false, orvoSDKVersion);
    }

    public void SetScreen(string screenName) => CallIfNotEmpty("setScreen", screenName);
    public void SetAdId(string id) => CallIfNotEmpty("setAdId", id);
    public void SetFirebaseId(string id) => CallIfNotEmpty("setFirebaseId", id);
    public void SetAdjustId(string id) => CallIfNotEmpty("setAdjustId", id);
    public void SetDeviceId(string deviceId) => CallIfNotEmpty("setDeviceId", deviceId);
    public void SetUid(string uid) => CallIfNotEmpty("setUid", uid);

    public void SetUserProperty(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return;
        CallStatic("setUserProperty", key, value);
    }

    public bool EnableErrorLog
    {
        set
        {
            _enableErrorLog = value;
            CallStatic("setEnableErrorLog", value);
        }
    }

    public void LogEvent(string eventName, string parameters, int priority) => CallStatic("logEvent", eventName, parameters ?? "", priority);

    public void InitCallback(string objName, string method) => CallStatic("initCallback", objName, method);

    public int GetEventCountTotal() => CallStatic<int>("getEventCountAll");

    public int GetEventCountUploaded() => CallStatic<int>("getEventCountUploaded");

    public string GetAuditSnapshot() => CallStatic<string>("getAuditSnapshot") ?? "";

    public void SetAppsflyerId(string appsFlyerId) => CallStatic("setAppsflyerId", appsFlyerId ?? "");

    private void CallIfNotEmpty(string method, string value)
    {
        if (string.IsNullOrEmpty(value)) return;
        CallStatic(method, value);
    }

    /// <summary>
    /// Returns quietly when the class is missing. Only JavaException is caught, so an exception of
    /// another type reaches the caller. The debug line follows the call and so marks one that
    /// returned.
    /// </summary>
    private static void CallStatic(string method, params object?[] args)
    {
        var cls = ClassAnalytics;
        if (cls == null) return;
        try
        {
            cls.CallStatic(method, args);
            SdkLog.D(Tag + " Android call static :: " + method, Tag);
        }
        catch (JavaException e)
        {
            SdkLog.E(e.Message, Tag);
        }
    }

    /// <summary>
    /// The debug line comes before the call here, so it appears for a failed call too. On failure,
    /// default makes a count 0 and the snapshot null, which GetAuditSnapshot turns into "".
    /// </summary>
    private static T? CallStatic<T>(string method)
    {
        var cls = ClassAnalytics;
        if (cls == null) return default;
        SdkLog.D(string.Format("{0} Android call static <{1}> :: {2}", Tag, typeof(T).Name, method), Tag);
        try
        {
            return cls.CallStatic<T>(method);
        }
        catch (JavaException e)
        {
            SdkLog.E(e.Message, Tag);
            return default;
        }
    }

    /// <summary>Forgets the class handle (tests register their own classes).</summary>
    internal static void ResetForTests()
    {
        _classAnalytics = null;
        _missingClass = null;
    }

    /// <summary>The application's package identifier.</summary>
    private static string BundleId() => Assembly.GetEntryAssembly()?.GetName().Name ?? "";

    private static string ClassNameFromEnvironment()
    {
        var name = Environment.GetEnvironmentVariable("KESTROLAN_ORVO_COLLECTOR_CLASS");
        // A variable of only white space counts as unset, and surrounding blanks are trimmed
        // because the name is used for the lookup as it stands.
        return string.IsNullOrWhiteSpace(name) ? "com.orvo.artifact.analytics.OrvoAnalytics" : name.Trim();
    }
}
