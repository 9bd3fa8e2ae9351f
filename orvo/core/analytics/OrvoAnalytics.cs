using Engine;
using Orvo.SDK.Framework.Core.Firebase;
using Orvo.SDK.Framework.Utils.Analytics;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Foundation;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// The SDK's analytics hub. This stage reaches the cloud analytics and crash reporter: events, user properties,
/// the screen, the user and device ids, exceptions and breadcrumbs, and keeps the user-identification record
/// that other modules observe. The other sinks, the transmitters, <see cref="Prepare"/> and
/// <see cref="Initialize"/> join with the full hub. Calls to the back end never throw to the caller. Made on
/// first use; main thread.
/// </summary>
public sealed class OrvoAnalytics : Utils.Analytics.Analytics
{
    public const string Tag = "Analytics";

    private static Lazy<OrvoAnalytics> LazyInstance = NewLazy();

    private readonly BehaviorSubject<UserIdentification> _userIdentificationSubject = new(new UserIdentification("", null, null, null, null));

    static OrvoAnalytics()
    {
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private OrvoAnalytics() { }

    public static OrvoAnalytics Instance => LazyInstance.Value;

    /// <summary>The default sinks of every call.</summary>
    public AnalyticsCapabilities Capabilities { get; private set; } = AnalyticsCapabilities.FullCapabilities;

    /// <summary>The last screen sent.</summary>
    public string ScreenName { get; private set; } = "";

    public string DeviceId { get; private set; } = "";

    public UserIdentification UserIdentification => _userIdentificationSubject.Value;

    public Observable<UserIdentification> ObservableUserIdentification => _userIdentificationSubject;

    public static string BuildOrvoExperimentVariantKey(string experimentName) => "ab_" + experimentName;

    public override bool ReleaseMode() => true;

    public override async Task<string?> GetAppInstanceId() => await FirebaseDelegate.Analytics.GetInstanceId();

    public override void LogEvent(string eventName, IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
    {
        var caps = overrideOptions?.Capabilities ?? Capabilities;
        var filtered = FilterOutNulls(parameters) ?? new Dictionary<string, object?>();
        if (caps.HasCapability(AnalyticsCapabilities.Firebase))
        {
            OrvoFoundation.SafeRun(() =>
            {
                var converted = overrideOptions?.FirebaseParamsConvertor?.Invoke(filtered) ?? filtered;
                FirebaseDelegate.Analytics.LogEvent(eventName, converted);
            });
        }
    }

    public override void LogEventEx(string eventName, string? itemCategory, string? itemName, double? value,
        IDictionary<string, object?>? parameters, AppEventOptions? overrideOptions)
    {
        var copy = parameters == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(parameters);
        if (itemCategory != null) copy["item_category"] = itemCategory;
        if (itemName != null) copy["item_name"] = itemName;
        if (value.HasValue) copy["value"] = value.Value;
        LogEvent(eventName, copy, overrideOptions);
    }

    public override Task SetUserProperty(string key, string? value, AnalyticsCapabilities? overrideCapabilities)
    {
        var caps = overrideCapabilities ?? Capabilities;
        if (caps.HasCapability(AnalyticsCapabilities.Firebase))
            OrvoFoundation.SafeRun(() => FirebaseDelegate.Analytics.SetUserProperty(key, value));
        return Task.CompletedTask;
    }

    /// <summary>Sends a new screen to the cloud analytics; the current one again does nothing, an empty one only warns.</summary>
    public override void SetScreen(string screenName, AnalyticsCapabilities? capabilities)
    {
        if (screenName == ScreenName) return;
        if (string.IsNullOrEmpty(screenName)) SdkLog.W("ScreenName is empty", Tag);
        else if ((capabilities ?? Capabilities).HasCapability(AnalyticsCapabilities.Firebase))
            OrvoFoundation.SafeRun(() => FirebaseDelegate.Analytics.SetScreenName(screenName));
        ScreenName = screenName ?? "";
    }

    /// <summary>Sends the exception to the crash reporter; the stack trace is the exception's own.</summary>
    public override void LogException(Exception exception, string? stackTrace)
        => OrvoFoundation.SafeRun(() => FirebaseDelegate.Crashlytics.LogException(exception));

    public override void LogFirebase(string message) => OrvoFoundation.SafeRun(() => FirebaseDelegate.Crashlytics.Log(message));

    public void ApplyUserId(string? id, bool persistent)
    {
        if (string.IsNullOrEmpty(id))
        {
            SdkLog.W("UserId is empty", Tag);
            return;
        }
        OrvoFoundation.SafeRun(() =>
        {
            FirebaseDelegate.Analytics.SetUserId(id);
            FirebaseDelegate.Crashlytics.SetUserId(id);
        });
    }

    public void ApplyDeviceId(string? id, bool persistent)
    {
        if (string.IsNullOrEmpty(id))
        {
            SdkLog.W("DeviceId is empty", Tag);
            return;
        }
        DeviceId = id;
        SetUserProperty("device_id", id, null).Forget();
    }

    /// <summary>Replaces every given field that differs and publishes the record when anything changed.</summary>
    public void UpdateUserIdentification(string? firebaseAppInstanceId = null, string? idfa = null, string? adjustId = null,
        string? gpsAdId = null, string? idfv = null, string? appsflyerId = null)
    {
        var c = _userIdentificationSubject.Value;
        static bool Differs(string? given, string? current) => given != null && given != current;
        if (!Differs(firebaseAppInstanceId, c.FirebaseAppInstanceId) && !Differs(idfa, c.Idfa) && !Differs(gpsAdId, c.GpsAdId)
            && !Differs(idfv, c.Idfv) && !Differs(appsflyerId, c.AppsflyerId)) return;
        var next = new UserIdentification(
            (Differs(firebaseAppInstanceId, c.FirebaseAppInstanceId) ? firebaseAppInstanceId : c.FirebaseAppInstanceId) ?? "",
            Differs(idfa, c.Idfa) ? idfa : c.Idfa,
            Differs(gpsAdId, c.GpsAdId) ? gpsAdId : c.GpsAdId,
            Differs(idfv, c.Idfv) ? idfv : c.Idfv,
            Differs(appsflyerId, c.AppsflyerId) ? appsflyerId : c.AppsflyerId);
        _userIdentificationSubject.AddEx(next);
        SdkLog.D(string.Format("updateUserIdentification: {0}", next), Tag);
    }

    /// <summary>The consent flags; none yet, as the consent flow joins with the full hub.</summary>
    public Task<string> RefreshConsents(object? analyticsConfig) => Task.FromResult("");

    /// <summary>Reads the cloud app-instance id again and records it in the user identification.</summary>
    public async Task RefreshIds()
    {
        try
        {
            var id = await GetAppInstanceId();
            if (!string.IsNullOrEmpty(id))
            {
                UpdateUserIdentification(firebaseAppInstanceId: id);
                SdkLog.D("RefreshIds firebaseId:" + id.ToSecretString(4), Tag);
            }
        }
        catch (Exception e)
        {
            SdkLog.W(string.Format("GetAppInstanceId error {0}", e.Message), Tag);
        }
    }

    public void RefreshSession()
    {
        try
        {
            RefreshIds().Forget();
        }
        catch (Exception e)
        {
            SdkLog.W("RefreshSession error " + e.Message, Tag);
        }
    }

    public void TransmitFCMTokenReceived(object? sender, string? token)
        => SdkLog.D("TransmitFCMTokenReceived " + token.ToSecretString(2), Tag);

    public void TransmitFirebaseMessageReceived(object? sender, object? message)
        => SdkLog.D("TransmitFirebaseMessageReceived " + message, Tag);

    private static IDictionary<string, object?>? FilterOutNulls(IDictionary<string, object?>? parameters)
    {
        if (parameters == null) return null;
        var result = new Dictionary<string, object?>(parameters.Count);
        foreach (var (k, v) in parameters)
            if (v != null) result[k] = v;
        return result;
    }

    private static Lazy<OrvoAnalytics> NewLazy() => new(() => new OrvoAnalytics(), LazyThreadSafetyMode.ExecutionAndPublication);
}
