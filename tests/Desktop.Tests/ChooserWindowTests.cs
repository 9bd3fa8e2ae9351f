using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The level chooser and the developer panel in the real window at 16:9 (1280×720), reached the way a player and
/// a developer reach them: the start panel's level button and its circle wipe, the arrows through the book's
/// pages, then the settings popup's hidden button, the code typed into the entry, and the panel's switch. Each
/// screenshot is probed; every wait before a shot is on a condition or on the game's own clock.
/// </summary>
public class ChooserWindowTests
{
    private const int Width = 1280, Height = 720;
    private const string Code = "4711";
    private static readonly Color Coral = Color.FromBytes(214, 84, 70);
    private static readonly Color Plum = Color.FromBytes(122, 66, 84);
    private static readonly Color Teal = Color.FromBytes(86, 150, 140);
    private static readonly Color Page = Color.FromBytes(250, 238, 218);
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);

    private sealed record Run(WindowRun Host, string DeviceId)
    {
        public int ExitCode => Host.ExitCode;
        public string Log => Host.Log;
    }

    private static readonly Lazy<Run> Played = new(Play);

    private static Run Play()
    {
        var deviceId = "";
        var host = WindowRun.Play("the chooser", new[]
        {
            "until view StartPanel 60",
            "until ready StartPanel RightBar/ChoiceLevelBtn",
            "tap StartPanel RightBar/ChoiceLevelBtn",
            "until view ChoiceLevelPanel 10",
            "until gone ClickTransformPanel(Clone) 10",
            // The book comes in after half a second and the cells fade in after it.
            "until still ChoiceLevelPanel",
            "shot page0",
            "tap ChoiceLevelPanel NextBtn",
            // The back arrow shows once the page has turned.
            "until ready ChoiceLevelPanel LastBtn 10",
            "until still ChoiceLevelPanel",
            "shot page1",
            "tap ChoiceLevelPanel NextBtn",
            "wait 1.2",
            "tap ChoiceLevelPanel NextBtn",
            "until gone NextBtn 10",
            "until still ChoiceLevelPanel",
            "shot last",
            "tap ChoiceLevelPanel SettingBtn",
            "until view GameSettingPopup2 5",
            "until still GameSettingPopup2",
            "tap GameSettingPopup2 Card/VersionTxt",
            "tap GameSettingPopup2 Card/VersionTxt",
            "tap GameSettingPopup2 Card/VersionTxt",
            "tap GameSettingPopup2 Card/VersionTxt",
            "tap GameSettingPopup2 Card/VersionTxt",
            "until view GMPasswordPopup 5",
            "until still GMPasswordPopup",
            "type " + Code,
            "shot code",
            "tap GMPasswordPopup Card/YesBtn",
            "until view GMPanel 5",
            "until gone GMPasswordPopup(Clone) 5",
            "shot panel",
            "tap GMPanel SwitchBtn",
            "until ready GMPanel Identifiers/DevIdBtn 5",
            "tap GMPanel Identifiers/DevIdBtn",
            "wait 0.3",
            "shot lists",
        }, ["--size", $"{Width}x{Height}", "--verbose"], new Dictionary<string, string> { ["KESTROLAN_GM_CODE"] = Code }, readData: data =>
        {
            var idFile = Path.Combine(data, "device-id");
            if (File.Exists(idFile)) deviceId = File.ReadAllText(idFile).Trim();
        });
        return new Run(host, deviceId);
    }

    private static Screenshot ShotOf(string name) => Played.Value.Host.Shot(name);

    /// <summary>A point in reference units (1920×1080, centre origin, y up) in window pixels.</summary>
    private static (int X, int Y) Px(float x, float y) => ScreenFit.Reference(Width, Height, x, y);

    /// <summary>The centre of chooser cell <paramref name="i"/> of its page: four columns of 170 with 80 between, three rows.</summary>
    private static (float X, float Y) Cell(int i) => (-460 + 250 * (i % 4) + 85, -60 + 295 - 210 * (i / 4) - 85);

    private static int CountNear(Screenshot s, (int X, int Y) at, int r, Color c, int tolerance = 30)
    {
        var n = 0;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (Screenshot.Near(s.At(at.X + dx, at.Y + dy), c, tolerance)) n++;
        return n;
    }

    private static bool Badge(Screenshot s, int cell)
    {
        var (x, y) = Cell(cell);
        return CountNear(s, Px(x + 63 - 16, y + 65), 4, Coral) > 30;
    }

    private static bool Padlock(Screenshot s, int cell)
    {
        var (x, y) = Cell(cell);
        return CountNear(s, Px(x, y + 10), 5, Plum) > 40;
    }

    [Fact]
    public void The_chooser_and_the_developer_panel_open_the_way_players_and_developers_reach_them()
    {
        var run = Played.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[HostScript]", run.Log);
        Assert.DoesNotContain("[PrefabReader]", run.Log);
        Assert.DoesNotContain("[ChoiceLevelPanel]", run.Log);
        Assert.DoesNotContain("[UISpineCtrl]", run.Log);
    }

    [Fact]
    public void The_first_page_shows_the_open_levels_and_the_locks_behind_ads()
    {
        var s = ShotOf("page0");
        // Levels 1 to 3 are open; 4 to 12 are locked behind an ad (the level table's lock type).
        for (var i = 0; i < 3; i++)
        {
            Assert.False(Padlock(s, i), $"cell {i} is locked");
            Assert.False(Badge(s, i), $"cell {i} has an ad badge");
        }
        foreach (var i in new[] { 3, 4, 11 })
        {
            Assert.True(Padlock(s, i), $"cell {i} has no padlock");
            Assert.True(Badge(s, i), $"cell {i} has no ad badge");
        }
        // Only the forward arrow on the first page.
        Assert.True(CountNear(s, Px(820, -2), 5, Teal) > 60, "no forward arrow");
        Assert.True(CountNear(s, Px(-820, -2), 5, Teal) < 10, "a back arrow on the first page");
    }

    [Fact]
    public void The_arrows_turn_to_the_next_pages_and_the_last_page_shows_only_its_levels()
    {
        var page1 = ShotOf("page1");
        Assert.True(CountNear(page1, Px(-820, -2), 5, Teal) > 60, "no back arrow on page 2");
        Assert.True(CountNear(page1, Px(820, -2), 5, Teal) > 60, "no forward arrow on page 2");
        Assert.True(Padlock(page1, 0) && Badge(page1, 0), "level 13 is not shown locked");

        // 42 levels and the placeholder: the last page holds 37 to 43 in its first seven cells.
        var last = ShotOf("last");
        Assert.True(CountNear(last, Px(820, -2), 5, Teal) < 10, "a forward arrow on the last page");
        Assert.True(CountNear(last, Px(-820, -2), 5, Teal) > 60, "no back arrow on the last page");
        Assert.True(Padlock(last, 6), "the last level's cell is missing");
        foreach (var i in new[] { 7, 8, 11 })
        {
            var (x, y) = Cell(i);
            Assert.True(CountNear(last, Px(x, y + 10), 5, Page, 16) > 100, $"cell {i} of the last page is drawn");
        }
    }

    [Fact]
    public void The_code_is_typed_as_stars_and_the_panel_draws_its_counters_then_its_lists()
    {
        var code = ShotOf("code");
        // The field shows stars, not the digits: dark marks inside the field, and the placeholder gone.
        var field = Px(0, 40);
        var ink = 0;
        for (var dx = -80; dx <= 80; dx++)
            for (var dy = -30; dy <= 30; dy++)
                if (code.IsInk(field.X + dx, field.Y + dy)) ink++;
        Assert.True(ink > 100, $"no typed marks ({ink})");

        var panel = ShotOf("panel");
        // The blue counter lines at the bottom left, the switch at the top right, no lists yet.
        var blue = 0;
        for (var y = 0; y < 3; y++) blue += CountNear(panel, Px(-900 + 60, -540 + 370 - 30 - 70 * y), 30, Blue, 60);
        Assert.True(blue > 40, $"no counter lines ({blue})");
        Assert.True(CountNear(panel, Px(960 - 170 - 100, 540 - 60), 6, Plum, 40) > 60, "no switch button");
        // The lists' first buttons: their left ends, beside the labels.
        var first = Px(960 - 190 - 130, 40 + 380 - 42);
        var second = Px(960 - 550 - 130, 40 + 380 - 42);
        var lists = ShotOf("lists");
        foreach (var (at, which) in new[] { (first, "first"), (second, "second") })
        {
            var shown = CountNear(lists, at, 6, Plum, 24);
            Assert.True(shown > 60, $"no {which} list");
            Assert.True(CountNear(panel, at, 6, Plum, 24) < shown / 2, $"the {which} list before the switch");
        }
        Assert.True(CountNear(lists, Px(-960 + 385 - 250, 540 - 120), 6, Plum, 40) > 60, "no device id button");
    }

    [Fact]
    public void The_device_id_is_copied_but_the_panel_logs_it_only_masked()
    {
        var run = Played.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.True(run.DeviceId.Length > 4, "no device id in the data folder");
        var masked = run.DeviceId[..2] + new string('*', run.DeviceId.Length - 4) + run.DeviceId[^2..];
        Assert.Contains("[GMPanel] DevID copied: " + masked, run.Log);
        var panelLines = run.Log.Split('\n').Where(l => l.Contains("[GMPanel]", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(panelLines, l => l.Contains(run.DeviceId, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Split('\n'), l => l.Contains("[GMPasswordPopup]", StringComparison.Ordinal) && l.Contains(Code, StringComparison.Ordinal));
    }
}
