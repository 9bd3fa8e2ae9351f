namespace Kestrolan.Desktop.Tests;

/// <summary>
/// Text never draws garbled while a glyph atlas is rebuilt: in the font check scene a line of Chinese stays put
/// while another one below it shows a new character every frame (each one rebuilds the atlas both draw from, after
/// the steady line's glyphs were sent), and the steady line's pixels are the same as before the growing began.
/// </summary>
public class FontAtlasWindowTests
{
    [Fact]
    public void A_line_drawn_before_an_atlas_rebuild_in_the_same_frame_keeps_its_glyphs()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-atlas-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string Shot(string name) => Path.Combine(dir, name + ".png");
            var script = Path.Combine(dir, "atlas.txt");
            File.WriteAllLines(script, new[]
            {
                "wait 0.5",
                "shot " + Shot("still"),
                "press at 0 0",
                "wait 0.3",
                "shot " + Shot("growing1"),
                "wait 0.3",
                "shot " + Shot("growing2"),
                "release",
            });
            var (code, log) = HostProcess.Run("--scene", "FontAtlasCheck", "--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "960x540");
            Assert.True(code == 0, $"the script failed ({code}):\n{ScreenFit.Tail(log)}");
            var still = Load(Shot("still"), log);
            // The steady line is centred at 30 % of the height from the top; 120 pixels tall.
            var (y0, y1) = ((int)(still.Height * 0.3f) - 60, (int)(still.Height * 0.3f) + 60);
            var ink = 0;
            for (var y = y0; y < y1; y++)
                for (var x = 0; x < still.Width; x++)
                    if (still.IsInk(x, y)) ink++;
            Assert.True(ink > 500, $"the steady line shows no text ({ink} ink pixels)");
            foreach (var name in new[] { "growing1", "growing2" })
            {
                var shot = Load(Shot(name), log);
                var differ = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = 0; x < still.Width; x++)
                    {
                        var (a, b) = (still.At(x, y), shot.At(x, y));
                        if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) differ++;
                    }
                Assert.True(differ == 0, $"{name}: {differ} pixels of the steady line changed while the atlas was rebuilt");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Screenshot Load(string path, string log)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}:\n{ScreenFit.Tail(log)}");
        var rgba = Engine.PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
        return new Screenshot(rgba, w, h, log);
    }
}
