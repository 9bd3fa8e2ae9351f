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
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-facade-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string Png(string n) => Path.Combine(dir, n + ".png");
            var script = Path.Combine(dir, "facade.txt");
            File.WriteAllLines(script, new[]
            {
                "until view StartPanel 60",
                "until ready StartPanel PlayBtn",
                "debugger",
                "until overlay Close 20",
                "wait 0.3",
                "shot " + Png("debugger"),
                "tap overlay Close",
                "until ready StartPanel PlayBtn",
                "wait 0.3",
                "shot " + Png("closed"),
            });
            var (code, output) = HostProcess.Run("--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720", "--verbose");
            Assert.True(code == 0, $"host exited with {code}:\n{output}");
            Assert.DoesNotContain("AdsManager Prepare error", output);

            var debugger = Load(Png("debugger"), output);
            Assert.True(Screenshot.Near(debugger.At(1070, 640), Color.FromBytes(26, 115, 217), 20), "the debugger's close button " + Show(debugger.At(1070, 640)));
            Assert.True(Screenshot.Near(debugger.At(640, 400), Color.FromBytes(20, 25, 36), 14), "the debugger panel " + Show(debugger.At(640, 400)));
            var closed = Load(Png("closed"), output);
            Assert.False(Screenshot.Near(closed.At(640, 400), Color.FromBytes(20, 25, 36), 14), "the debugger is gone " + Show(closed.At(640, 400)));
            Assert.False(Screenshot.Near(closed.At(1070, 640), Color.FromBytes(26, 115, 217), 20), "its close button is gone " + Show(closed.At(1070, 640)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Screenshot Load(string path, string output)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}:\n{output}");
        var rgba = PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
        return new Screenshot(rgba, w, h, output);
    }
}
