using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The notification permission in the real host under the virtual screen: on a device never asked, the SDK's
/// start-up check shows the permission dialog over the scene; a click on "Allow" closes it, the cloud analytics
/// hears "noti_perm" = "granted" and the four push channels are registered.
/// </summary>
public class NotificationWindowTests
{
    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void The_permission_dialog_shows_over_the_scene_and_allow_grants_the_permission()
    {
        var env = new Dictionary<string, string> { ["KESTROLAN_PERMISSION_NOTIFICATIONS"] = "not-asked" };
        var run = WindowRun.Play("the permission dialog", [
            "until overlay Allow 20",
            "wait 0.3",
            "shot before",
            "tap overlay Allow",
            "wait 1",
            "shot after",
        ], ["--scene", "NotificationCheck", "--verbose"], env);
        var output = run.Log;
        run.AssertExited();
        Assert.Contains("[DesktopPermissionBridge] the user answered Granted", output);
        Assert.Contains("[NotificationCheck] noti_perm: granted, channels: 4", output);

        var shown = run.Shot("before");
        var gone = run.Shot("after");
        var background = NotificationCheckScene.Background;
        // The card in the middle, the main button at its lower left, the scene dimmed around them.
        Assert.True(Screenshot.Near(shown.At(400, 370), Color.FromBytes(247, 247, 247), 10), "dialog card " + Show(shown.At(400, 370)));
        Assert.True(Screenshot.Near(shown.At(340, 470), Color.FromBytes(26, 115, 217), 12), "Allow button " + Show(shown.At(340, 470)));
        Assert.True(Screenshot.Near(shown.At(100, 650), background * 0.45f, 12), "the dim over the scene " + Show(shown.At(100, 650)));
        var label = 0;
        for (var y = 425; y < 465; y++)
            for (var x = 430; x < 530; x++)
                if (shown.At(x, y).R > 200) label++;
        Assert.True(label > 30, "the Allow button carries its white label: " + label + " light pixels");

        foreach (var (x, y) in new[] { (400, 370), (340, 470), (100, 650) })
            Assert.True(Screenshot.Near(gone.At(x, y), background, 10), $"the scene after the dialog at ({x}, {y}) " + Show(gone.At(x, y)));
        Assert.True(Screenshot.Near(gone.At(640, 40), NotificationCheckScene.Banner, 10), "the scene's canvas " + Show(gone.At(640, 40)));
    }
}
