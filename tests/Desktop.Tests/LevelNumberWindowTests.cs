namespace Kestrolan.Desktop.Tests;

/// <summary>
/// A level shown on its own (--level, as the gallery shows each level) carries its own number on the road in the
/// gameplay panel's level counter, not the first level's.
/// </summary>
public class LevelNumberWindowTests
{
    [Theory]
    [InlineData("10014", "14")]
    [InlineData("10003", "3")]
    public void A_level_shown_alone_shows_its_own_number(string path, string number)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-number-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "number.txt");
            File.WriteAllLines(script, new[] { "until view GamePlayPanel_000 10", $"until content GamePlayPanel_000 Root/levelBlock/level_txt {number} 3" });
            var (code, log) = HostProcess.Run("--level", path, "--script", script, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"level {path} does not show {number} ({code}):\n{ScreenFit.Tail(log)}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
