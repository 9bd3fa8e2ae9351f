/*
 * Sends the server a record of this device when it has changed or the last report failed, and
 * tries again after a failure. Triggers reach VerifyOrReportAuthDevice directly or through a short
 * debounce. From there control runs through BuildDevice, ProcessDeviceReport and
 * ExecuteDeviceReport, and a failed send leads to ScheduleRetry, whose timer starts the chain
 * again. Two flags link the triggers: reportDeviceSuccess tells whether a report is still owed,
 * and _isReportingDevice keeps runs from overlapping. ListenInfoChanged connects the triggers, and
 * ServiceDispose ends the timers and subscriptions.
 */
using Engine;
using System.Globalization;
using Orvo.SDK.Framework.Core.Account.Data;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Utils.DateTime;
using Orvo.SDK.Framework.Utils.Device;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Math;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Timer;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Account;

// The device report: the server's record of this device kept current, debounced and retried.
public sealed partial class AccountManager
{
    public const int MaxRetryCount = 20;
    /// <summary>
    /// Lower bound of the clamp in ReportRetryDelaySeconds: however small the Fibonacci number of
    /// an early retry is, the wait is at least 5 seconds, and however large a late one gets, at
    /// most 900.
    /// </summary>
    public const int MinRetryDelaySeconds = 5;
    public const int MaxRetryDelaySeconds = 900;
    public const int DebounceSeconds = 3;

    /// <summary>
    /// Grows by one with each scheduled retry and returns to zero only when a report succeeds.
    /// </summary>
    private int reportDeviceFailedRetryCount;
    private UniTimer? reportDeviceFailedRetryTimer;
    private UniTimer? _debounceTimer;
    /// <summary>
    /// Starts false, so the first run of a new manager sends even a device that equals the stored
    /// one.
    /// </summary>
    private volatile bool reportDeviceSuccess;
    private volatile bool _isReportingDevice;
    private bool _listening;
    private readonly CompositeDisposable _listeners = new();

    /// <summary>Failed device reports in a row.</summary>
    public int ReportDeviceFailedRetryCount => reportDeviceFailedRetryCount;

    /// <summary>Seconds before retry <paramref name="retry"/> (1-based) of a failed device report.</summary>
    public static long ReportRetryDelaySeconds(int retry) => System.Math.Clamp(MathUtils.Fibonacci(retry, 0), MinRetryDelaySeconds, MaxRetryDelaySeconds);

    /// <summary>
    /// Builds the device record and sends it when it differs from the last one the server accepted or the last
    /// report failed. One asked for while another runs is skipped, not queued: the next start, change or retry
    /// checks again.
    /// </summary>
    public async Task VerifyOrReportAuthDevice(OrvoUser? user, bool ignoreCheckNetwork)
    {
        if (_isReportingDevice)
        {
            SdkLog.D("Device reporting already in progress, skipping", TAG);
            return;
        }
        if (user is not { IsValid: true })
        {
            SdkLog.W("Invalid OrvoUser, cannot report device", TAG);
            return;
        }
        if (!ignoreCheckNetwork && !NetworkUtils.IsNetworkConnected())
        {
            SdkLog.D("No network connection, skipping device report", TAG);
            return;
        }
        // No await stands between the check of this flag and its setting, so two callers on the
        // main thread cannot both get through.
        _isReportingDevice = true;
        try
        {
            var (device, old) = await BuildDevice(user);
            await ProcessDeviceReport(device, old, user);
        }
        catch (Exception e)
        {
            SdkLog.E("Unexpected error in VerifyOrReportAuthDeviceV2: " + e.Message, TAG);
        }
        finally
        {
            // Cleared on failure too, including the cancellation thrown by EnsureCurrent; a flag
            // left set would turn away later reports.
            _isReportingDevice = false;
        }
    }

    /// <summary>
    /// Returns the record as it is now together with the one stored after the last accepted report,
    /// for comparison. The device is null when there is no push token yet.
    /// </summary>
    private async Task<(DeviceInfo? Device, DeviceInfo? Old)> BuildDevice(OrvoUser user)
    {
        EnsureCurrent();
        var old = await Store.GetAccountDevice();
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        EnsureCurrent();
        var token = await FirebaseMessagingManager.Instance.GetToken();
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        // A record is not built without a push token; the run then ends in ProcessDeviceReport as
        // invalid, and the token listener starts a new one once a token arrives.
        if (string.IsNullOrEmpty(token)) return (null, old);
        var deviceId = await Store.GetDeviceId();
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        var ids = OrvoAnalytics.Instance.UserIdentification;
        var device = await DeviceUtils.BuildAccountDeviceInfo(deviceId, token, user.Uid, ids.FirebaseAppInstanceId ?? "", ids.Idfa ?? "", "",
            ids.GpsAdId ?? "", ids.Idfv ?? "", ids.AppsflyerId ?? "");
        return (device, old);
    }

    private async Task ProcessDeviceReport(DeviceInfo? device, DeviceInfo? old, OrvoUser user)
    {
        // A null device counts as changed only to keep the comparison from running on it; the
        // validity check below still stops it before anything is sent.
        var changed = device == null || new DeviceTrack(device, old).IsChanged();
        SdkLog.D(string.Format(CultureInfo.InvariantCulture, "ProcessDeviceReport - DeviceValid: {0}, UserValid: {1}, DeviceChanged: {2}",
            device == null ? "" : device.IsValid.ToString(), user.IsValid, changed), TAG);
        if (!string.IsNullOrEmpty(device?.DeviceId)) OrvoAnalytics.Instance.ApplyDeviceId(device.DeviceId, persistent: true);
        if (device is not { IsValid: true })
        {
            SdkLog.W("Device info is invalid, cannot report", TAG);
            device?.DumpDevice("REPORT DEVICE FAILED - INVALID");
            return;
        }
        // Both conditions are needed: an unchanged device is sent again when the last report
        // failed or none has succeeded since this manager was made.
        if (!changed && reportDeviceSuccess)
        {
            SdkLog.I("Device has not changed and previous report was successful, skipping", TAG);
            return;
        }
        if (changed)
        {
            // Cleared before sending, so that if the send fails the retry timer and the
            // connectivity listener see that a report is owed.
            reportDeviceSuccess = false;
            SdkLog.D("Device changed, will attempt to report", TAG);
        }
        await ExecuteDeviceReport(device, user);
    }

    private async Task ExecuteDeviceReport(DeviceInfo device, OrvoUser user)
    {
        // Stands outside the try, so a replaced manager leaves through the caller's catch instead
        // of being counted as a failed send and scheduling a retry.
        EnsureCurrent();
        try
        {
            await OrvoApi.Instance.ReportDevice(device);
        }
        catch (Exception e)
        {
            SdkLog.W("Device report failed: " + e.Message, TAG);
            device.DumpDevice("REPORT DEVICE FAILED");
            await AsyncTaskExt.SwitchToMainThreadIfNeeded();
            EnsureCurrent();
            // With 19 failures counted, retry 20 is still scheduled; with 20 counted, no further
            // one is. Offline no timer is set either, because the connectivity listener asks again
            // when the network returns.
            if (NetworkUtils.IsNetworkConnected() && reportDeviceFailedRetryCount < MaxRetryCount) ScheduleRetry(user);
            else SdkLog.W(string.Format(CultureInfo.InvariantCulture, "Max retry count reached ({0}) or no network, giving up", reportDeviceFailedRetryCount), TAG);
            return;
        }
        EnsureCurrent();
        // A success from any trigger ends the failure series, so a pending retry timer is dropped
        // along with the count.
        reportDeviceFailedRetryCount = 0;
        reportDeviceSuccess = true;
        CleanupRetryTimer();
        device.DumpDevice("REPORT DEVICE SUCCESS");
        _accountDataStore.UpdateDeviceInfo(device);
        await Store.SetLatestReportDeviceTimestamp(DateTimeUtils.CurrentTimeInMillis);
        // BuildDevice reads this record back as the old device, so it is written only after the
        // server has accepted it.
        await Store.SetAccountDevice(device);
        await AsyncTaskExt.SwitchToMainThreadIfNeeded();
        SdkLog.I("Device report successful", TAG);
    }

    private void ScheduleRetry(OrvoUser user)
    {
        // Incremented before use, which makes the number 1-based as ReportRetryDelaySeconds
        // expects: the first failure schedules retry 1.
        var retry = ++reportDeviceFailedRetryCount;
        var delay = ReportRetryDelaySeconds(retry);
        SdkLog.I(string.Format(CultureInfo.InvariantCulture, "Scheduling retry #{0} after {1} seconds", retry, delay), TAG);
        CleanupRetryTimer();
        reportDeviceFailedRetryTimer = UniTimer.Delayed(TimeSpan.FromSeconds(delay), () =>
        {
            // Another trigger may have reported successfully during the wait, or an engine reset
            // may have replaced this manager; in both cases the retry is pointless.
            if (reportDeviceSuccess || !IsCurrent) return;
            SdkLog.I(string.Format(CultureInfo.InvariantCulture, "Executing retry #{0}", retry), TAG);
            VerifyOrReportAuthDevice(user, false).Forget();
        });
        reportDeviceFailedRetryTimer.Start();
    }

    /// <summary>
    /// Restarts the wait on each call, so a burst of changes leads to one check, 3 seconds after
    /// the last call and with that call's arguments. Here forceReport only lifts the check of
    /// reportDeviceSuccess; ProcessDeviceReport still skips an unchanged device.
    /// </summary>
    public void DebounceVerifyOrReportAuthDevice(bool forceReport, string message)
    {
        CleanupDebounceTimer();
        _debounceTimer = UniTimer.Delayed(TimeSpan.FromSeconds(DebounceSeconds), () =>
        {
            if (!IsCurrent) return;
            SdkLog.I(message, TAG);
            // The user is read when the timer fires, not when it was set, so the report goes out
            // for whoever is signed in by then.
            if (_accountDataStore.User is { IsValid: true } user && (forceReport || !reportDeviceSuccess))
                VerifyOrReportAuthDevice(user, false).Forget();
        });
        _debounceTimer.Start();
    }

    /// <summary>Watches the push token, connectivity, the user identification and the signed-in user; started once.</summary>
    public void ListenInfoChanged()
    {
        if (_listening) return;
        _listening = true;
        SdkLog.I("ListenDataChanged!! Process Device Report", TAG);
        FirebaseMessagingManager.Instance.ObservableFcmToken.Subscribe(token =>
        {
            SdkLog.I("ProcessFcmTokenChanged " + token.ToSecretString(2), TAG);
            // A new token goes straight to the check without the debounce, since it is part of the
            // device record.
            if (!string.IsNullOrEmpty(token) && _accountDataStore.User is { IsValid: true } user) VerifyOrReportAuthDevice(user, false).Forget();
        }).AddTo(_listeners);
        NetworkUtils.ObservableConnectivityTrack.Subscribe(track =>
        {
            var need = !reportDeviceSuccess && !_isReportingDevice && track.PrimaryNetwork != NetworkConnection.None;
            SdkLog.I(string.Format(CultureInfo.InvariantCulture, "ProcessConnectivityTrackChanged {0} {1} => {2}", need, track.LastPrimaryNetwork, track.PrimaryNetwork) + " " + track, TAG);
            // Asks when a report is owed and a network is there, or when the connection has just
            // come back. In the second case the debounced call still does nothing if the last
            // report succeeded.
            if (need || (track.PrimaryNetwork != NetworkConnection.None && track.LastPrimaryNetwork == NetworkConnection.None))
                DebounceVerifyOrReportAuthDevice(false, string.Format(CultureInfo.InvariantCulture, "Trigger ProcessConnectivityTrackChanged: {0}", track));
        }).AddTo(_listeners);
        OrvoAnalytics.Instance.ObservableUserIdentification.Subscribe(ids =>
        {
            SdkLog.I("ProcessUserIdChanged " + ids, TAG);
            // Forced, because these ids go into the device record: an earlier success says nothing
            // about whether the server has the new ones.
            if (ids != null) DebounceVerifyOrReportAuthDevice(true, string.Format(CultureInfo.InvariantCulture, "Trigger ProcessUserIdentificationChanged: {0}", ids));
        }).AddTo(_listeners);
        _accountDataStore.ObservableOrvoUser.Subscribe(user =>
        {
            SdkLog.I("ProcessOrvoUserChanged " + user, TAG);
            DebounceVerifyOrReportAuthDevice(false, string.Format(CultureInfo.InvariantCulture, "Trigger ProcessOrvoUserChanged: {0}", user));
        }).AddTo(_listeners);
    }

    public void CleanupRetryTimer()
    {
        reportDeviceFailedRetryTimer?.Dispose();
        reportDeviceFailedRetryTimer = null;
    }

    public void CleanupDebounceTimer()
    {
        _debounceTimer?.Dispose();
        _debounceTimer = null;
    }

    /// <summary>
    /// Called by the engine reset handler before a new manager can be made, so that no timer or
    /// subscription of this one fires afterwards.
    /// </summary>
    public void ServiceDispose()
    {
        CleanupRetryTimer();
        CleanupDebounceTimer();
        _firebaseTimer?.Dispose();
        _firebaseTimer = null;
        _listeners.Dispose();
    }
}
