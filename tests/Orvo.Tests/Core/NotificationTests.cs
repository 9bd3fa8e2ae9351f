/*
 * Runs the notification manager against a simulated Android device and checks what it returns,
 * stores, publishes and clears. Device puts a new permission bridge and a new notification package
 * into static slots, and every test calls it before touching the manager. A test then starts a
 * request or check, moves frames forward with Step or StepUntil until a dialog shows or the task
 * ends, and looks at the dialogs, the saved status and the package's counters. Because the slots
 * and the list of open dialogs are static, Dispose has to put them back, or one test's device
 * would leak into the next.
 */
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Notification;
using Orvo.SDK.Framework.Core.Notification.Platform;
using Orvo.SDK.Framework.Utils.Lifecycle;
using Orvo.Tests.Startup;
using Platform;
using Platform.Dialogs;
using Platform.Notifications;
using R3;

namespace Orvo.Tests.Core;

/// <summary>The notification manager over the desktop's permission bridge and notification package stand-ins.</summary>
public sealed class NotificationTests : SdkTest
{
    /// <summary>
    /// Both fields stay null until Device runs, so a test that asserts on them must call it first.
    /// </summary>
    private DesktopPermissionBridge _bridge = null!;
    private DesktopNotifications _package = null!;

    public override void Dispose()
    {
        // Answering a dialog takes it out of Showing, so the loop walks a copy. It runs before the
        // slots are replaced, so that no request of this test is left waiting on an open window.
        foreach (var d in StandInDialog.Showing.ToArray()) d.Choose(StandInDialog.Closed);
        DevicePermissions.Bridge = new DesktopPermissionBridge(new PermissionSetting());
        DesktopNotifications.Instance = new DesktopNotifications();
        base.Dispose();
    }

    /// <summary>
    /// The defaults describe the case that needs a dialog: level 33, never asked, and an answer
    /// that comes from the user. Tests override just the part they vary.
    /// </summary>
    private NotificationManager Device(int level = 33, PermissionState state = PermissionState.NotAsked, PermissionAnswerMode answer = PermissionAnswerMode.Dialog)
    {
        _bridge = new DesktopPermissionBridge(new PermissionSetting { ApiLevel = level, Notifications = state, Answer = answer });
        DevicePermissions.Bridge = _bridge;
        // The package gets the same bridge as the manager, so a permission granted through a
        // dialog also counts when the package sends. The chained assignment makes the field and
        // the static slot one object.
        _package = DesktopNotifications.Instance = new DesktopNotifications(_bridge);
        return NotificationManager.Instance;
    }

    /// <summary>
    /// Steps frames until the task ends, then unwraps it. GetResult rethrows the task's own
    /// exception instead of an AggregateException. Pass a dt above zero when the answer depends on
    /// a timeout, as the thirty-second test does.
    /// </summary>
    private string Answer(Task<string> task, float dt = 0f)
    {
        StepUntil(() => task.IsCompleted, "the answer", dt);
        return task.GetAwaiter().GetResult();
    }

    private static string Saved => Prefs.GetString(NotificationAgentAndroid.SavedStatusKey, "");

    /// <summary>
    /// The rows are the ways to get an answer with no window. Level 32 is granted though never
    /// asked, since Android asks for this permission at run time from level 33. The last row has
    /// Dialog as its answer mode, yet the stored Never settles it first.
    /// </summary>
    [Theory]
    [InlineData(32, PermissionState.NotAsked, PermissionAnswerMode.Dialog, "granted")]
    [InlineData(33, PermissionState.Granted, PermissionAnswerMode.Dialog, "granted")]
    [InlineData(33, PermissionState.NotAsked, PermissionAnswerMode.Grant, "granted")]
    [InlineData(33, PermissionState.NotAsked, PermissionAnswerMode.Deny, "denied")]
    [InlineData(33, PermissionState.NotAsked, PermissionAnswerMode.Never, "denied")]
    [InlineData(33, PermissionState.Never, PermissionAnswerMode.Dialog, "denied")]
    public void A_request_answers_and_stores_the_status_without_a_dialog(int level, PermissionState state, PermissionAnswerMode answer, string expected)
    {
        var manager = Device(level, state, answer);
        var seen = new List<string>();
        using var sub = manager.ObservableNotificationStatus.Subscribe(seen.Add);

        Assert.Equal(expected, Answer(manager.RequestNotificationPermission()));

        Assert.Empty(StandInDialog.Showing);
        Assert.Equal(expected, Saved);
        // The last entry is compared because subscribing replays the current status, which puts an
        // older value at the front of the list.
        Assert.Equal(expected, seen[^1]);
        Assert.Equal(expected == "granted" ? 4 : 0, _package.Channels.Count);
    }

    [Fact]
    public void Requests_during_one_dialog_share_its_answer()
    {
        var manager = Device();
        var first = manager.RequestNotificationPermission();
        // The second request starts before any frame has run, so both are pending when the dialog
        // opens.
        var second = manager.RequestNotificationPermission();
        StepUntil(() => StandInDialog.Showing.Count > 0, "the dialog");
        // Three more frames give a second dialog the chance to appear, which makes the Single
        // check below meaningful.
        Step(3);

        var dialog = Assert.Single(StandInDialog.Showing);
        Assert.Equal(new[] { "Allow", "Don't allow" }, dialog.Buttons);
        dialog.Choose(0);

        Assert.Equal(("granted", "granted"), (Answer(first), Answer(second)));
        Assert.Equal(PermissionState.Granted, _bridge.GetState(DesktopPermissionBridge.PostNotifications));
        // Zero waiting shows that the one answer released both callers.
        Assert.Equal(0, _bridge.WaitingCount);
    }

    [Fact]
    public void After_one_refusal_the_dialog_offers_never_and_then_asks_no_more()
    {
        var manager = Device();
        var first = manager.RequestNotificationPermission();
        StepUntil(() => StandInDialog.Showing.Count > 0, "the dialog");
        StandInDialog.Showing[0].Choose(StandInDialog.Closed); // the window closed: a refusal
        Assert.Equal("denied", Answer(first));

        var second = manager.RequestNotificationPermission();
        StepUntil(() => StandInDialog.Showing.Count > 0, "the second dialog");
        // The earlier refusal is remembered by the bridge, which now adds a third button. Index 2
        // below is that button and moves the state to Never.
        Assert.Equal(new[] { "Allow", "Don't allow", "Don't ask again" }, StandInDialog.Showing[0].Buttons);
        StandInDialog.Showing[0].Choose(2);
        Assert.Equal("denied", Answer(second));

        Assert.Equal("denied", Answer(manager.RequestNotificationPermission()));
        Assert.Empty(StandInDialog.Showing);
        // The device keeps the answer: a new bridge over the same data folder starts from it.
        Assert.Equal(PermissionState.Never, new DesktopPermissionBridge(new PermissionSetting()).GetState(DesktopPermissionBridge.PostNotifications));
    }

    [Fact]
    public void The_start_up_check_gives_up_after_thirty_seconds_and_a_later_answer_still_publishes()
    {
        var manager = Device();
        manager.InitNotification();
        var check = manager.CheckNotificationStatus(autoRequest: true);
        StepUntil(() => StandInDialog.Showing.Count > 0, "the dialog");
        // 250 steps of 0.1 s make 25 s, still short of the thirty-second limit, so the check must
        // be pending.
        Step(250, 0.1f);
        Assert.False(check.IsCompleted);

        // Stepping goes on at 0.1 s until the limit passes. The check then answers denied while
        // the dialog stays open, which is why it can still be chosen below.
        Assert.Equal("denied", Answer(check, 0.1f));
        StandInDialog.Showing[0].Choose(0);
        Step(2);
        Assert.Equal("granted", manager.NotificationStatus);
        Assert.Equal(4, _package.Channels.Count);
    }

    [Fact]
    public void Without_auto_request_a_missing_permission_asks_nothing_and_publishes_nothing()
    {
        var manager = Device();
        var seen = new List<string>();
        using var sub = manager.ObservableNotificationStatus.Subscribe(seen.Add);

        Assert.Equal("denied", Answer(manager.CheckNotificationStatus(autoRequest: false)));
        // A few spare frames let a late dialog or a late publish show up before the checks.
        Step(5);

        Assert.Empty(StandInDialog.Showing);
        // The one value seen is the empty status replayed on subscribing; the denied result goes
        // to the caller and is not published.
        Assert.Equal(new[] { "" }, seen);
        Assert.Empty(_package.Channels);
    }

    /// <summary>
    /// Android has notification channels from level 26 on, so 25 is the last level that must create
    /// none even with the permission granted.
    /// </summary>
    [Theory]
    [InlineData(25, 0)]
    [InlineData(26, 4)]
    public void Channels_exist_from_level_26(int level, int count)
    {
        var manager = Device(level, PermissionState.Granted);
        Assert.Equal("granted", Answer(manager.CheckNotificationStatus(autoRequest: false)));
        Assert.Equal(count, _package.Channels.Count);
        if (count == 0) return;
        Assert.Equal(new[]
        {
            new NotificationChannel("orvo_push_critical", "Push Critical", "Push notification channel for [Critical]", 5),
            new NotificationChannel("orvo_push_urgent", "Push Urgent", "Push notification channel for [Urgent]", 4),
            new NotificationChannel("orvo_push_high", "Push High", "Push notification channel for [High]", 3),
            new NotificationChannel("orvo_push_medium", "Push Medium", "Push notification channel for [Medium]", 2),
        }, _package.Channels);
    }

    /// <summary>
    /// Focus, permission, the deployment flag and a started SDK are all needed: the first row has
    /// all four and cancels once, and each other row drops one of them.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, 1)]
    [InlineData(true, true, false, true, 0)]
    [InlineData(true, true, true, false, 0)]
    [InlineData(false, true, true, true, 0)]
    [InlineData(true, false, true, true, 0)]
    public void A_resume_with_focus_and_permission_clears_the_notifications_when_the_deployment_says_so(bool focus, bool permission, bool flag, bool started, int cancels)
    {
        var manager = Device(33, permission ? PermissionState.Granted : PermissionState.NotAsked);
        if (started)
        {
            var env = Env(new Spec(new Deployment(autoConsumeNotificationReddot: flag)));
            OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);
        }
        manager.InitNotification();
        _package.RegisterNotificationChannel(new NotificationChannel("orvo_push_high", "Push High", "", 3));
        _package.SendNotification("orvo_push_high", "New level", "Level 36 is out");

        manager.CheckAndConsumeNotificationReddot(focus);
        // Clearing is delayed. After 4 steps of 0.1 s nothing may be cancelled yet; after 3 more,
        // at 0.7 s, it must have happened.
        Step(4, 0.1f);
        Assert.Equal(0, _package.CancelAllCount);
        Step(3, 0.1f);

        Assert.Equal(cancels, _package.CancelAllCount);
        // A cancel empties the badge. Without one, the badge is 1 if the permission let the
        // notification through and 0 if it did not.
        Assert.Equal(cancels == 1 ? 0 : permission ? 1 : 0, _package.BadgeCount);
        // With no SDK created there is no deployment to read, and the failure is logged. Focus and
        // permission are checked here too, since the flag matters only when both hold.
        if (!started && focus && permission) Assert.Contains("反射获取配置失败: 无法找到 Deployment 属性", Messages());
    }

    [Fact]
    public void The_resumed_status_listener_clears_on_a_later_focus()
    {
        var manager = Device(33, PermissionState.Granted);
        var env = Env();
        OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);
        manager.InitNotification();
        NotificationManager.InitListenerResumedStatus();
        // 0.7 s is long enough for a delayed clear to finish, so a count of zero means none was
        // started.
        Step(7, 0.1f);
        Assert.Equal(0, _package.CancelAllCount); // the status replayed on subscription is no resume
        Assert.DoesNotContain(Messages(), m => m.StartsWith("[SDK] hasFocus", StringComparison.Ordinal));

        // Focus is lost and then regained so that the status really changes; the listener reacts
        // to the return.
        LifecycleManager.Instance.OnApplicationFocus(false);
        LifecycleManager.Instance.OnApplicationFocus(true);
        Step(7, 0.1f);
        Assert.Equal(1, _package.CancelAllCount);
    }
}
