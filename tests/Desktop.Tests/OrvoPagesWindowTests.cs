using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The SDK's settings page and rating popup in the window, played with the mouse: the page with its bar, cards,
/// switches, an entrance, a checked group and the version footer; the music switch flipped by a click and
/// stored; the rating popup opened from its row, three stars filled on the feedback screen, then the thanks
/// screen after five. Each screenshot is probed.
/// </summary>
public class OrvoPagesWindowTests
{
    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    private static void Near(Screenshot s, int x, int y, Color expected, string what, int tolerance = 24)
    {
        var c = s.At(x, y);
        Assert.True(Screenshot.Near(c, expected, tolerance), $"{what} at ({x}, {y}) is {Show(c)}");
    }

    [Fact]
    public void The_settings_page_takes_clicks_and_opens_the_rating_popup()
    {
        // A 540 x 1170 window shows the 1080 x 2340 sheet at half size; a world unit is 1170 / 7.2 pixels.
        static string World(int px, int py) => FormattableString.Invariant($"{(px - 270) / 162.5f:0.###} {(585 - py) / 162.5f:0.###}");
        var run = WindowRun.Play("the pages",
        [
            "wait 0.3",
            "shot page",
            "tap at " + World(458, 224),         // the music switch
            "wait 0.3",
            "shot flipped",
            "press at " + World(270, 525),       // the "Rate us" row, a press long enough to count
            "wait 0.8",
            "release",
            "wait 1.0",
            "tap at " + World(270, 678),         // the third star
            "wait 0.6",
            "shot feedback",
            "tap at " + World(410, 528),         // the fifth star of the feedback screen's row
            "wait 0.6",
            "shot thanks",
        ], ["--scene", "OrvoPagesCheck", "--size", "540x1170", "--verbose"]);
        var log = run.Log;
        run.AssertExited();
        Assert.DoesNotContain("E [", log);
        Screenshot Load(string name) => run.Shot(name);

        var blue = Color.FromBytes(40, 122, 229);
        var green = Color.FromBytes(52, 199, 89);
        var grey = Color.FromBytes(199, 199, 204);
        var page = Load("page");
        Near(page, 100, 30, blue, "the app bar");
        Assert.True(Enumerable.Range(210, 120).Any(x => page.At(x, 30).R > 220), "the bar's title, white on the bar");
        Near(page, 300, 90, Color.White, "the first card");
        Near(page, 440, 124, green, "the sound switch, on");
        Near(page, 440, 224, green, "the music switch, on");
        Near(page, 300, 174, Color.FromBytes(229, 229, 234), "the divider under the first row", 12);
        Near(page, 300, 574, Color.White, "the last row of the first card");
        Near(page, 300, 580, Color.FromBytes(244, 245, 247), "the page under the cards", 8);
        Near(page, 484, 772, blue, "the mark of the stored choice", 30);
        Assert.True(Enumerable.Range(220, 100).Any(x => page.At(x, 997).R < 190), "the version footer");

        var flipped = Load("flipped");
        Near(flipped, 440, 224, Color.White, "the music switch's knob, moved left");
        Near(flipped, 482, 224, grey, "the music switch, off");
        Assert.Contains("[OrvoPagesCheck] music: False", log);
        Assert.Contains("[CheckSceneProperties] stored music = 0", log);

        var gold = Color.FromBytes(255, 196, 46);
        var feedback = Load("feedback");
        foreach (var x in new[] { 130, 200, 270 }) Near(feedback, x, 528, gold, "a filled star");
        foreach (var x in new[] { 340, 410 }) Assert.False(Screenshot.Near(feedback.At(x, 528), gold), $"star at {x} stays empty");
        Near(feedback, 120, 745, blue, "the submit button");
        // The feedback title ends in a face, which the game's emoji font draws.
        Assert.DoesNotContain("no loaded font has U+1F6", log);

        var thanks = Load("thanks");
        Near(thanks, 270, 478, Color.FromBytes(230, 72, 62), "the heart of the thanks screen", 30);
        Near(thanks, 120, 704, blue, "the OK button");
        Assert.Contains("--- get star: 5 ", log);
    }
}
