using Engine;
using Kestrolan.Fixtures;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The level gallery in one run of the real host (--gallery): a picture of every shipped level at its start and a
/// contact sheet of them all. No picture is blank, and no two levels look the same. Missing level files are named,
/// and fail once the road must be complete.
/// </summary>
public class GalleryWindowTests
{
    private const int Grid = 48;

    /// <summary>A hang limit for one host that shows every level in turn, short of the run's own hang limit.</summary>
    private static readonly TimeSpan Walk = TimeSpan.FromSeconds(210);

    /// <summary>The level's part of a picture (below the top buttons, above the bottom ones), averaged on a grid.</summary>
    private static float[] Thumb(byte[] rgba, int w, int h)
    {
        var cells = new float[Grid * Grid * 3];
        int y0 = h * 18 / 100, y1 = h * 70 / 100;
        for (var gy = 0; gy < Grid; gy++)
            for (var gx = 0; gx < Grid; gx++)
            {
                var x = (gx * 2 + 1) * w / (Grid * 2);
                var y = y0 + (gy * 2 + 1) * (y1 - y0) / (Grid * 2);
                var i = (y * w + x) * 4;
                for (var k = 0; k < 3; k++) cells[(gy * Grid + gx) * 3 + k] = rgba[i + k];
            }
        return cells;
    }

    private static float MeanDifference(float[] a, float[] b)
    {
        var sum = 0f;
        for (var i = 0; i < a.Length; i++) sum += MathF.Abs(a[i] - b[i]);
        return sum / a.Length;
    }

    /// <summary>How much of the picture differs from its most common colour (0 for a blank one).</summary>
    private static float Busy(float[] cells)
    {
        var counts = new Dictionary<(int, int, int), int>();
        for (var i = 0; i < cells.Length; i += 3)
        {
            var key = ((int)cells[i] / 8, (int)cells[i + 1] / 8, (int)cells[i + 2] / 8);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return 1f - counts.Values.Max() / (float)(cells.Length / 3);
    }

    [Fact]
    public void Every_level_has_a_picture_of_its_own_and_they_make_one_contact_sheet()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-gallery-{Guid.NewGuid():N}");
        try
        {
            var (code, log) = HostProcess.Run(Walk, null, "--gallery", Path.Combine(dir, "shots"), "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"the host exited with {code}:\n{log}");
            var shipped = Road.ShippedPaths(HostProcess.AssetsDir);
            var missing = Road.MissingPaths(HostProcess.AssetsDir);
            foreach (var path in missing) Assert.Contains($"no level file 'Level/{path}'", log);
            if (Road.MustBeComplete) Assert.True(missing.Count == 0, "levels without a picture: " + string.Join(", ", missing));

            var thumbs = new Dictionary<string, float[]>();
            foreach (var path in shipped)
            {
                var file = Path.Combine(dir, "shots", path + ".png");
                Assert.True(File.Exists(file), $"no picture of level {path}");
                var rgba = PngCodec.Decode(File.ReadAllBytes(file), out var w, out var h);
                var thumb = Thumb(rgba, w, h);
                Assert.True(Busy(thumb) > 0.2f, $"the picture of level {path} is blank");
                thumbs[path] = thumb;
            }
            var pictures = Directory.GetFiles(Path.Combine(dir, "shots"), "1*.png").Select(Path.GetFileNameWithoutExtension).Order();
            Assert.Equal(shipped.Order(), pictures);
            for (var i = 0; i < shipped.Count; i++)
                for (var j = i + 1; j < shipped.Count; j++)
                {
                    var d = MeanDifference(thumbs[shipped[i]], thumbs[shipped[j]]);
                    Assert.True(d > 4f, $"levels {shipped[i]} and {shipped[j]} look the same (difference {d:0.0})");
                }

            var sheet = PngCodec.Decode(File.ReadAllBytes(Path.Combine(dir, "shots", HostGallery.SheetName)), out var sw, out var sh);
            Assert.True(sw >= 7 * 320 && sh >= (shipped.Count + 6) / 7 * 180, $"a contact sheet of {sw}x{sh} for {shipped.Count} levels");
            Assert.True(Busy(Thumb(sheet, sw, sh)) > 0.2f, "the contact sheet is blank");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
