using Engine;
using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Lifecycle;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Notification;

/// <summary>
/// Keeps the push-notification permission and publishes it as a status ("granted", "denied"), registers the push
/// channels once it is granted, and clears the app's notifications (and the badge) when the app comes back to the
/// foreground with the deployment's auto-consume flag on. The start-up's check asks the user at most 30 s and then
/// answers the status it read before; a later answer still publishes. Main thread; streams deliver on it.
/// </summary>
public sealed class NotificationManager
{
    public const string TAG = "NotificationManager";
    public const double CheckRequestLimitSeconds = 30;

    private static Lazy<NotificationManager> LazyInstance = NewLazy();

    private readonly BehaviorSubject<string> _notificationStatusSubject = new("");
    private readonly BehaviorSubject<bool> _extendSubject = new(false);
    private TaskCompletionSource<string>? _notificationPermResult;
    private bool? _autoConsume;

    static NotificationManager()
    {
        EngineLoop.AfterReset += () => LazyInstance = NewLazy();
    }

    private NotificationManager() { }

    public static NotificationManager Instance => LazyInstance.Value;

    public Observable<string> ObservableNotificationStatus => OnMainThread(_notificationStatusSubject);

    public Observable<bool> ObservableExtendStatus => OnMainThread(_extendSubject);

    /// <summary>The status last published ("" before the first).</summary>
    public string NotificationStatus => _notificationStatusSubject.Value;

    /// <summary>
    /// Listens to every later change of the app's resumed status; the host calls it once, when the app is loaded.
    /// The status the stream replays at once is no change (and comes before the SDK has started).
    /// </summary>
    public static void InitListenerResumedStatus()
        => LifecycleManager.Instance.ObservableResumedStatus.Skip(1).Subscribe(static hasFocus => Instance.CheckAndConsumeNotificationReddot(hasFocus));

    public void InitNotification()
    {
        OrvoNoification.Initialize();
        _notificationStatusSubject.AddEx(OrvoNoification.GetStatus());
    }

    public bool IsNotificationPermissionGranted() => OrvoNoification.IsPermissionGranted();

    /// <summary>Asks for the permission where needed; completes with the user's answer, however long it takes.</summary>
    public Task<string> RequestNotificationPermission()
    {
        // Each request completes its own task, so one made while another waits gets the same answer.
        var result = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _notificationPermResult = result;
        SdkLog.I("[SDK] ---- RequestNotificationPermission", TAG);
        OrvoNoification.RequestPermission(status =>
        {
            SdkLog.I("[SDK] ---- Set Notification Permission: " + status, TAG);
            if (!string.IsNullOrEmpty(status)) _notificationStatusSubject.AddEx(status);
            if (OrvoNoification.IsPermissionGranted()) OrvoNoification.CreatePushChannels();
            result.TrySetResult(status);
        });
        return result.Task;
    }

    /// <summary>The start-up's check; never fails: on a time-out or an error it answers the status read before asking.</summary>
    public async Task<string> CheckNotificationStatus(bool autoRequest)
    {
        var status = OrvoNoification.DefaultStatus;
        try
        {
            await MainThread.Switch();
            status = OrvoNoification.GetStatus();
            var granted = OrvoNoification.IsPermissionGranted();
            SdkLog.I(string.Format("[SDK] ---- Check Noti Permission: {0} sdk hostNotification:{1}", granted, autoRequest), TAG);
            if (granted)
            {
                SdkLog.I("[SDK] ---- Set Notification Permission: " + status, TAG);
                _notificationStatusSubject.AddEx(status);
                OrvoNoification.CreatePushChannels();
                return status;
            }
            if (!autoRequest)
            {
                SdkLog.I("[SDK] ---- AutoNotificationPermission is OFF, Project should request permission own.", TAG);
                return status;
            }
            return await TimeLimit.Within(RequestNotificationPermission(), CheckRequestLimitSeconds, TAG, "the notification permission request");
        }
        catch (Exception e)
        {
            SdkLog.E(e.Message, null, e);
            return status;
        }
    }

    /// <summary>On every resumed-status change: with focus and the permission, clears the notifications when the deployment says so.</summary>
    public void CheckAndConsumeNotificationReddot(bool hasFocus)
    {
        SdkLog.I(string.Format("[SDK] hasFocus = {0}", hasFocus), TAG);
        if (!hasFocus) return;
        if (!OrvoNoification.IsPermissionGranted())
        {
            SdkLog.I("[SDK] Notification permission not granted, skip auto-consuming reddot", TAG);
            return;
        }
        var autoConsume = _autoConsume ?? GetAutoConsumeNotificationReddot();
        SdkLog.D(string.Format("[SDK] AutoConsumeNotificationReddot config: {0}", autoConsume), TAG);
        if (autoConsume) OrvoNoification.Agent?.CheckConsumeNotificationRedDot(false).Forget();
    }

    public void ConsumeNotificationRedot() => OrvoNoification.ConsumeNotificationRedot();

    public void ClearAllNotifications() => OrvoNoification.ClearAllNotifications();

    /// <summary>
    /// The started SDK's deployment flag, kept once read. Before the SDK has started there is nothing to keep: the
    /// answer is false and the next resume looks again (the app's first resume comes before its start-up).
    /// </summary>
    private bool GetAutoConsumeNotificationReddot()
    {
        try
        {
            var deployment = OrvoSdk.Instance?.Deployment ?? throw new InvalidOperationException("无法找到 Deployment 属性");
            _autoConsume = deployment.AutoConsumeNotificationReddot;
            return _autoConsume.Value;
        }
        catch (Exception e)
        {
            SdkLog.E("反射获取配置失败: " + e.Message, TAG);
            return false;
        }
    }

    private static Observable<T> OnMainThread<T>(Observable<T> source)
        => Observable.Create<T, Observable<T>>(source, static (observer, s) => s.Subscribe(observer, static (value, o) =>
        {
            if (FrameTask.IsMainThread) o.OnNext(value);
            else FrameTask.Post(() => o.OnNext(value));
        }));

    private static Lazy<NotificationManager> NewLazy() => new(() => new NotificationManager(), LazyThreadSafetyMode.ExecutionAndPublication);
}
