using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The main road in the real window, played like a player would: the boot, the start panel's play button (the
/// mouse), the page turn into level 1, the right button held by a key finger until the door, the victory panel's
/// next button, the transition into level 2. Screenshots at the start panel, in level 1, at the victory panel and
/// in level 2 are probed for their key elements. The window is 1280×720: the UI's 1920×1080 reference scaled by 2/3.
/// </summary>
public class MainRoadWindowTests
{
    private const float K = 720f / 1080f;

    private static readonly Color PlayOrange = Color.FromBytes(234, 118, 62);
    private static readonly Color MoveTeal = Color.FromBytes(86, 150, 140);
    private static readonly Color NextOlive = Color.FromBytes(142, 172, 86);
    private static readonly Color TagCream = Color.FromBytes(250, 238, 218);
    private static readonly Color RibbonCoral = Color.FromBytes(214, 84, 70);

    private sealed record Run(WindowRun Host, string[] Held)
    {
        public int ExitCode => Host.ExitCode;
        public string Log => Host.Log;
    }

    private static readonly Lazy<Run> Road = new(PlayTheRoad);

    private static Run PlayTheRoad()
    {
        var held = Path.Combine(Path.GetTempPath(), $"kestrolan-held-{Guid.NewGuid():N}.txt");
        try
        {
            var host = WindowRun.Play("the road", new[]
            {
                "until view StartPanel 60",
                "until ready StartPanel PlayBtn",
                "until still StartPanel",
                "shot start",
                "tap StartPanel PlayBtn",
                "until state PAUSE 10",
                "until state PLAYING 10",
                "until ready GamePlayPanel_000 Root/tips_btn 6",
                "until still GamePlayPanel_000",
                "shot level1",
                "key D down",
                "until view GameVictoryPanel 30",
                "key D up",
                "until ready GameVictoryPanel Card/NextGroup/NextBtn 8",
                "until still GameVictoryPanel",
                "shot victory",
                "tap GameVictoryPanel Card/NextGroup/NextBtn",
                "until state PAUSE 10",
                "until state PLAYING 10",
                "until ready GamePlayPanel_000 Root/tips_btn 6",
                "shot level2",
            }, ["--size", "1280x720", "--verbose", "--timings", "--held-assets", held]);
            return new Run(host, File.Exists(held) ? File.ReadAllLines(held) : []);
        }
        finally
        {
            try { File.Delete(held); } catch (IOException) { }
        }
    }

    private static Screenshot ShotOf(string name) => Road.Value.Host.Shot(name);

    /// <summary>A point of the 1920×1080 reference canvas, from its bottom-left corner, in window pixels (row 0 at the top).</summary>
    private static (int X, int Y) Ui(float x, float y) => ((int)MathF.Round(x * K), (int)MathF.Round(720 - y * K));

    /// <summary>Pixels near <paramref name="c"/> in a square of half-size <paramref name="r"/> around a reference point.</summary>
    private static int CountNear(Screenshot s, float x, float y, int r, Color c, int tolerance = 30)
    {
        var (px, py) = Ui(x, y);
        var n = 0;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (Screenshot.Near(s.At(px + dx, py + dy), c, tolerance)) n++;
        return n;
    }

    [Fact]
    public void The_road_runs_to_its_end_without_errors()
    {
        var run = Road.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[HostScript]", run.Log);
        Assert.DoesNotContain("[PrefabReader]", run.Log);
        Assert.Contains("LogEvent OrvoAnalytics:level_end_success_1 ", run.Log);
        Assert.DoesNotContain("AdsManager Prepare error", run.Log);
    }

    [Fact]
    public void The_host_times_the_road_from_the_start_panel_on()
    {
        var run = Road.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.Matches(@"\[HostTimings\] start panel ready \d+ ms after the process started", run.Log);
        // Level 1 is played to its door after the start panel: hundreds of frames, each with its frame time and its work.
        var report = System.Text.RegularExpressions.Regex.Match(run.Log, @"\[HostTimings\] (\d+) frames after the start panel; frame: mean [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms .*; work: mean [\d.]+ ms");
        Assert.True(report.Success, "no frame-time report:\n" + ScreenFit.Tail(run.Log));
        Assert.True(int.Parse(report.Groups[1].Value) > 100, report.Value);
    }

    [Fact]
    public void The_effect_shaders_are_warmed_behind_the_start_panel_before_it_can_be_tapped()
    {
        var run = Road.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        // Not in the boot's frames, which the SDK's answers wait for; in the panel's opening, before play can be tapped.
        var (shown, _) = TimelineStep(run.Log, "start panel shown");
        var (warmStart, warmEnd) = TimelineStep(run.Log, "host: effect shader warm-up");
        var (usable, _) = TimelineStep(run.Log, "start panel usable");
        // A machine too starved to show a frame for each effect in the opening warms the rest in the frame the panel
        // becomes usable, which is drawn before any tap.
        var atOnce = run.Log.Contains("effect warm-up draws left as the start panel became usable: drawn in this frame", StringComparison.Ordinal);
        Assert.True(shown <= warmStart && (warmEnd <= usable || atOnce), $"shown {shown} ms, warmed from {warmStart} to {warmEnd} ms, usable {usable} ms");
    }

    /// <summary>A step of the start-up timeline (printed with --timings): its start and end, in ms since the process started.</summary>
    private static (int Start, int End) TimelineStep(string log, string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(log, @"^\s*(\d+) ms \.\.\s+(\d+) ms \(\s*\d+ ms\)\s+" + System.Text.RegularExpressions.Regex.Escape(name) + @"\s*$",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, $"no '{name}' in the start-up timeline:\n{ScreenFit.Tail(log)}");
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_host_lists_the_textures_and_glyph_atlases_it_held()
    {
        var run = Road.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        var textures = run.Held.Where(l => l.StartsWith("texture ", StringComparison.Ordinal)).Select(l => l.Split(' ', 5)).ToList();
        var fonts = run.Held.Where(l => l.StartsWith("font ", StringComparison.Ordinal)).Select(l => l.Split(' ', 4)).ToList();
        Assert.Equal(run.Held.Length, textures.Count + fonts.Count);
        // Every texture with its size and format; the level's own sprites among them.
        Assert.All(textures, t => Assert.True(int.Parse(t[1]) > 0 && int.Parse(t[2]) > 0 && t[3] is "rgba" or "r8", string.Join(' ', t)));
        Assert.Subset(textures.Select(t => t[4]).ToHashSet(), new HashSet<string> { "hero", "ui_btn_play", "ui_btn_jump" });
        // The panels' texts: an atlas of the game's font holding the letters of "Level" (hex codepoints).
        var latin = fonts.Where(f => f[3].StartsWith("Fonts/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(latin);
        Assert.All(latin, f => Assert.True(int.Parse(f[1]) >= 12, string.Join(' ', f)));
        var codepoints = latin.SelectMany(f => f[2].Split(',')).Select(c => Convert.ToInt32(c, 16)).ToHashSet();
        Assert.Superset(new HashSet<int> { 'e', 'l', '?', ' ' }, codepoints);
    }

    [Fact]
    public void The_start_panel_shows_its_title_and_its_play_button()
    {
        var s = ShotOf("start");
        // The play button: an orange round face at the middle, 300 units below the centre.
        Assert.True(CountNear(s, 960 - 70, 540 - 300, 6, PlayOrange) > 100, "no play button");
        // The title: orange letters across the top.
        Assert.True(CountNear(s, 960, 1080 - 150, 40, PlayOrange, 40) > 150, "no title");
    }

    [Fact]
    public void Level_one_shows_the_on_screen_controls_over_the_level()
    {
        var s = ShotOf("level1");
        Assert.True(CountNear(s, 190 - 70, 190, 6, MoveTeal) > 100, "no left button");
        Assert.True(CountNear(s, 460 + 70, 190, 6, MoveTeal) > 100, "no right button");
        Assert.True(CountNear(s, 1920 - 200, 200 - 75, 5, PlayOrange) > 60, "no jump button");
        Assert.True(CountNear(s, 960 - 90, 1080 - 70, 5, TagCream, 20) > 60, "no level tag");
        // The cover of the transition is gone: the level shows in the middle of the screen.
        Assert.True(CountNear(s, 960, 700, 20, TagCream, 6) < 400, "the transition's cover is still there");
    }

    [Fact]
    public void The_victory_panel_shows_its_ribbon_and_next_button()
    {
        var s = ShotOf("victory");
        Assert.True(CountNear(s, 960 - 130, 160 + 110, 8, NextOlive) > 150, "no next button");
        Assert.True(CountNear(s, 960, 540 + 380 - 10 - 50, 40, RibbonCoral, 35) > 300, "no ribbon");
    }

    [Fact]
    public void Level_two_follows_with_its_own_panel()
    {
        var s = ShotOf("level2");
        Assert.True(CountNear(s, 460 + 70, 190, 6, MoveTeal) > 100, "no right button");
        Assert.True(CountNear(s, 960 - 90, 1080 - 70, 5, TagCream, 20) > 60, "no level tag");
    }
}
