using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The desktop ad network in the real host under the virtual screen: an interstitial with its countdown and close
/// button, a rewarded ad that rewards after its countdown, the banner at the bottom centre and the mediation
/// debugger, each closed by a click as a player would.
/// </summary>
public class AdsWindowTests
{
    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void Ads_show_in_the_window_count_down_and_close_on_a_click()
    {
        // The overlay counts real time and the script's waits count at most a short frame each, so on a loaded
        // machine the countdown runs ahead of the script: it is long enough that the first shot still falls in
        // it. Every later shot waits on what it shows: a close button, or the banner left once the debugger
        // over it is closed.
        var env = new Dictionary<string, string> { ["KESTROLAN_ADNET_LOAD_MS"] = "300", ["KESTROLAN_ADNET_COUNTDOWN_S"] = "8" };
        var run = WindowRun.Play("the ads", new[]
        {
            "wait 1.5", "shot countdown",
            "until overlay Close 40", "wait 0.2", "shot closable", "tap overlay Close",
            "wait 1.5", "shot rewarded", "until overlay Close 40", "wait 0.2", "tap overlay Close",
            "wait 1", "until overlay Close 30", "wait 0.3", "shot debugger", "tap overlay Close",
            "wait 0.5", "shot banner",
        }, ["--scene", "AdsCheck", "--verbose"], env);
        var output = run.Log;
        run.AssertExited();
        Assert.Contains("[AdsCheck] check_interstitial Success", output);
        Assert.Contains("[AdsCheck] rewarded closed, rewarded: True", output);
        Assert.Contains("[AdsCheck] debugger open", output);

        var countdown = run.Shot("countdown");
        Assert.True(Screenshot.Near(countdown.At(640, 200), Color.FromBytes(237, 240, 245), 12), "the creative card " + Show(countdown.At(640, 200)));
        Assert.True(Screenshot.Near(countdown.At(100, 650), Color.FromBytes(10, 13, 20), 14), "the dark backdrop " + Show(countdown.At(100, 650)));
        Assert.False(Screenshot.Near(countdown.At(1150, 50), Color.FromBytes(26, 115, 217), 20), "no close button during the countdown");
        var closable = run.Shot("closable");
        Assert.True(Screenshot.Near(closable.At(1200, 40), Color.FromBytes(26, 115, 217), 20), "the close button " + Show(closable.At(1200, 40)));

        var rewarded = run.Shot("rewarded");
        Assert.True(Screenshot.Near(rewarded.At(640, 200), Color.FromBytes(237, 240, 245), 12), "the rewarded card " + Show(rewarded.At(640, 200)));

        var banner = run.Shot("banner");
        Assert.True(Screenshot.Near(banner.At(450, 700), Color.FromBytes(250, 217, 51), 12), "the banner strip " + Show(banner.At(450, 700)));
        Assert.True(Screenshot.Near(banner.At(300, 700), AdsCheckScene.Background, 10), "beside the banner " + Show(banner.At(300, 700)));
        Assert.True(Screenshot.Near(banner.At(640, 300), AdsCheckScene.Background, 10), "the scene above it " + Show(banner.At(640, 300)));

        var debugger = run.Shot("debugger");
        Assert.True(Screenshot.Near(debugger.At(1070, 640), Color.FromBytes(26, 115, 217), 20), "the debugger's close button " + Show(debugger.At(1070, 640)));
        Assert.True(Screenshot.Near(debugger.At(640, 400), Color.FromBytes(20, 25, 36), 14), "the debugger panel " + Show(debugger.At(640, 400)));
    }
}
