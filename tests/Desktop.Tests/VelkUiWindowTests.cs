/*
 * Starts the host as a separate process on its VelkUiCheck scene and judges the result from
 * outside, by exit code, log text and sampled pixels. Shoot does the run and returns the decoded
 * screenshot with the log, and the scene test then compares fixed pixels with full or halved
 * colours. The refusal test needs no picture and calls the host directly.
 */
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The host's Velk UI check scene under the virtual screen: a full-screen panel on the Normal layer and a popup on
/// the Popup layer with its dimming mask. At 1280×720 the 1920×1080 layers scale by 2/3; the popup (800×500 units)
/// spans pixels x 373..907, y 193..527.
/// </summary>
public class VelkUiWindowTests
{
    private static readonly Color Teal = Color.FromBytes(86, 150, 140);
    private static readonly Color Coral = Color.FromBytes(214, 84, 70);
    private static readonly Color Paper = Color.FromBytes(250, 238, 218);

    /// <summary>
    /// The colour expected under a half-strength black mask: Teal (86, 150, 140) becomes (43, 75,
    /// 70), far enough from the original for the two to be told apart.
    /// </summary>
    private static Color Dimmed(Color c) => new(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f);

    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    /// <summary>
    /// The GUID in both names keeps parallel runs apart. The PNG is decoded before the finally
    /// block deletes it, and clean-up errors are swallowed so that they can't hide a failed
    /// assertion.
    /// </summary>
    private static Screenshot Shoot(int frames)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var path = Path.Combine(Path.GetTempPath(), $"kestrolan-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-data-{Guid.NewGuid():N}");
        try
        {
            var (code, output) = HostProcess.Run("--scene", "VelkUiCheck", "--frames", frames.ToString(), "--screenshot", path, "--data-dir", data, "--verbose");
            Assert.True(code == 0, $"host exited with {code}:\n{output}");
            Assert.True(File.Exists(path), $"no screenshot written:\n{output}");
            var rgba = PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
            return new Screenshot(rgba, w, h, output);
        }
        finally
        {
            try { File.Delete(path); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void The_popup_mask_dims_the_normal_panel_and_leaves_the_popup_bright()
    {
        // 40 frames at 60 per second outlast the 0.2 s fade.
        var s = Shoot(40);
        // The probes below are absolute pixels, so they mean nothing at another window size.
        Assert.Equal((1280, 720), (s.Width, s.Height));
        Assert.Contains("UIManager: Successfully loaded UI 'PopupUIView' using loader ResourcesUILoader (Priority: 5)", s.Log);
        Assert.DoesNotContain("Failed to load UI", s.Log);

        // x 60 lies left of the popup, which begins at 373, so only the mask covers the panel
        // here.
        var panel = s.At(60, 360);
        Assert.True(Screenshot.Near(panel, Dimmed(Teal), 10), "Normal panel beside the popup " + Show(panel));
        Assert.False(Screenshot.Near(panel, Teal, 24), "the panel is not dimmed " + Show(panel));

        // y 640 is below the popup's lower edge at 527, so this button belongs to the panel and
        // must be dimmed.
        var button = s.At(540, 640);
        Assert.True(Screenshot.Near(button, Dimmed(Paper), 10), "Normal panel's button " + Show(button));

        var popup = s.At(640, 400);
        Assert.True(Screenshot.Near(popup, Coral, 10), "popup " + Show(popup));
        // This point is inside the popup's rectangle, so the same paper colour must show at full
        // strength.
        var popupButton = s.At(540, 473);
        Assert.True(Screenshot.Near(popupButton, Paper, 10), "popup button " + Show(popupButton));
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        var (code, output) = HostProcess.Run("--headless", "--scene", "Nowhere");
        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'Nowhere'", output);
    }
}
