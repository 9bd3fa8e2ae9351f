/*
 * Tests DesktopPermissionBridge from its settings to its answers, and DesktopNotifications, which
 * asks the bridge whether it may post. A request returns at once and its answer arrives through
 * callbacks on a later frame, so tests call Ask, step frames, then read the list it returned. The
 * permission state is kept in a file in the data folder and outlives a bridge. Open dialogs are
 * shared, so Dispose closes them.
 */
using Engine;
using Kestrolan.Fixtures;
using Platform.Dialogs;
using Platform.Notifications;

namespace Platform.Tests.Permissions;

/// <summary>The permission bridge's settings, answers and kept state, and the notification package over it.</summary>
public sealed class PermissionStandInTests : EngineTest
{
    private const string Post = DesktopPermissionBridge.PostNotifications;

    public PermissionStandInTests() => UseEngineContext();

    public override void Dispose()
    {
        // Copied first because choosing takes a dialog off Showing, which would disturb the loop.
        foreach (var d in StandInDialog.Showing.ToArray()) d.Choose(StandInDialog.Closed);
        base.Dispose();
    }

    [Fact]
    public void Settings_are_read_and_bad_values_keep_their_defaults()
    {
        var names = new[] { PermissionSetting.ApiLevelVariable, PermissionSetting.NotificationsVariable, PermissionSetting.AnswerVariable };
        try
        {
            Environment.SetEnvironmentVariable(names[0], "30");
            Environment.SetEnvironmentVariable(names[1], "never");
            Environment.SetEnvironmentVariable(names[2], "none");
            Assert.Equal(new PermissionSetting { ApiLevel = 30, Notifications = PermissionState.Never, Answer = PermissionAnswerMode.None }, PermissionSetting.FromEnvironment());

            Environment.SetEnvironmentVariable(names[0], "new");
            Environment.SetEnvironmentVariable(names[1], "maybe");
            Environment.SetEnvironmentVariable(names[2], "later");
            // Each of the three unreadable values falls back to its default and logs one error,
            // hence the count of three below.
            Assert.Equal(new PermissionSetting(), PermissionSetting.FromEnvironment());
            Assert.Equal(3, Logs.Count(l => l.Level == LogLevel.Error && l.Message.Contains("[DesktopPermissionBridge]")));
        }
        finally
        {
            foreach (var n in names) Environment.SetEnvironmentVariable(n, null);
        }
    }

    /// <summary>
    /// Subscribes before asking and returns a list that is usually still empty; the callbacks fill
    /// it while the caller steps frames, each entry naming the answer and the permission.
    /// </summary>
    private static List<string> Ask(IPermissionBridge bridge, string permission = Post)
    {
        var answers = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += p => answers.Add("granted " + p);
        callbacks.PermissionDenied += p => answers.Add("denied " + p);
        callbacks.PermissionDeniedAndDontAskAgain += p => answers.Add("never " + p);
        bridge.RequestUserPermission(permission, callbacks);
        return answers;
    }

    [Fact]
    public void Answers_come_on_a_later_frame_and_the_state_is_kept_in_the_data_folder()
    {
        var bridge = new DesktopPermissionBridge(new PermissionSetting { Notifications = PermissionState.NotAsked, Answer = PermissionAnswerMode.Deny });
        var answers = Ask(bridge);
        Assert.Empty(answers);
        Step(1);
        Assert.Equal(new[] { "denied " + Post }, answers);
        Assert.True(File.Exists(Path.Combine(DataDir, DesktopPermissionBridge.StateFileName)));

        var restarted = new DesktopPermissionBridge(new PermissionSetting { Notifications = PermissionState.Granted });
        // The kept denial wins over the Granted in the new bridge's setting, which is a starting
        // value for when nothing is kept.
        Assert.Equal(PermissionState.Denied, restarted.GetState(Post));
        // A denial of notifications does not touch other permissions.
        Assert.True(restarted.HasUserAuthorizedPermission("android.permission.CAMERA"));
    }

    [Fact]
    public void With_no_answer_a_request_waits_for_ever()
    {
        var bridge = new DesktopPermissionBridge(new PermissionSetting { Notifications = PermissionState.NotAsked, Answer = PermissionAnswerMode.None });
        var answers = Ask(bridge);
        Step(100, 1f);
        Assert.Empty(answers);
        // The request remains counted as waiting, and no dialog is shown that could answer it.
        Assert.Equal(1, bridge.WaitingCount);
        Assert.Empty(StandInDialog.Showing);
    }

    [Fact]
    public void A_click_on_the_dialogs_button_answers_through_the_overlay()
    {
        var bridge = new DesktopPermissionBridge(new PermissionSetting { Notifications = PermissionState.NotAsked });
        var answers = Ask(bridge);
        // Gives the dialog time to appear and register its button with the overlay before the
        // button is looked up.
        Step(2);
        Assert.True(Engine.UI.Overlay.TryGetButton(DesktopPermissionBridge.AllowButton, out var allow));

        // The overlay and the mouse count Y from opposite edges of the screen, so the centre is
        // flipped: at a height of 600, a Y of 100 becomes 500.
        var at = new System.Numerics.Vector2(allow.Center.X, Screen.height - allow.Center.Y);
        InputDevice.MousePosition = at;
        InputDevice.SetMouseButton(0, true);
        // The press must last for a frame of its own; pressed and released within one frame, the
        // click could go unseen.
        Step(1);
        InputDevice.SetMouseButton(0, false);
        Step(2);

        Assert.Equal(new[] { "granted " + Post }, answers);
        Assert.Empty(StandInDialog.Showing);
        Assert.False(Engine.UI.Overlay.TryGetButton(DesktopPermissionBridge.AllowButton, out _));
    }

    [Theory]
    [InlineData(32, PermissionState.NotAsked, NotificationPermission.Allowed)]
    [InlineData(33, PermissionState.NotAsked, NotificationPermission.NotRequested)]
    [InlineData(33, PermissionState.Granted, NotificationPermission.Allowed)]
    [InlineData(33, PermissionState.Never, NotificationPermission.DeniedDontAskAgain)]
    public void The_package_may_post_below_level_33_or_while_the_permission_is_held(int level, PermissionState state, NotificationPermission expected)
    {
        var package = new DesktopNotifications(new DesktopPermissionBridge(new PermissionSetting { ApiLevel = level, Notifications = state }));
        Assert.Equal(expected, package.UserPermissionToPost);
        package.RegisterNotificationChannel(new NotificationChannel("c", "C", "", 3));
        var shown = package.SendNotification("c", "Hello", "text");
        package.SendNotification("c", "Later", "text", DateTimeOffset.UtcNow.AddHours(1));
        // A positive id means the notification was shown; without permission the returned id is
        // not positive.
        Assert.Equal(expected == NotificationPermission.Allowed, shown > 0);
        // When allowed, the first notification is displayed and sets the badge while the one an
        // hour ahead is scheduled; otherwise neither is kept.
        Assert.Equal(expected == NotificationPermission.Allowed ? (1, 1, 1) : (0, 0, 0), (package.Displayed.Count, package.Scheduled.Count, package.BadgeCount));

        package.CancelAllNotifications();
        // The cancel call is counted even when there was nothing to cancel.
        Assert.Equal((0, 0, 0, 1), (package.Displayed.Count, package.Scheduled.Count, package.BadgeCount, package.CancelAllCount));
    }
}
