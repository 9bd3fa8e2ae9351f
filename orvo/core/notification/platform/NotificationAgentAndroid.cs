/*
 * Reads and requests the right to post notifications, registers the push channels and cancels
 * notifications. Init loads the saved status and starts the package; GetStatus runs Init itself if
 * needed. A status look goes through UpdateNotificationStatus, which overwrites both _notiStatus
 * and the stored preference, while IsAllowed only reads the field. A permission request is either
 * answered at once or queued in _onPermissionCallbacks. A non-null _permissionCallbacks marks the
 * open question, and OnPermissionAnswer empties the queue and closes it.
 */
using Engine;
using Platform;
using Platform.Notifications;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Notification.Platform;

/// <summary>
/// The Android notifications over the notification package and the runtime permission request. The status
/// ("granted" or "denied") is read from the package's permission to post at every look and kept under
/// "SavedNotiPermStatus" of the preference store. Below level 33 the permission needs no asking; from 33 on the
/// user is asked, and requests made while the user decides share that one answer. Platform calls never throw to
/// the caller. Main thread.
/// </summary>
public sealed class NotificationAgentAndroid : INotificationAgent
{
    public const string TAG = "NotificationAgentAndroid";
    public const string PUSH_CHANNEL_CRITICAL = "orvo_push_critical";
    public const string PUSH_CHANNEL_URGENT = "orvo_push_urgent";
    public const string PUSH_CHANNEL_HIGH = "orvo_push_high";
    public const string PUSH_CHANNEL_MEDIUM = "orvo_push_medium";
    /// <summary>
    /// These follow the importance numbers of Android's NotificationManager, so they are passed to
    /// the channel unchanged.
    /// </summary>
    public const int IMPORTANCE_MAX = 5;
    public const int IMPORTANCE_HIGH = 4;
    public const int IMPORTANCE_DEFAULT = 3;
    public const int IMPORTANCE_LOW = 2;
    public const string STATUS_GRANTED = "granted";
    public const string STATUS_DENIED = "denied";
    /// <summary>
    /// From this API level on, posting is a runtime permission. The comparison is strict: 32 skips
    /// the question, 33 goes on to it.
    /// </summary>
    public const int REQUEST_PERMISSION_SDK_VERSION = 33;
    public const int REQUEST_CHANNEL_SDK_VERSION = 26;
    public const string PERMISSION_POST_NOTIFICATION = "android.permission.POST_NOTIFICATIONS";
    public const string SavedStatusKey = "SavedNotiPermStatus";

    private readonly float _checkDelaySeconds;
    private readonly IPermissionBridge? _bridge;
    private readonly DesktopNotifications? _package;
    /// <summary>
    /// Callers waiting for the open question, in the order they asked.
    /// </summary>
    private readonly List<Action<string>> _onPermissionCallbacks = new();
    private bool _initOnce;
    /// <summary>
    /// Denied until something better is known, so IsAllowed says no before the first look.
    /// </summary>
    private string _notiStatus = STATUS_DENIED;
    private NotificationPermission _permissionStatus;
    private PermissionCallbacks? _permissionCallbacks;

    /// <param name="bridge">The device's permissions; null follows <see cref="DevicePermissions.Bridge"/>.</param>
    /// <param name="package">The notification package; null follows <see cref="DesktopNotifications.Instance"/>.</param>
    public NotificationAgentAndroid(float checkDelaySeconds = 0.5f, IPermissionBridge? bridge = null, DesktopNotifications? package = null)
    {
        _checkDelaySeconds = checkDelaySeconds;
        _bridge = bridge;
        _package = package;
    }

    private IPermissionBridge Bridge => _bridge ?? DevicePermissions.Bridge;

    private DesktopNotifications Package => _package ?? DesktopNotifications.Instance;

    /// <summary>Whether a request waits for the user's answer.</summary>
    public bool IsAsking => _permissionCallbacks != null;

    public void Init()
    {
        // The flag is set before the work, so the package is started once per agent, and a start
        // that throws is logged and not tried again.
        if (_initOnce) return;
        _initOnce = true;
        _notiStatus = STATUS_DENIED;
        var saved = Prefs.GetString(SavedStatusKey, "");
        // The saved value lasts only if the package cannot be read: the look at the end of Init
        // replaces it, so a saved "granted" becomes "denied" once the package reports anything but
        // Allowed.
        if (!string.IsNullOrEmpty(saved)) _notiStatus = saved;
        TryExecute(() => Package.Initialize());
        SdkLog.D("[Noti][AND] --- Notification Service InitPlugins", TAG);
        UpdateNotificationStatus();
    }

    public string GetStatus()
    {
        if (!_initOnce) Init();
        UpdateNotificationStatus();
        return _notiStatus;
    }

    /// <summary>
    /// Takes no fresh look. A change made in the system settings shows here only after GetStatus or
    /// a new request.
    /// </summary>
    public bool IsAllowed() => _notiStatus == STATUS_GRANTED;

    public void RequestPermission(Action<string> callback) => RequestNotificationPermission(callback);

    /// <summary>
    /// Stores the text unchecked; IsAllowed treats anything other than "granted" as not allowed.
    /// </summary>
    public void SetGrantStatus(string status)
    {
        _notiStatus = status;
        Prefs.SetString(SavedStatusKey, status);
        Prefs.Save();
    }

    /// <summary>
    /// Example on level 34 with nothing granted: the first call opens the question, a second call
    /// only joins the queue, and one answer then serves both callbacks.
    /// </summary>
    public void RequestNotificationPermission(Action<string> callback)
    {
        // Checked outside TryExecute, so a null callback reaches the caller as an exception
        // instead of ending in the log.
        ArgumentNullException.ThrowIfNull(callback);
        // A fresh look first, so that permission given since the last one spares the user a
        // question.
        UpdateNotificationStatus();
        if (_notiStatus == STATUS_GRANTED)
        {
            callback(_notiStatus);
            return;
        }
        TryExecute(() =>
        {
            var sdk = GetAndroidSDKVersion();
            if (sdk < REQUEST_PERMISSION_SDK_VERSION)
            {
                SdkLog.D(string.Format("[SDK][Noti] --- #2 SDK {0} not requested -> open channel", sdk), TAG);
                // Recorded without an answer from the package; the next successful look writes the
                // package's own reading over it.
                SetGrantStatus(STATUS_GRANTED);
                callback(STATUS_GRANTED);
                return;
            }
            // A second source: the bridge may hold the permission although the package's reading
            // was not Allowed, and then no question is opened.
            if (Bridge.HasUserAuthorizedPermission(PERMISSION_POST_NOTIFICATION))
            {
                SetGrantStatus(STATUS_GRANTED);
                callback(STATUS_GRANTED);
                return;
            }
            // Queued before the check for an open question, so that the first caller and the later
            // ones all get the answer.
            _onPermissionCallbacks.Add(callback);
            // One question to the user at a time: a request made while it is open waits for the same answer.
            if (_permissionCallbacks != null) return;
            SdkLog.D(string.Format("[SDK][Noti] --- #3 SDK {0} :: Ask Post Permission", sdk), TAG);
            // Must come before the request: it creates the object passed to the bridge, with its
            // handlers attached before any answer can arrive.
            SetupPermissionCallbacks();
            Bridge.RequestUserPermission(PERMISSION_POST_NOTIFICATION, _permissionCallbacks!);
        });
    }

    public void CreatePushChannels() => TryExecute(() =>
    {
        var sdk = GetAndroidSDKVersion();
        SdkLog.D("[SDK][Noti][EDT] --- CreatePushChannels ---", TAG);
        if (sdk < REQUEST_CHANNEL_SDK_VERSION) return;
        // Each registration catches its own failure, so one channel that fails does not keep the
        // others from being made.
        RegisterNotificationChannel(OrvoPushPriority.Critical);
        RegisterNotificationChannel(OrvoPushPriority.Urgent);
        RegisterNotificationChannel(OrvoPushPriority.High);
        RegisterNotificationChannel(OrvoPushPriority.Medium);
    });

    public void RegisterNotificationChannel(OrvoPushPriority priority)
    {
        try
        {
            // The words do not line up: priority High gets IMPORTANCE_DEFAULT (3) and Medium gets
            // IMPORTANCE_LOW (2). Critical, and any value outside the enum, falls to the last arm
            // with 5.
            var (id, importance) = priority switch
            {
                OrvoPushPriority.Urgent => (PUSH_CHANNEL_URGENT, IMPORTANCE_HIGH),
                OrvoPushPriority.High => (PUSH_CHANNEL_HIGH, IMPORTANCE_DEFAULT),
                OrvoPushPriority.Medium => (PUSH_CHANNEL_MEDIUM, IMPORTANCE_LOW),
                _ => (PUSH_CHANNEL_CRITICAL, IMPORTANCE_MAX),
            };
            SdkLog.D(string.Format("[PUSH] --- RegisterNotificationChannel -> [{0}]  priority:{1}", id, priority), TAG);
            Package.RegisterNotificationChannel(new NotificationChannel(id, "Push " + priority, "Push notification channel for [" + priority + "]", importance));
        }
        catch (Exception e)
        {
            SdkLog.E("[Push] " + e.Message, TAG, e);
        }
    }

    public async Task CheckConsumeNotificationRedDot(bool isLauncher)
    {
        try
        {
            // The wait ignores the time scale, so a paused or slowed game does not stretch it.
            await FrameTask.Delay(_checkDelaySeconds, ignoreTimeScale: true);
            ConsumeNotificationRedot().Forget();
            SdkLog.D("CheckConsumeNotificationRedDot : Launched from default", TAG);
        }
        catch (Exception e)
        {
            SdkLog.E("CheckConsumeNotificationRedDot : " + e.Message, TAG, e);
        }
    }

    /// <summary>
    /// The work is done before the method returns; a failure of the package is logged and the task
    /// still comes back completed.
    /// </summary>
    public Task ConsumeNotificationRedot()
    {
        try
        {
            SdkLog.E("[SDK] ---- ConsumeNotificationRedot", TAG);
            Package.CancelAllNotifications();
        }
        catch (Exception e)
        {
            SdkLog.E("[SDK] ----  " + e.Message, TAG, e);
        }
        return Task.CompletedTask;
    }

    public Task ClearAllNotifications()
    {
        try
        {
            SdkLog.D("[SDK][Noti][EDT] --- ClearAllNotifications ---", TAG);
            Package.CancelAllNotifications();
        }
        catch (Exception e)
        {
            SdkLog.E("[SDK] ----  " + e.Message, TAG, e);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Only Allowed counts as granted; any other reading becomes denied. If the reading throws, the
    /// lines after it are skipped and the former status stays, in memory and in the store.
    /// </summary>
    private void UpdateNotificationStatus() => TryExecute(() =>
    {
        _permissionStatus = Package.UserPermissionToPost;
        _notiStatus = _permissionStatus == NotificationPermission.Allowed ? STATUS_GRANTED : STATUS_DENIED;
        SetGrantStatus(_notiStatus);
        SdkLog.I(string.Format("[SDK][AND] --- UpdateNotiStatus:{0}  |  UserPermissionToPost:{1}", _notiStatus, _permissionStatus), TAG);
    });

    private int GetAndroidSDKVersion()
    {
        // The fallback when the level cannot be read. 999 passes both the 33 and the 26 check, so
        // the device is treated as a new one: the user is asked and channels are registered.
        var sdk = 999;
        TryExecute(() => sdk = Bridge.GetAndroidSystemVersion());
        SdkLog.I(string.Format("[SDK] --- Android SDK Version:{0}", sdk), TAG);
        return sdk;
    }

    private void SetupPermissionCallbacks()
    {
        DisposePermissionCallbacks();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += OnPermissionGranted;
        callbacks.PermissionDenied += OnPermissionDenied;
        // Both kinds of denial share one handler, so callers see plain "denied" and cannot tell
        // them apart.
        callbacks.PermissionDeniedAndDontAskAgain += OnPermissionDenied;
        _permissionCallbacks = callbacks;
    }

    /// <summary>
    /// Unsubscribes before letting go, so a late answer through the old object reaches no handler.
    /// Clearing the field lets the next request open a new question.
    /// </summary>
    private void DisposePermissionCallbacks()
    {
        if (_permissionCallbacks is not { } callbacks) return;
        callbacks.PermissionGranted -= OnPermissionGranted;
        callbacks.PermissionDenied -= OnPermissionDenied;
        callbacks.PermissionDeniedAndDontAskAgain -= OnPermissionDenied;
        _permissionCallbacks = null;
    }

    private void OnPermissionGranted(string permission) => OnPermissionAnswer(permission, STATUS_GRANTED);

    private void OnPermissionDenied(string permission) => OnPermissionAnswer(permission, STATUS_DENIED);

    private void OnPermissionAnswer(string permission, string status)
    {
        if (permission == PERMISSION_POST_NOTIFICATION)
        {
            // Set before the callbacks run, so one that calls IsAllowed sees the new status.
            _notiStatus = status;
            // Copied and cleared first, because a callback may make a new request, and adding to
            // the list while it is walked would throw.
            var waiting = _onPermissionCallbacks.ToArray();
            _onPermissionCallbacks.Clear();
            // Wrapped one by one, so a callback that throws does not cost the others their answer.
            foreach (var callback in waiting) TryExecute(() => callback(status));
        }
        SetGrantStatus(status);
        DisposePermissionCallbacks();
    }

    /// <summary>
    /// Logs the exception and returns normally, so the caller cannot see the failure; code that
    /// needs a value sets a fallback beforehand, as GetAndroidSDKVersion does.
    /// </summary>
    private static void TryExecute(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, "[" + TAG + "]");
        }
    }
}
