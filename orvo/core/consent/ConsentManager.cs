using Engine;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>
/// Decides when the consent form is requested (at most once a week, also when the clock was set back), records
/// that it was shown, refreshes the consent-dependent analytics afterwards and keeps the tracking authorisation as
/// an observable value. Requests wait for <see cref="Initialize"/>. Every wait on the plugin is bounded: its init
/// and the wait for <see cref="Initialize"/> 10 s each, the tracking status 10 s (then <see cref="TrackingAuthorizationStatus.Unknown"/>),
/// the user's answer to a form 5 minutes (then -100; a later answer is ignored). A form that could not be shown
/// (-100) is not recorded as shown, so the next start asks again. Draws nothing. Main thread.
/// </summary>
public static class ConsentManager
{
    public const string Tag = "Consent";
    public const long WeekMillis = 604800000L;
    public const double InitLimitSeconds = 10;
    public const double TrackingLimitSeconds = 10;
    public const double FormAnswerLimitSeconds = 300;

    private static TaskCompletionSource<bool> _initTask = NewInit();
    private static BehaviorSubject<TrackingAuthorizationStatus> AttStatusSubject = new(TrackingAuthorizationStatus.Unknown);

    static ConsentManager()
    {
        EngineLoop.AfterReset += () =>
        {
            _initTask = NewInit();
            AttStatusSubject = new BehaviorSubject<TrackingAuthorizationStatus>(TrackingAuthorizationStatus.Unknown);
        };
    }

    public static Observable<TrackingAuthorizationStatus> ObservableAttStatus => AttStatusSubject;

    public static TrackingAuthorizationStatus AttStatus => AttStatusSubject.Value;

    public static async Task Initialize()
    {
        await TimeLimit.Within(ConsentFlow.Instance.Init(), InitLimitSeconds, "ConsentManager", "the consent plugin's init");
        _initTask.TrySetResult(true);
    }

    /// <summary>Reads the tracking authorisation and reports it; never fails (a failure gives <see cref="TrackingAuthorizationStatus.Unknown"/>).</summary>
    public static async Task<TrackingAuthorizationStatus> FetchAndRefreshAttStatus()
    {
        try
        {
            var status = (TrackingAuthorizationStatus)await TimeLimit.Within(ConsentFlow.Instance.GetTrackingAuthorizationStatus(), TrackingLimitSeconds, "ConsentManager", "the tracking status");
            OrvoAnalytics.Instance.SetUserProperty("att_status", ConsentsHelper.ToAttSummary(status), null).Forget();
            SdkLog.D(string.Format("GDPR attStatus result:{0}", status), Tag);
            if (AttStatusSubject.Value != status) AttStatusSubject.AddEx(status);
            return status;
        }
        catch (Exception e)
        {
            SdkLog.E(string.Format("GetTrackingAuthorizationStatus error: {0}", e), Tag);
            return TrackingAuthorizationStatus.Unknown;
        }
    }

    public static async Task<int> RequestGdpr(int? debugGeography, string? testDeviceId, bool attHosting)
    {
        await TimeLimit.Within(_initTask.Task, InitLimitSeconds, "ConsentManager", "ConsentManager.Initialize");
        SdkLog.D(string.Format("RequestGdpr! debugGeography:{0} testDeviceId:{1}", debugGeography, testDeviceId), "Ads");
        int result;
        try
        {
            result = await TimeLimit.Within(ConsentFlow.Instance.RequestGdpr(debugGeography, testDeviceId), FormAnswerLimitSeconds, "ConsentManager", "the consent form");
        }
        catch (TimeoutException e)
        {
            SdkLog.W(e.Message + "; answered as not available", Tag);
            result = (int)UMPConsentStatus.NotAvailable;
        }
        var consentResult = await OrvoAnalytics.Instance.RefreshConsents(null);
        await MainThread.Switch();
        SdkLog.D(string.Format("RequestGdpr result:{0} consentResult:{1}", result, consentResult), Tag);
        if (attHosting)
        {
            await FetchAndRefreshAttStatus();
            try
            {
                _ = OrvoAnalytics.Instance.RefreshIds().ContinueWith(
                    t => SdkLog.W(string.Format("RefreshIds error: {0}", t.Exception!.GetBaseException()), Tag),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                SdkLog.W(string.Format("RefreshIds error: {0}", e), Tag);
            }
        }
        return result;
    }

    /// <summary>Requests the form unless it was requested within the last 7 days (either way on the clock).</summary>
    public static async Task<UMPConsentStatus> RequestConsents(bool attHosting)
    {
        var store = AppProperty.Instance;
        var now = DateTimeUtils.CurrentTimeInMillis;
        var latest = await store.GetLatestShownConsentsTime();
        if (Math.Abs(now - latest) <= WeekMillis) return UMPConsentStatus.Unknown;
        var testDeviceId = await store.GetConsentTestDeviceId();
        var debugGeography = await store.GetConsentDebugGeography();
        await MainThread.Switch();
        SdkLog.I("[SDK] --- Start RequestGdpr ---", Tag);
        var status = (UMPConsentStatus)await RequestGdpr(debugGeography, testDeviceId, attHosting);
        SdkLog.I(string.Format("[SDK] --- Consent Status result:{0} ---", status), Tag);
        if (status == UMPConsentStatus.NotAvailable)
        {
            // No form was shown: nothing to remember, so the next start asks again.
            SdkLog.I("[SDK] --- no consent form could be shown; not recorded as shown ---", Tag);
            return status;
        }
        await store.SetShownConsents();
        SdkLog.I("[SDK] --- SetShownConsents ---", Tag);
        SdkLog.I("[SDK] --- SetLatestShownConsentsTime ---", Tag);
        await store.SetLatestShownConsentsTime(now);
        await MainThread.Switch();
        SdkLog.I(string.Format("[SDK] --- UMPConsentStatus: {0} ---", status), Tag);
        return status;
    }

    public static Task<bool> ResetGdpr() => ConsentFlow.Instance.ResetGdpr();

    /// <summary>Authorised at once on this platform; the arguments are not used.</summary>
    public static Task<TrackingAuthorizationStatus> RequestAtt(string? scene, Func<Task<bool>>? showAttRationale, Func<Task<bool>>? jumpToAttSettingsPredicate)
        => Task.FromResult(TrackingAuthorizationStatus.Authorized);

    private static TaskCompletionSource<bool> NewInit() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
