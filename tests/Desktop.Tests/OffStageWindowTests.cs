namespace Kestrolan.Desktop.Tests;

/// <summary>
/// Level 2 at 19.5:9, the widest shape, where the camera sees past the stage's bounds: the sky beside the stage runs
/// on with no post through it, the ground's grass runs on past the stage's edge as one block, and the gap in the
/// middle is drawn as a pit (dark), not left as the pale backdrop.
/// </summary>
public class OffStageWindowTests
{
    private static readonly Lazy<Screenshot> Shot = new(() =>
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-offstage-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "offstage.txt");
            var shot = Path.Combine(dir, "level.png");
            File.WriteAllLines(script, new[] { "until view GamePlayPanel_000 10", "wait 0.8", "shot " + shot });
            var (code, log) = HostProcess.Run("--level", "10002", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "1560x720");
            Assert.True(code == 0 && File.Exists(shot), $"the host failed ({code}):\n{ScreenFit.Tail(log)}");
            var rgba = Engine.PngCodec.Decode(File.ReadAllBytes(shot), out var w, out var h);
            return new Screenshot(rgba, w, h, log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    });

    /// <summary>The pixels along a world row between two x, at every window pixel.</summary>
    private static List<(int R, int G, int B)> Row(Screenshot s, float x0, float x1, float y)
    {
        var (p0, py) = ScreenFit.World(s.Width, s.Height, x0, y);
        var (p1, _) = ScreenFit.World(s.Width, s.Height, x1, y);
        var row = new List<(int, int, int)>();
        for (var x = (int)p0; x <= (int)p1; x++) row.Add(s.At(x, (int)py));
        return row;
    }

    private static int Off((int R, int G, int B) a, (int R, int G, int B) b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Past_the_stage_the_sky_and_the_ground_run_on(float side)
    {
        var s = Shot.Value;
        // The sky between the hills and the clouds: one colour across the stage's edge.
        var sky = Row(s, MathF.Min(8.0f * side, 10.7f * side), MathF.Max(8.0f * side, 10.7f * side), 1.8f);
        var breaks = sky.Count(p => Off(p, sky[0]) > 30);
        Assert.True(breaks == 0, $"{breaks} pixels of the sky at y 1.8 beside the stage ({(side > 0 ? "right" : "left")}) differ from it, first {ScreenFit.Show(sky[0])}");
        // The grass cap just under its top outline (above the on-screen buttons): one block, no end or second block.
        var grass = Row(s, MathF.Min(7.6f * side, 10.7f * side), MathF.Max(7.6f * side, 10.7f * side), -1.52f);
        var ends = grass.Count(p => Off(p, grass[grass.Count / 2]) > 40);
        Assert.True(ends == 0, $"{ends} pixels of the grass past the stage's edge ({(side > 0 ? "right" : "left")}) differ from it, middle {ScreenFit.Show(grass[grass.Count / 2])}");
    }

    [Fact]
    public void The_gap_between_the_two_blocks_is_drawn_as_a_pit()
    {
        var s = Shot.Value;
        foreach (var y in new[] { -2.0f, -3.0f, -4.5f })
        {
            var (px, py) = ScreenFit.World(s.Width, s.Height, 0.3f, y);
            var c = s.At((int)px, (int)py);
            Assert.True(c.R + c.G + c.B < 330, $"the pit at y {y} is {ScreenFit.Show(c)}, not dark");
        }
    }
}
