using System.Globalization;
using System.Text.Json;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// Every level played in the real window, in real time, through input only, the way a player meets it: the start
/// panel's play button, then held keys, taps and drags as the host script sends them (no calls into the game).
/// Each level is lost once (into its spikes, its pit, its enemy) and then won; the victory panel's next button leads
/// to the next level of the group, so one host plays several levels. A group starts at its first level through a
/// saved progress that has reached it, as a player who got that far finds the game.
/// The inputs of each level are in LevelsByHand/PATH.lose.txt and PATH.win.txt, in the host's script language; the
/// loss ends with the level started again, the win with its SUCCESS. A level with nothing to lose it by has no
/// lose file and is only won.
/// </summary>
public abstract class LevelsByHandWindowTests
{
    /// <summary>The levels of the road in order, the placeholder after the last one.</summary>
    private static readonly string[] Road = Enumerable.Range(1, 42).Select(n => $"100{n:00}").Append("10999").ToArray();

    // Levels whose jumps or chases are timed closely (1 to 3, 17 to 21, 26, 28, 30) play one to a host: played after
    // another level in one host on a machine under heavy load, they missed their jump now and then.
    private static readonly string[] Groups =
    {
        "10001",
        "10002",
        "10003",
        "10004 10005 10006",
        "10007 10008 10009",
        "10010 10011",
        "10012",
        "10013 10014 10015 10016",
        "10017",
        "10018",
        "10019",
        "10020",
        "10021",
        "10022",
        "10023",
        "10024",
        "10025",
        "10026",
        "10027",
        "10028",
        "10029",
        "10030",
        "10031",
        "10032",
        "10033",
        "10034",
        "10035",
        "10036 10037",
        "10038 10039",
        "10040 10041",
        "10042 10999",
    };

    // The groups are dealt over a few classes, which the window tests run side by side.
    internal const int Parts = 6;

    protected static TheoryData<string> Part(int part)
    {
        var data = new TheoryData<string>();
        for (var i = part; i < Groups.Length; i += Parts) data.Add(Groups[i]);
        return data;
    }

    private static string Folder => Path.GetFullPath(Path.Combine(HostProcess.AssetsDir, "..", "tests", "Desktop.Tests", "LevelsByHand"));

    private static string PanelOf(string level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HostProcess.AssetsDir, "Level", level + ".json")));
        return doc.RootElement.GetProperty("prefab").GetProperty("components")[0].GetProperty("fields").GetProperty("gamePlayPanelName").GetString()!;
    }

    /// <summary>Where the level's character stands at the start, in the world.</summary>
    private static (float X, float Y) StartOf(string level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HostProcess.AssetsDir, "Level", level + ".json")));
        (float, float)? Find(JsonElement node, float px, float py)
        {
            var x = px;
            var y = py;
            if (node.TryGetProperty("transform", out var t) && t.TryGetProperty("position", out var p))
            {
                x += p[0].GetSingle();
                y += p[1].GetSingle();
            }
            if (node.TryGetProperty("name", out var n) && n.GetString() == "Actor") return (x, y);
            if (!node.TryGetProperty("children", out var children)) return null;
            foreach (var c in children.EnumerateArray())
                if (Find(c, x, y) is { } found) return found;
            return null;
        }
        return Find(doc.RootElement.GetProperty("prefab"), 0, 0) ?? throw new InvalidOperationException("level " + level + " has no Actor");
    }

    private static IEnumerable<string> Fragment(string level, string part)
        => File.ReadAllLines(Path.Combine(Folder, $"{level}.{part}.txt")).Where(l => l.Trim().Length > 0 && !l.StartsWith('#'));

    /// <summary>Whether the level has a way to lose it (a level without spikes, pit or enemy has none).</summary>
    private static bool CanBeLost(string level) => File.Exists(Path.Combine(Folder, level + ".lose.txt"));

    /// <summary>The level is in play again (started, or started again after a loss) and its controls show.</summary>
    private static IEnumerable<string> InPlay(string level) =>
        ["until state PLAYING 10", $"until ready {PanelOf(level)} Root/tips_btn 6", "wait 0.3"];

    private static List<string> Script(string[] levels)
    {
        // A frame plays one physics step at most: on a loaded machine the game runs slower instead of moving the
        // character further between two frames, so a timed jump leaves from the same place however busy the machine.
        var lines = new List<string> { "step 0.02", "until view StartPanel 60", "until ready StartPanel PlayBtn", "tap StartPanel PlayBtn", "until state PAUSE 10" };
        lines.AddRange(InPlay(levels[0]));
        for (var i = 0; i < levels.Length; i++)
        {
            if (CanBeLost(levels[i]))
            {
                lines.AddRange(Fragment(levels[i], "lose"));
                // The level is built again after a loss (the play state stays PLAYING all along): the character
                // standing back at its start is what tells the new attempt has begun.
                var (x, y) = StartOf(levels[i]);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"until near Actor {x} {y} 0.3 20"));
                lines.AddRange(InPlay(levels[i]));
            }
            lines.AddRange(Fragment(levels[i], "win"));
            if (i + 1 < levels.Length)
            {
                lines.AddRange(["until ready GameVictoryPanel Card/NextGroup/NextBtn 8", "tap GameVictoryPanel Card/NextGroup/NextBtn", "until state PAUSE 10"]);
                lines.AddRange(InPlay(levels[i + 1]));
            }
            else lines.Add("until view GameVictoryPanel 8");
        }
        return lines;
    }

    /// <summary>The saved progress of a player who has reached level number <paramref name="first"/> of the road.</summary>
    private static string Progress(int first)
    {
        var data = new
        {
            CurrentLevel = first,
            MaxLevel = first,
            UnlockLevels = Enumerable.Range(1, first).ToArray(),
            PassedLevels = Enumerable.Range(1, first - 1).ToArray(),
        };
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["SaveData_GameData"] = new { t = "String", v = JsonSerializer.Serialize(data) } });
    }

    protected static void Play(string group)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var levels = group.Split(' ');
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-byhand-{Guid.NewGuid():N}");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, "prefs.json"), Progress(Array.IndexOf(Road, levels[0]) + 1));
            var script = Path.Combine(dir, "play.txt");
            File.WriteAllLines(script, Script(levels));
            // No interstitial over a victory panel: its timing follows the wall clock, not the play.
            // A loaded machine plays slower (see "step"): the host gets more time than usual.
            var (code, log) = HostProcess.Run(TimeSpan.FromSeconds(300), new Dictionary<string, string> { ["KESTROLAN_ADNET_INIT"] = "never" },
                "--script", script, "--data-dir", data, "--size", "1280x720", "--verbose");
            // The script's own failure and how each level ended say where a run went wrong.
            var story = string.Join('\n', log.Split('\n').Where(l => l.Contains("[HostScript]", StringComparison.Ordinal)
                                                                    || l.Contains("LogEvent OrvoAnalytics:level_end |", StringComparison.Ordinal)));
            Assert.True(code == 0, $"{group}: host exited with {code}:\n{story}\n{ScreenFit.Tail(log)}");
            Assert.DoesNotContain("[HostScript]", log);
            foreach (var level in levels)
            {
                var ends = log.Split('\n').Where(l => l.Contains("LogEvent OrvoAnalytics:level_end |", StringComparison.Ordinal)
                                                      && l.Contains($"\"level_name\":\"{level}\"", StringComparison.Ordinal)).ToList();
                var lost = CanBeLost(level);
                Assert.True(ends.Count == (lost ? 2 : 1), $"level {level} ended {ends.Count} times, not {(lost ? "lost once and won" : "won")}:\n{string.Join('\n', ends)}");
                if (lost) Assert.Contains("\"result\":\"fail\"", ends[0]);
                Assert.Contains("\"result\":\"success\"", ends[^1]);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public sealed class LevelsByHandWindowTests1 : LevelsByHandWindowTests
{
    public static TheoryData<string> Cases() => Part(0);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_is_lost_once_then_won_by_input_alone_in_real_time(string group) => Play(group);
}

public sealed class LevelsByHandWindowTests2 : LevelsByHandWindowTests
{
    public static TheoryData<string> Cases() => Part(1);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_is_lost_once_then_won_by_input_alone_in_real_time(string group) => Play(group);
}

public sealed class LevelsByHandWindowTests3 : LevelsByHandWindowTests
{
    public static TheoryData<string> Cases() => Part(2);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_is_lost_once_then_won_by_input_alone_in_real_time(string group) => Play(group);
}

public sealed class LevelsByHandWindowTests4 : LevelsByHandWindowTests
{
    public static TheoryData<string> Cases() => Part(3);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_is_lost_once_then_won_by_input_alone_in_real_time(string group) => Play(group);
}

public sealed class LevelsByHandWindowTests5 : LevelsByHandWindowTests
{
    public static TheoryData<string> Cases() => Part(4);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_is_lost_once_then_won_by_input_alone_in_real_time(string group) => Play(group);
}

public sealed class LevelsByHandWindowTests6 : LevelsByHandWindowTests
{
    public static TheoryData<string> Cases() => Part(5);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_level_is_lost_once_then_won_by_input_alone_in_real_time(string group) => Play(group);
}
