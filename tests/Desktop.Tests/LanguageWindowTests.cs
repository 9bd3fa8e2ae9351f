using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The game on a system set to Simplified Chinese, played in the window from the start panel into level 1 and to
/// its victory panel: the level banner, the panel's title and its next button draw real Chinese glyphs, laid out
/// side by side, and no character falls back to the missing-glyph mark. The window is 1280×720.
/// </summary>
public class LanguageWindowTests
{
    private static readonly Color BannerCream = Color.FromBytes(250, 238, 218);
    private static readonly Color White = Color.FromBytes(255, 255, 255);

    private static readonly Lazy<WindowRun> Chinese = new(PlayInChinese);

    private static WindowRun PlayInChinese()
    {
        var script = new[]
        {
            "until view StartPanel 60",
            "until ready StartPanel PlayBtn",
            "wait 0.5",
            "tap StartPanel PlayBtn",
            "until state PAUSE 10",
            "until state PLAYING 10",
            "until view Announce 5",
            "until still Announce",
            "shot banner",
            "key D down",
            "until view GameVictoryPanel 30",
            "key D up",
            "until ready GameVictoryPanel Card/NextGroup/NextBtn 8",
            "shot victory",
        };
        // A first run on a system whose language is Simplified Chinese.
        var language = new Dictionary<string, string> { ["LANG"] = "zh_CN.UTF-8", ["LC_ALL"] = "zh_CN.UTF-8" };
        return WindowRun.Play("the game in Chinese", script, ["--size", "1280x720"], language);
    }

    private static Screenshot ShotOf(string name) => Chinese.Value.Shot(name);

    /// <summary>
    /// The ink of one text line in colour <paramref name="c"/> inside a pixel box: its width and height. Glyphs
    /// missing from every font draw as one mark with no advance, all on top of each other, so a line of such
    /// characters is barely wider than it is high.
    /// </summary>
    private static (int Width, int Height) Ink(Screenshot s, int x0, int y0, int x1, int y1, Color c, int tolerance = 30)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                if (!Screenshot.Near(s.At(x, y), c, tolerance)) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return right < 0 ? (0, 0) : (right - left + 1, bottom - top + 1);
    }

    private static void AssertLine(Screenshot s, string what, int glyphs, int x0, int y0, int x1, int y1, Color c)
    {
        var (w, h) = Ink(s, x0, y0, x1, y1, c);
        Assert.True(h >= 20, $"{what}: no text drawn ({w}×{h} px of ink)");
        // Square CJK glyphs side by side: about one height per glyph (with the narrow ones, at least 0.6 of one).
        Assert.True(w >= glyphs * h * 0.6f, $"{what}: {w}×{h} px of ink for {glyphs} glyphs; the glyphs are not laid out side by side");
    }

    [Fact]
    public void The_game_takes_the_system_language_and_finds_a_font_for_every_character()
    {
        var run = Chinese.Value;
        Assert.True(run.ExitCode == 0, $"host exited with {run.ExitCode}:\n{ScreenFit.Tail(run.Log)}");
        Assert.DoesNotContain("[FontAtlasCache] no loaded font has", run.Log);
        Assert.DoesNotContain("[HostScript]", run.Log);
        Assert.DoesNotContain("lacks texts", run.Log);
    }

    [Fact]
    public void The_level_banner_draws_its_chinese_glyphs()
    {
        // "第1关" in cream on the red banner at the top.
        AssertLine(ShotOf("banner"), "banner", 3, 420, 132, 860, 200, BannerCream);
    }

    [Fact]
    public void The_victory_panel_draws_its_chinese_title_and_next_button()
    {
        var s = ShotOf("victory");
        // "关卡完成！" in white on the ribbon, "下一关" in cream on the next button.
        AssertLine(s, "title", 5, 440, 80, 840, 145, White);
        AssertLine(s, "next button", 3, 520, 505, 760, 575, BannerCream);
    }
}
