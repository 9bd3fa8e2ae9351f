using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The menu popups in the real window at 16:9 (1280×720) and 4:3 (1024×768): the settings popup, the language
/// list and the keypad, each opened over the start panel and over the gameplay panel of level 1, the way a player
/// reaches them (the settings buttons, the language button; the keypad, which only a level's own button opens, by
/// the script). Each screenshot is probed: the card on top with its close button, the dimming mask below it, the
/// title drawn, and all four corners of the card inside the window.
/// </summary>
public class MenuPopupWindowTests
{
    private static readonly Color Card = Color.FromBytes(250, 238, 218);
    private static readonly Color Coral = Color.FromBytes(214, 84, 70);

    private sealed record Run(WindowRun Host, int Width, int Height)
    {
        public int ExitCode => Host.ExitCode;
        public string Log => Host.Log;
    }

    /// <summary>A popup's card in reference units: its size and where its close button sits from the card's centre.</summary>
    private sealed record Popup(string Shot, string Base, float W, float H)
    {
        public (float X, float Y) Close => (W / 2 - 36, H / 2 - 36);
        public float TitleY => H / 2 - 80;
    }

    /// <summary>Both runs, started side by side when the first is asked for.</summary>
    private static readonly Lazy<Dictionary<string, Task<Run>>> Runs = new(() => new()
    {
        ["16:9"] = Task.Run(() => Play(1280, 720)),
        ["4:3"] = Task.Run(() => Play(1024, 768)),
    });

    private static Run Play(int width, int height)
    {
        var host = WindowRun.Play($"{width}x{height}", new[]
        {
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "until still StartPanel",
            "shot start",
            "tap StartPanel SettingBtn",
            "until view GameSettingPopup2 5",
            "until still GameSettingPopup2",
            "shot start_settings",
            "tap GameSettingPopup2 Card/LanguageBtn",
            "until view LocalizationPopup 5",
            "until still LocalizationPopup",
            "shot start_language",
            "tap LocalizationPopup Card/CloseBtn",
            "until view GameSettingPopup2 5",
            "wait 0.3",
            "tap GameSettingPopup2 Card/CloseBtn",
            "wait 0.5",
            "open PasswordPopup",
            "until view PasswordPopup 5",
            "until still PasswordPopup",
            "shot start_keypad",
            "tap PasswordPopup Card/CloseBtn",
            "wait 0.5",
            "tap StartPanel PlayBtn",
            "until state PAUSE 10",
            "until state PLAYING 10",
            "until ready GamePlayPanel_000 Root/pause_btn 6",
            // The level banner on the top layer has gone by then.
            "wait 2.2",
            "shot level",
            "tap GamePlayPanel_000 Root/pause_btn",
            "until view GameSettingPopup 5",
            "until state PAUSE 5",
            "until still GameSettingPopup",
            "shot level_settings",
            "tap GameSettingPopup Card/LanguageBtn",
            "until view LocalizationPopup 5",
            "until still LocalizationPopup",
            "shot level_language",
            "tap LocalizationPopup Card/CloseBtn",
            "until view GameSettingPopup 5",
            "wait 0.3",
            "tap GameSettingPopup Card/ResumeBtn",
            "until state PLAYING 5",
            "wait 0.5",
            "open PasswordPopup",
            "until view PasswordPopup 5",
            "until still PasswordPopup",
            "shot level_keypad",
        }, ["--size", $"{width}x{height}"]);
        return new Run(host, width, height);
    }

    private static Run RunOf(string aspect) => Runs.Value[aspect].GetAwaiter().GetResult();

    private static Screenshot ShotOf(Run run, string name) => run.Host.Shot(name);

    /// <summary>The canvas scale of the UI manager (1920×1080 reference, width and height matched half and half).</summary>
    private static float Scale(Run run) => MathF.Sqrt(run.Width / 1920f * (run.Height / 1080f));

    /// <summary>A point in reference units from the screen's centre, in window pixels (row 0 at the top).</summary>
    private static (int X, int Y) Px(Run run, float x, float y)
    {
        var s = Scale(run);
        return ((int)MathF.Round(run.Width / 2f + x * s), (int)MathF.Round(run.Height / 2f - y * s));
    }

    private static int CountNear(Screenshot s, (int X, int Y) at, int r, Color c, int tolerance = 30)
    {
        var n = 0;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
                if (Screenshot.Near(s.At(at.X + dx, at.Y + dy), c, tolerance)) n++;
        return n;
    }

    private static float Brightness(Screenshot s, (int X, int Y) at, int r)
    {
        var sum = 0f;
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                var (cr, cg, cb) = s.At(at.X + dx, at.Y + dy);
                sum += cr + cg + cb;
            }
        return sum / ((2 * r + 1) * (2 * r + 1));
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var aspect in new[] { "16:9", "4:3" })
            foreach (var shot in new[] { "start_settings", "start_language", "start_keypad", "level_settings", "level_language", "level_keypad" })
                data.Add(aspect, shot);
        return data;
    }

    private static readonly Dictionary<string, Popup> Popups = new()
    {
        ["start_settings"] = new("start_settings", "start", 1100, 760),
        ["start_language"] = new("start_language", "start", 800, 700),
        ["start_keypad"] = new("start_keypad", "start", 760, 900),
        ["level_settings"] = new("level_settings", "level", 1100, 900),
        ["level_language"] = new("level_language", "level", 800, 700),
        ["level_keypad"] = new("level_keypad", "level", 760, 900),
    };

    [Theory]
    [InlineData("16:9")]
    [InlineData("4:3")]
    public void The_popups_open_from_their_buttons_without_errors(string aspect)
    {
        var run = RunOf(aspect);
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[HostScript]", run.Log);
        Assert.DoesNotContain("[PrefabReader]", run.Log);
        Assert.DoesNotContain("[LocalizationPopup]", run.Log);
        Assert.DoesNotContain("[GameSettingContent]", run.Log);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_popup_sits_whole_on_top_of_its_mask_with_its_title_drawn(string aspect, string shot)
    {
        var run = RunOf(aspect);
        var p = Popups[shot];
        var s = ShotOf(run, shot);
        var under = ShotOf(run, p.Base);

        // All four corners of the card are inside the window and drawn (a little inside each corner is card).
        foreach (var (sx, sy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            var corner = Px(run, sx * (p.W / 2 - 40), sy * (p.H / 2 - 40));
            Assert.InRange(corner.X, 0, run.Width - 1);
            Assert.InRange(corner.Y, 0, run.Height - 1);
            Assert.True(CountNear(s, corner, 4, Card, 12) > 40, $"{aspect} {shot}: no card at corner {sx},{sy}");
        }
        // The close button on the card's corner (its coral face beside the cross): nothing above covers it.
        Assert.True(CountNear(s, Px(run, p.Close.X - 38, p.Close.Y - 8), 5, Coral, 30) > 60, $"{aspect} {shot}: no close button");
        // The title: dark letters on the card.
        var title = Px(run, 0, p.TitleY);
        var ink = 0;
        for (var dx = -60; dx <= 60; dx++)
            for (var dy = -12; dy <= 12; dy++)
                if (s.IsInk(title.X + dx, title.Y + dy)) ink++;
        Assert.True(ink > 150, $"{aspect} {shot}: no title ({ink} ink pixels)");
        // Beside the card the panel underneath is dimmed by the mask, not hidden and not left bright.
        var side = Px(run, -(p.W / 2 + (run.Width / Scale(run) / 2 - p.W / 2) / 2), 0);
        var ratio = Brightness(s, side, 6) / Brightness(under, side, 6);
        Assert.InRange(ratio, 0.3f, 0.75f);
    }
}
