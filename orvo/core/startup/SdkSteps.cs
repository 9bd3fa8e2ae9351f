using Engine;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Consent;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Core.Notification;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Settings;
using R3;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The managers' calls that the start-up makes, in one place. A null call belongs to a manager this build does
/// not have yet; the start-up then logs the step as skipped. Tests put recording fakes here.
/// </summary>
internal sealed class SdkSteps
{
    // The database phase.
    public Func<Task>? SettingsRefresh = static () => OrvoSettings.Instance.Refresh();

    // The synchronous phase: each awaited, none guarded.
    public Func<Task>? RemoteConfigPrepare = static () => RemoteConfigManager.Instance.Prepare();
    public Func<Task>? AnalyticsPrepare = static () => OrvoAnalytics.Instance.Prepare();
    public Func<Task>? AdsPrepare = Ads.AdsManager.Prepare;
    public Func<Task>? AccountPrepare = AccountManager.Prepare;

    // The asynchronous phase: each started, not awaited.
    public Func<Task>? NetworkInitialize = NetworkUtils.Initialize;
    public Func<Task>? RemoteConfigInitialize = static () => RemoteConfigManager.Instance.Initialize();
    public Action? MessagingInitialize = static () => FirebaseMessagingManager.Instance.Initialize();
    public Func<Task>? AnalyticsInitialize = static () => OrvoAnalytics.Instance.Initialize();
    public Action? FinancialInitialize = static () => Financial.FinancialManager.Instance.Initialize();
    public Func<Task>? AccountInitialize = static () => AccountManager.Instance.Initialize();
    public Func<Task>? AdsInitialize = static () => Ads.AdsManager.InitializePrepared(AccountDataStore.Instance.User);
    public Func<Task>? ConsentInitialize = ConsentManager.Initialize;

    /// <summary>Subscribes to the notification status and starts the notifications.</summary>
    public Action? NotificationInit = static () =>
    {
        NotificationManager.Instance.ObservableNotificationStatus
            .Subscribe(static status => OrvoAnalytics.Instance.SetUserProperty("noti_perm", status, null).Forget());
        NotificationManager.Instance.InitNotification();
    };

    // The consent request and the notification check.
    public Func<Task<string>>? RequestConsents = static async () => (await ConsentManager.RequestConsents(true)).ToString();
    public Func<Task>? RequestAtt = static () => ConsentManager.RequestAtt(null, null, null);
    public Func<bool, Task<string>>? CheckNotificationStatus = static auto => NotificationManager.Instance.CheckNotificationStatus(auto);
    public Func<object?>? RequestNotificationPermission = static () => NotificationManager.Instance.RequestNotificationPermission();
    public Action? InitListenerResumedStatus = NotificationManager.InitListenerResumedStatus;
}
