/*
 * Runs the host on one check scene at a time and probes pixels of the screenshot it leaves behind.
 * ShowScene owns the process run and the temporary paths, then hands the decoded image, the host's
 * output and the data folder to a callback that holds the scene's assertions. Those paths are
 * deleted when the callback returns, so anything read from them must be read inside it. The icon
 * test starts no host: it decodes the navigation items' PNG files straight from the assets folder.
 */
using System.Buffers.Binary;
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The host's SDK UI check scene under the virtual screen: a standard dialog over the dimming mask with its
/// buttons labelled, the navigation bar, and the developer capture written as a JPEG of the window's size; and
/// the alert dialog alone.
/// </summary>
public class OrvoUiWindowTests
{
    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    /// <summary>Runs the host on <paramref name="scene"/> for 30 frames and checks its last frame (and its data folder).</summary>
    private static void ShowScene(string scene, Action<Screenshot, string, string> check)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        // Fresh names per run keep earlier captures out of the data folder, which the single-JPEG
        // check below relies on.
        var path = Path.Combine(Path.GetTempPath(), $"kestrolan-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-data-{Guid.NewGuid():N}");
        try
        {
            var (code, output) = HostProcess.Run("--scene", scene, "--frames", "30", "--screenshot", path, "--data-dir", data, "--verbose");
            // Checked before the PNG is read, so a failed host is reported with its output and not
            // as a missing file.
            Assert.True(code == 0, $"host exited with {code}:\n{output}");
            Assert.DoesNotContain("E [", output);
            var rgba = PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
            check(new Screenshot(rgba, w, h, output), output, data);
        }
        finally
        {
            // Cleanup also runs after a failed assertion; swallowing these exceptions keeps a
            // locked or never created folder from hiding the real failure.
            try { File.Delete(path); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void The_check_scene_shows_a_dialog_and_the_capture_writes_the_window_as_a_jpeg()
    {
        ShowScene("OrvoUiCheck", (s, output, data) =>
        {
            var dialog = s.At(520, 470);
            Assert.True(Screenshot.Near(dialog, Engine.Color.White, 8), "dialog card " + Show(dialog));
            var primary = s.At(530, 380);
            Assert.True(Screenshot.Near(primary, Engine.Color.FromBytes(40, 122, 229), 12), "primary button " + Show(primary));
            // Red must be 101 to 159: brighter means no mask, darker means the background is
            // hidden.
            var masked = s.At(100, 400);
            Assert.True(masked.R < 160 && masked.R > 100, "the mask dims the background " + Show(masked));

            var jpg = Assert.Single(Directory.GetFiles(Path.Combine(data, "Screenshots"), "*.jpg"));
            Assert.Contains("截图已保存: ", output);
            var bytes = File.ReadAllBytes(jpg);
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
            // In a baseline frame header the height sits 5 bytes after the marker's start and the
            // width 7, both big-endian; 1280x720 would read 02 D0, then 05 00.
            var sof = bytes.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
            Assert.True(sof > 0, "no baseline frame header");
            Assert.Equal((s.Width, s.Height), ((int)BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(sof + 7)), (int)BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(sof + 5))));
        });
    }

    [Fact]
    public void The_alert_check_scene_shows_the_alert_dialog_over_the_mask()
    {
        ShowScene("OrvoAlertCheck", (s, _, _) =>
        {
            var card = s.At(505, 300);
            Assert.True(Screenshot.Near(card, Engine.Color.White, 8), "dialog card " + Show(card));
            var positive = s.At(655, 385);
            Assert.True(Screenshot.Near(positive, Engine.Color.FromBytes(40, 122, 229), 12), "positive button " + Show(positive));
            var masked = s.At(100, 400);
            Assert.True(masked.R < 160 && masked.R > 100, "the mask dims the background " + Show(masked));
        });
    }

    [Fact]
    public void The_check_scene_s_navigation_items_carry_icons_that_are_shapes_not_squares()
    {
        var items = OrvoUiCheckScene.NavigationItems();
        Assert.Equal(3, items.Count);
        foreach (var item in items)
        {
            var file = Path.Combine(HostProcess.AssetsDir, item.Leading + ".png");
            Assert.True(File.Exists(file), item.Title + ": no icon at " + file);
            var rgba = PngCodec.Decode(File.ReadAllBytes(file), out var w, out var h);
            // Four bytes per pixel with alpha last: in a 64-wide icon, (1, 1) reads byte (64 + 1)
            // * 4 + 3 = 263.
            int Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
            var covered = 0;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (Alpha(x, y) > 128) covered++;
            // For 64x64 the count must lie between 512 and 3072, so both a blank icon and a filled
            // square (4096) fail.
            Assert.True(covered > w * h / 8 && covered < w * h * 3 / 4, $"{item.Title}: {covered} of {w * h} pixels drawn");
            Assert.True(Alpha(1, 1) < 32, item.Title + ": a square corner");
        }
    }
}
