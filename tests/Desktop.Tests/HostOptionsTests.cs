/*
 * Checks how command line arguments become host options, on two levels. Cases about values,
 * defaults and error texts call HostOptions.Parse directly, where bad input shows up as the
 * result's Error text. Cases about help, a missing level and log output start the host through
 * HostProcess.Run and judge its exit code and its combined standard output and error.
 */
namespace Kestrolan.Desktop.Tests;

/// <summary>The host's options: what each one reads, its errors, the help, and the console's quiet default.</summary>
[Collection(InProcessCollection.Name)]
public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The file has to exist, because --script refuses a path with nothing there; the other
        // paths in this case are only names and are expected back in full form.
        var script = Path.GetTempFileName();
        try
        {
            // --headless is left out because combining it with --timings or --held-assets is
            // itself an error.
            var o = HostOptions.Parse(["--demo", "--frames", "12", "--screenshot", "shot.png", "--data-dir", "data", "--size", "800x600",
                "--scene", "VelkUiCheck", "--prefab", "Level/TestLevel", "--level", "10001", "--script", script, "--bench", "300", "--timings", "--held-assets", "held.txt", "--verbose"]);
            Assert.Null(o.Error);
            Assert.True(o.Demo && o.Verbose && o.Timings && !o.Headless);
            Assert.Equal(12, o.Frames);
            Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
            Assert.Equal(Path.GetFullPath("data"), o.DataDir);
            Assert.Equal((800, 600), (o.Width, o.Height));
            Assert.Equal(("VelkUiCheck", "Level/TestLevel", "10001"), (o.Scene, o.Prefab, o.Level));
            Assert.Equal(Path.GetFullPath(script), o.Script);
            Assert.Equal(300, o.Bench);
            Assert.Equal(Path.GetFullPath("held.txt"), o.HeldAssets);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void Defaults_and_a_bench_without_a_count()
    {
        var none = HostOptions.Parse([]);
        Assert.Equal((null, null, 1280, 720, false, null), (none.Error, none.Help, none.Width, none.Height, none.Verbose, none.Bench));
        Assert.Equal(HostOptions.DefaultBenchSprites, HostOptions.Parse(["--bench"]).Bench);
        // The count after --bench is optional: a following option is not swallowed as its value,
        // so --bench takes the default and --headless still counts.
        var then = HostOptions.Parse(["--bench", "--headless"]);
        Assert.Equal((HostOptions.DefaultBenchSprites, true), (then.Bench, then.Headless));
    }

    /// <summary>
    /// Each message is a fragment that the error must contain. The --fps rows 0 and 1001 sit just
    /// outside the accepted range of 1 to 1000, and the --headless rows pair options that are valid
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "x" }, "--frames needs a positive number")]
    [InlineData(new[] { "--frames" }, "'--frames'")]
    [InlineData(new[] { "--bench", "0" }, "--bench needs a positive sprite count")]
    [InlineData(new[] { "--size", "800" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--level", "../secrets" }, "--level needs a level path")]
    [InlineData(new[] { "--script", "/nowhere/at/all.txt" }, "--script needs an existing file")]
    [InlineData(new[] { "--headless", "extra" }, "unknown option 'extra'")]
    [InlineData(new[] { "--headless", "--timings" }, "--timings needs a window")]
    [InlineData(new[] { "--fps", "0" }, "--fps needs a number of frames a second from 1 to 1000")]
    [InlineData(new[] { "--fps", "1001" }, "--fps needs a number of frames a second from 1 to 1000")]
    [InlineData(new[] { "--headless", "--fps", "30" }, "--fps needs a window")]
    [InlineData(new[] { "--headless", "--held-assets", "held.txt" }, "--held-assets needs a window")]
    public void Bad_values_are_errors_naming_the_option(string[] args, string message)
    {
        var o = HostOptions.Parse(args);
        Assert.NotNull(o.Error);
        Assert.Contains(message, o.Error);
        Assert.Null(o.Help);
    }

    [Fact]
    public void Help_exits_with_zero_and_says_what_each_option_does()
    {
        var (code, output) = HostProcess.Run("-h");
        Assert.Equal(0, code);
        // The pattern wants the option at the start of an indented line, after aliases such as
        // "-h, " if there are any, so a mention within another option's description does not
        // count.
        foreach (var option in new[] { "--headless", "--demo", "--frames", "--screenshot", "--data-dir", "--size", "--scene", "--prefab", "--level", "--script", "--bench", "--timings", "--held-assets", "--verbose", "--help" })
            Assert.Matches(@"(?m)^\s+(-\S+, )*" + System.Text.RegularExpressions.Regex.Escape(option) + @"\b.*\S\s{2,}\S", output);
    }

    [Fact]
    public void A_level_that_is_not_there_exits_with_its_name()
    {
        // 10998 is well formed, so it gets past the check that rejects "../secrets"; the failure
        // comes from looking for the level's file, and the host exits with 2.
        var (code, output) = HostProcess.Run("--headless", "--frames", "2", "--level", "10998");
        Assert.Equal(2, code);
        Assert.Contains("--level: no level '10998' (no file Level/10998.json", output);
    }

    [Fact]
    public void The_console_shows_warnings_by_default_and_every_line_with_verbose()
    {
        // Both runs share this folder, so it is deleted here; HostProcess.Run removes only the
        // folder it makes itself.
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-data-{Guid.NewGuid():N}");
        try
        {
            var (quietCode, quiet) = HostProcess.Run("--headless", "--frames", "30", "--data-dir", data);
            var (code, verbose) = HostProcess.Run("--headless", "--frames", "30", "--data-dir", data, "--verbose");
            Assert.Equal((0, 0), (quietCode, code));
            // Only the start of a line is compared, so "I " inside a message is not taken for an
            // info line.
            static string[] Lines(string log, string prefix) => log.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
            Assert.Empty(Lines(quiet, "I "));
            // Info lines from the first frames on; how far the boot gets in 30 frames depends on the machine.
            Assert.NotEmpty(Lines(verbose, "I "));
        }
        finally
        {
            // A failed cleanup is ignored so that it cannot replace the result of the assertions.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
