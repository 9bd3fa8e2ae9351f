namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The console at its default level, through a boot, the start panel and the first seconds of level 1 on a desktop
/// with no account host and no audio device: it shows only what a player or a developer can act on. The SDK does
/// not try to sign in while no account host is configured, and no line carries a stack trace or a source path.
/// </summary>
public class QuietConsoleWindowTests
{
    /// <summary>Warnings a developer can act on that a plain desktop still raises: no audio device, no save-data settings asset.</summary>
    private static readonly string[] Expected =
    [
        "W [RaylibAudioOutput] no audio device; sound is silent",
        "W DBManager: DBSetting not found. Will scan all BaseSaveDataSO classes.",
    ];

    /// <summary>
    /// The remote values' fetch gets what the SDK's start-up left of the boot's 3 s. A starved machine (load 150 on
    /// 15 cores) can spend nearly all of it in the start-up and leave the fetch a few milliseconds: its time-out then
    /// tells of the machine, not of the fetch. A fetch that had half a second or more and did not answer still counts.
    /// </summary>
    private static bool StarvedFetch(string line)
    {
        const string Prefix = "W [RemoteConfigService] ForceFetch timed out after ";
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var number = line[Prefix.Length..].Split(' ')[0];
        return double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var limit) && limit < 0.5;
    }

    private static (int Code, string Log) Play(bool verbose)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-quiet-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "quiet.txt");
            File.WriteAllLines(script, new[]
            {
                "until view StartPanel 60", "until ready StartPanel PlayBtn", "tap StartPanel PlayBtn", "until state PLAYING 10", "wait 6",
            });
            var args = new List<string> { "--script", script, "--data-dir", Path.Combine(dir, "data") };
            if (verbose) args.Add("--verbose");
            // The machine's own account host setting, if any, is not this test's desktop.
            var environment = new Dictionary<string, string> { ["KESTROLAN_ORVO_API_HOST"] = "", ["KESTROLAN_ORVO_API_DEV_HOST"] = "" };
            return HostProcess.Run(environment, args.ToArray());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void At_the_default_level_only_actionable_warnings_show_and_no_stack_trace()
    {
        var (code, log) = Play(verbose: false);
        Assert.True(code == 0, $"host exited with {code}:\n{ScreenFit.Tail(log)}");
        var lines = log.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var loud = lines.Where(l => (l.StartsWith("W ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal)) && !Expected.Contains(l) && !StarvedFetch(l)).ToList();
        Assert.True(loud.Count == 0, "warnings or errors nobody can act on:\n" + string.Join("\n", loud));
        var traces = lines.Where(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains(".cs:line", StringComparison.Ordinal)).ToList();
        Assert.True(traces.Count == 0, "stack traces or source paths:\n" + string.Join("\n", traces.Take(5)));
    }

    [Fact]
    public void Without_an_account_host_the_SDK_does_not_try_to_sign_in()
    {
        var (code, log) = Play(verbose: true);
        Assert.True(code == 0, $"host exited with {code}:\n{ScreenFit.Tail(log)}");
        Assert.Contains("No account host is configured", log);
        Assert.DoesNotContain("tokens/provider/secret", log);
        Assert.DoesNotContain("loginWith Anonymous error", log);
    }
}
