using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The real game in the window with the stand-ins and a fresh data folder: at the start panel, the SDK facade
/// opens the mediation debugger over the game, and its close button gives the start panel back.
/// </summary>
public class SdkFacadeWindowTests
{
    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void The_facade_opens_the_mediation_debugger_over_the_start_panel()
    {
        var run = WindowRun.Play("the facade", [
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "debugger",
            "until overlay Close 20",
            "wait 0.3",
            "shot debugger",
            "tap overlay Close",
            "until ready StartPanel PlayBtn",
            "wait 0.3",
            "shot closed",
        ], ["--size", "1280x720", "--verbose"]);
        var output = run.Log;
        run.AssertExited();
        Assert.DoesNotContain("AdsManager Prepare error", output);

        var debugger = run.Shot("debugger");
        Assert.True(Screenshot.Near(debugger.At(1070, 640), Color.FromBytes(26, 115, 217), 20), "the debugger's close button " + Show(debugger.At(1070, 640)));
        Assert.True(Screenshot.Near(debugger.At(640, 400), Color.FromBytes(20, 25, 36), 14), "the debugger panel " + Show(debugger.At(640, 400)));
        var closed = run.Shot("closed");
        Assert.False(Screenshot.Near(closed.At(640, 400), Color.FromBytes(20, 25, 36), 14), "the debugger is gone " + Show(closed.At(640, 400)));
        Assert.False(Screenshot.Near(closed.At(1070, 640), Color.FromBytes(26, 115, 217), 20), "its close button is gone " + Show(closed.At(1070, 640)));
    }
}
