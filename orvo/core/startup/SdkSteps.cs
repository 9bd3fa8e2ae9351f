using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Utils.Network;

namespace Orvo.SDK.Framework.Core;

/// <summary>
/// The managers' calls that the start-up makes, in one place. A null call belongs to a manager this build does
/// not have yet; the start-up then logs the step as skipped. Tests put recording fakes here.
/// </summary>
internal sealed class SdkSteps
{
    // The database phase.
    public Func<Task>? SettingsRefresh;

    // The synchronous phase: each awaited, none guarded.
    public Func<Task>? RemoteConfigPrepare = static () => RemoteConfigManager.Instance.Prepare();
    public Func<Task>? AnalyticsPrepare;
    public Func<Task>? AdsPrepare;
    public Func<Task>? AccountPrepare = AccountManager.Prepare;

    // The asynchronous phase: each started, not awaited.
    public Func<Task>? NetworkInitialize = NetworkUtils.Initialize;
    public Func<Task>? RemoteConfigInitialize = static () => RemoteConfigManager.Instance.Initialize();
    public Action? MessagingInitialize = static () => FirebaseMessagingManager.Instance.Initialize();
    public Func<Task>? AnalyticsInitialize;
    public Action? FinancialInitialize = static () => Financial.FinancialManager.Instance.Initialize();
    public Func<Task>? AccountInitialize = static () => AccountManager.Instance.Initialize();
    public Func<Task>? AdsInitialize;
    public Func<Task>? ConsentInitialize;

    /// <summary>Subscribes to the notification status and starts the notifications.</summary>
    public Action? NotificationInit;

    // The consent request and the notification check.
    public Func<Task<string>>? RequestConsents;
    public Func<Task>? RequestAtt;
    public Func<bool, Task<string>>? CheckNotificationStatus;
    public Func<object?>? RequestNotificationPermission;
    public Action? InitListenerResumedStatus;
}
