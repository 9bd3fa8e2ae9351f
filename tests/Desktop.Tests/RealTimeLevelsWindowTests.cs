namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The first levels played in the real window, in real time, through input only, as a player comes to them on
/// the road: the start panel's play button, then held keys as the host script sends them (no calls into the
/// game). Level 1 is walked to its door; level 2 is lost once by walking into its gap, then won with one jump;
/// level 3 is won by jumping both spikes. One host plays them all, from the start panel through the victory
/// panels' next buttons.
/// </summary>
public class RealTimeLevelsWindowTests
{
    private sealed record Run(int ExitCode, string Log);

    private static readonly Lazy<Run> Road = new(PlayTheFirstLevels);

    private static readonly string[] NextLevel =
    {
        "until ready GameVictoryPanel Card/NextGroup/NextBtn 8",
        "tap GameVictoryPanel Card/NextGroup/NextBtn",
        "until state PAUSE 10",
        "until state PLAYING 10",
        "until ready GamePlayPanel_000 Root/tips_btn 6",
        "wait 0.3",
    };

    private static string[] Tap(string key) => new[] { $"key {key} down", "wait 0.05", $"key {key} up" };

    private static Run PlayTheFirstLevels()
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-realtime-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var lines = new List<string>
        {
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "tap StartPanel PlayBtn",
            "until state PAUSE 10",
            "until state PLAYING 10",
            "until ready GamePlayPanel_000 Root/tips_btn 6",
            "wait 0.3",
            // Level 1: walk to the door.
            "key D down",
            "until view GameVictoryPanel 30",
            "key D up",
        };
        lines.AddRange(NextLevel);
        // Level 2, lost: walk into the gap; the level starts again by itself.
        lines.AddRange(new[] { "key D down", "wait 3", "key D up", "until state PLAYING 10", "until ready GamePlayPanel_000 Root/tips_btn 6", "wait 0.6" });
        // Level 2, won: a jump from a little before the edge (-0.8; the character runs 4.5 a second from -5.5).
        lines.Add("key D down");
        lines.Add("wait 0.95");
        lines.AddRange(Tap("Space"));
        lines.AddRange(new[] { "until view GameVictoryPanel 30", "key D up" });
        lines.AddRange(NextLevel);
        // Level 3: jump the spike at -1.5, then the one at 2.5 (a press just before landing counts as well).
        lines.Add("key D down");
        lines.Add("wait 0.6");
        lines.AddRange(Tap("Space"));
        lines.Add("wait 0.85");
        lines.AddRange(Tap("W"));
        lines.AddRange(new[] { "until view GameVictoryPanel 30", "key D up" });
        var script = Path.Combine(dir, "road.txt");
        File.WriteAllLines(script, lines);
        try
        {
            var (code, log) = HostProcess.Run("--script", script, "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720", "--verbose");
            return new Run(code, log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Levels_1_to_3_are_won_by_held_keys_in_real_time_and_level_2_is_lost_once_on_the_way()
    {
        var run = Road.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[HostScript]", run.Log);
        foreach (var n in new[] { 1, 2, 3 })
            Assert.Contains($"LogEvent OrvoAnalytics:level_end_success_{n} ", run.Log);
        // Level 2's one loss: the gap, before its win.
        var lost = run.Log.IndexOf("\"level_name\":\"10002\",\"item_category\":\"main\",\"duration\"", StringComparison.Ordinal);
        Assert.True(lost >= 0, "level 2 did not end before its win");
        var line = run.Log[lost..run.Log.IndexOf('\n', lost)];
        Assert.Contains("\"result\":\"fail\"", line);
    }
}
