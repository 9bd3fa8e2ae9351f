namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The traffic-light and fountain levels in the real host at their key moment, at 16:9 and 4:3: the light tapped
/// three times lies broken on the road and no longer hangs on its cable; the jets spurt when their first rest ends.
/// </summary>
public class KeyMomentWindowTests
{
    private static readonly (int R, int G, int B) Housing = (70, 66, 80);
    private static readonly (int R, int G, int B) Water = (120, 196, 214);

    private static (int R, int G, int B) Shot(string level, string size, string[] steps, out Func<float, float, (int R, int G, int B)> at)
    {
        var s = WindowRun.Play($"{level} at {size}", new[] { "until view GamePlayPanel_000 20" }.Concat(steps).Append("shot moment"),
            ["--level", level, "--size", size]).Shot("moment");
        at = (x, y) =>
        {
            var (px, py) = ScreenFit.World(s.Width, s.Height, x, y);
            return s.At((int)MathF.Round(px), (int)MathF.Round(py));
        };
        return at(0f, 0f);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Some point of the world box (x0, y0)-(x1, y1), on a 0.05 grid, shows the colour.</summary>
    private static bool Seen(Func<float, float, (int R, int G, int B)> at, (int R, int G, int B) colour, float x0, float y0, float x1, float y1)
    {
        for (var x = x0; x <= x1; x += 0.05f)
            for (var y = y0; y <= y1; y += 0.05f)
                if (Near(at(x, y), colour, 12)) return true;
        return false;
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("960x720")]
    public void The_tapped_traffic_light_lies_broken_on_the_road(string size)
    {
        // One physics step a frame: a long frame on a loaded machine would run the falling box on through the road
        // for the rest of its steps before the landing takes its body away.
        Shot("10014", size, ["step 0.02", "wait 0.3", "tap at 2.8 1.9", "wait 0.1", "tap at 2.8 1.9", "wait 0.1", "tap at 2.8 1.9",
            // The broken box takes the intact one's place once the falling light has landed.
            "until object Broken 10", "wait 0.2"], out var at);
        Assert.True(Seen(at, Housing, 2.3f, -1.7f, 3.3f, -0.9f), $"10014 at {size}: no broken light on the road");
        Assert.False(Seen(at, Housing, 2.5f, 1.4f, 3.1f, 2.4f), $"10014 at {size}: the light still hangs on its cable");
    }

    [Theory]
    [InlineData("1280x720")]
    [InlineData("960x720")]
    public void The_jets_spurt_when_their_rest_ends(string size)
    {
        Shot("10022", size, ["wait 3.8"], out var at);
        foreach (var x in new[] { -3.0f, -0.2f, 3.9f })
        {
            var c = at(x + 0.08f, -1.4f + 0.6f);
            Assert.True(Near(c, Water, 40), $"10022 at {size}: no water over the jet at {x} {ScreenFit.Show(c)}");
        }
    }
}
