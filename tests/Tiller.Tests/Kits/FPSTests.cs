/*
 * Tests the FPS component: the label colour for a given rate, the rate measured from its Clock,
 * and the label it draws. The measuring test advances its own clock by hand, calls Step for each
 * frame, and reads the drawn text back from RenderSystem.Current through FindLabel.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

public class FPSTests : EngineTest
{
    /// <summary>
    /// The limits belong to the lower band: exactly 50 is already yellow and exactly 25 is already
    /// red.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 1f, 0f)]
    [InlineData(50.5f, 0f, 1f, 0f)]
    [InlineData(50f, 1f, 1f, 0f)]
    [InlineData(26f, 1f, 1f, 0f)]
    [InlineData(25f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void Colour_follows_the_rate(float rate, float r, float g, float b)
    {
        var fps = new GameObject("Fps").AddComponent<FPS>();
        fps.fps = rate;
        Assert.Equal(new Color(r, g, b, 1), fps.LabelColor);
    }

    [Fact]
    public void The_rate_is_measured_over_each_interval_in_real_time_and_drawn_on_screen()
    {
        var clock = 0f;
        var go = new GameObject("Fps");
        // Keeps the component inactive until Clock is set, so it is activated with the test's
        // clock.
        go.SetActive(false);
        var fps = go.AddComponent<FPS>();
        fps.Clock = () => clock;
        go.SetActive(true);
        Time.timeScale = 0f;                                  // real time goes on
        var labels = new HashSet<string>();
        for (var i = 0; i < 120; i++)
        {
            // Each frame lasts 0.025 seconds, so 120 frames make three seconds at 40 frames a
            // second.
            clock += 1f / 40f;
            Step();
            labels.Add(RenderSystem.Current.Count > 0 ? FindLabel() : "");
        }
        Assert.InRange(fps.fps, 39f, 41f);
        Assert.Equal(ColorOf(fps), fps.ColorYellow);
        Assert.InRange(labels.Count, 2, 7);                   // three seconds: at most two changes a second
        Assert.Contains("FPS:40.0", labels);
        Assert.Equal(RenderSurface.Width * 40 / 750, fps.LabelFontSize);

        FPS.Enable = false;
        Assert.False(fps.Enabled);
        Step();
        Assert.Equal("", FindLabel());
    }

    private static Color ColorOf(FPS fps) => fps.LabelColor;

    private static string FindLabel()
    {
        var list = RenderSystem.Current;
        // A missing label and one with null text both come back as "".
        for (var i = 0; i < list.Count; i++)
            if (list[i].Source is FPS) return list[i].Text ?? "";
        return "";
    }
}
