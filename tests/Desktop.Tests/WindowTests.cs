/*
 * Checks the host's output at three levels: pixels of the demo scene, replies to bad options, and
 * a run without a window. The scene tests share one screenshot, taken when the first of them asks
 * for it, and turn the world positions in DemoScene.Probes into pixels. Text is checked by shape:
 * Glyphs cuts the ink into blobs and IsBox rejects those that look like the empty box of a missing
 * glyph. Tests that need other options start a host of their own.
 */
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// The real host under the virtual screen: renders its first scene of known sprites, saves a screenshot and
/// the colours at known places are checked.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// One host run serves all the tests that read it, whatever their order. Lazy also keeps an
    /// exception from its factory, so a failed run fails each of those tests with the same error
    /// instead of starting the host again.
    /// </summary>
    private static readonly Lazy<Screenshot> Shot = new(() => HostProcess.Shoot());

    private static string Show((int R, int G, int B) c) => $"({c.R}, {c.G}, {c.B})";

    [Fact]
    public void Sorting_layers_put_the_default_square_over_the_background_one()
    {
        var s = Shot.Value;
        Assert.Equal((1280, 720), (s.Width, s.Height));
        var back = s.AtWorld(DemoScene.Probes.BackOnly.X, DemoScene.Probes.BackOnly.Y);
        Assert.True(Screenshot.Near(back, DemoScene.Teal), Show(back));
        var front = s.AtWorld(DemoScene.Probes.FrontOverBack.X, DemoScene.Probes.FrontOverBack.Y);
        Assert.True(Screenshot.Near(front, DemoScene.Coral), Show(front));
    }

    [Fact]
    public void The_sample_skeleton_is_drawn_by_its_sorting_in_front_of_a_later_background_sprite()
    {
        var s = Shot.Value;
        var body = s.AtWorld(DemoScene.Probes.ActorBody.X, DemoScene.Probes.ActorBody.Y);
        Assert.True(Screenshot.Near(body, DemoScene.ActorBody), "body " + Show(body));
        var head = s.AtWorld(DemoScene.Probes.ActorHead.X, DemoScene.Probes.ActorHead.Y);
        Assert.True(Screenshot.Near(head, DemoScene.ActorHead), "head " + Show(head));
        var beside = s.AtWorld(DemoScene.Probes.Backdrop.X, DemoScene.Probes.Backdrop.Y);
        Assert.True(Screenshot.Near(beside, DemoScene.Teal), "backdrop " + Show(beside));
        // The head is round: its bounding box's corner shows what lies behind, not the head.
        var corner = s.AtWorld(DemoScene.Probes.ActorHead.X + 0.2f, DemoScene.Probes.ActorHead.Y + 0.3f);
        // The offset of 0.2 across and 0.3 up or down from the head's middle stays near its box
        // but outside the round shape, so a head drawn as a filled rectangle would fail here.
        Assert.False(Screenshot.Near(corner, DemoScene.ActorHead), "head corner " + Show(corner));
    }

    [Fact]
    public void Sliced_panel_keeps_its_outline_thin_when_stretched()
    {
        var s = Shot.Value;
        var p = DemoScene.Probes.Panel;
        // Only the left edge is taken from the world position; the offsets below are screen pixels
        // counted inwards from it.
        var (left, midY) = s.ToPixel(p.X, p.Center.Y);
        // The outline is 4 pixels of ink 4 pixels in from the sprite's edge; stretched it would be 4 times wider.
        var outline = s.At(left + 6, midY);
        // With an unstretched border the ink covers offsets 4 to 7, so 6 hits it and 16 is past
        // it. Stretched four times it would cover 16 to 31, and both checks would fail.
        var inside = s.At(left + 16, midY);
        // The sum of the channels measures darkness whatever the hue: the paper inside adds up to
        // 250 + 238 + 218 = 706, well above the limit of 330.
        Assert.True(outline.R + outline.G + outline.B < 330, "outline " + Show(outline));
        Assert.True(Screenshot.Near(inside, Color.FromBytes(250, 238, 218), 12), "inside " + Show(inside));
    }

    [Fact]
    public void Line_is_drawn_with_its_width_and_colour()
    {
        var s = Shot.Value;
        var m = DemoScene.Probes.LineMid;
        Assert.True(Screenshot.Near(s.AtWorld(m.X, m.Y), DemoScene.Plum), Show(s.AtWorld(m.X, m.Y)));
        // The two offsets bracket the line's width: 0.08 units from the middle must still be plum,
        // and 0.2 must already be outside.
        Assert.True(Screenshot.Near(s.AtWorld(m.X, m.Y + 0.08f), DemoScene.Plum));
        Assert.False(Screenshot.Near(s.AtWorld(m.X, m.Y + 0.2f), DemoScene.Plum));
    }

    [Fact]
    public void Page_curl_hides_the_turned_half_and_shows_the_back_at_the_fold()
    {
        var s = Shot.Value;
        var c = DemoScene.Probes.Card;
        // The samples sit at 20% of the card's width, where the page has turned away, at 85%,
        // where it still lies flat, and just left of the centre, where its back shows.
        var gone = s.AtWorld(c.X + c.Width * 0.2f, c.Center.Y);
        var page = s.AtWorld(c.X + c.Width * 0.85f, c.Center.Y);
        var back = s.AtWorld(c.Center.X - 0.12f, c.Center.Y);
        // The wide tolerance of 40 makes this negative check stricter, since even a shaded orange
        // counts as orange. For the back colour below, the same 40 is a looser check that allows
        // for shading.
        Assert.False(Screenshot.Near(gone, DemoScene.Orange, 40), "turned half " + Show(gone));
        Assert.True(Screenshot.Near(page, DemoScene.Orange), "page " + Show(page));
        Assert.True(Screenshot.Near(back, DemoScene.BackColor, 40), "back " + Show(back));
        // A missing effect shader is reported only in the log, so the pixels alone might not give
        // the reason.
        Assert.DoesNotContain("no shader for effect", s.Log);
    }

    /// <summary>Columns of ink around a text, split into glyph blobs by empty columns.</summary>
    private static List<(int X0, int X1, int Y0, int Y1)> Glyphs(Screenshot s, System.Numerics.Vector2 at)
    {
        var (cx, cy) = s.ToPixel(at.X, at.Y);
        var blobs = new List<(int, int, int, int)>();
        // -1 means that no blob is open; otherwise this is the first ink column of the current
        // one.
        var start = -1;
        int y0 = int.MaxValue, y1 = -1;
        // The search covers 150 pixels to either side of the text's position and 45 above and
        // below, so other ink in that window would be counted too.
        for (var x = cx - 150; x <= cx + 150; x++)
        {
            var any = false;
            for (var y = cy - 45; y <= cy + 45; y++)
                if (s.IsInk(x, y)) { any = true; y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            if (any && start < 0) start = x;
            // The first empty column closes the blob: with ink in columns 100 to 107, it is stored
            // at x = 108 as 100..107. The row limits then start afresh, so each blob gets its own
            // height.
            if (!any && start >= 0)
            {
                blobs.Add((start, x - 1, y0, y1));
                start = -1;
                y0 = int.MaxValue;
                y1 = -1;
            }
        }
        return blobs;
    }

    /// <summary>A missing glyph draws as an empty box: full edges, nothing inside.</summary>
    private static bool IsBox(Screenshot s, (int X0, int X1, int Y0, int Y1) g)
    {
        // Counts the ink pixels along an edge; the callback turns an index from 0 to n - 1 into a
        // pixel of that edge.
        int Count(Func<int, (int, int)> at, int n) => Enumerable.Range(0, n).Count(i => { var (x, y) = at(i); return s.IsInk(x, y); });
        var w = g.X1 - g.X0 + 1;
        var h = g.Y1 - g.Y0 + 1;
        var top = Count(i => (g.X0 + i, g.Y0), w) > w * 0.8;
        var bottom = Count(i => (g.X0 + i, g.Y1), w) > w * 0.8;
        var sides = Count(i => (g.X0, g.Y0 + i), h) > h * 0.8 && Count(i => (g.X1, g.Y0 + i), h) > h * 0.8;
        // Small marks such as dots fill their own bounding box and would look like four full
        // edges, so anything under 8 pixels either way is not taken for a box.
        if (!(top && bottom && sides) || w < 8 || h < 8) return false;
        var inner = 0;
        for (var y = g.Y0 + h / 4; y < g.Y1 - h / 4; y++)
            for (var x = g.X0 + w / 4; x < g.X1 - w / 4; x++)
                if (s.IsInk(x, y)) inner++;
        // A real letter with full edges has strokes in its middle, an empty box has hardly any.
        // For a 20×40 blob the limit is 10 * 20 * 0.1 = 20 ink pixels.
        return inner < (w / 2) * (h / 2) * 0.1;
    }

    [Fact]
    public void Latin_chinese_and_arabic_texts_show_real_glyphs()
    {
        var s = Shot.Value;
        var latin = Glyphs(s, DemoScene.Probes.LatinText);
        Assert.True(latin.Count >= 8, $"Latin: {latin.Count} glyph blobs"); // "Kestrolan", letters apart
        Assert.DoesNotContain(latin, g => IsBox(s, g));

        var chinese = Glyphs(s, DemoScene.Probes.ChineseText);
        Assert.True(chinese.Count >= 2, $"Chinese: {chinese.Count} glyph blobs");
        // A character whose parts don't touch splits into several blobs, so the count above is
        // only a minimum. Blobs at least 37 columns wide are taken as whole characters.
        var wide = chinese.Where(g => g.X1 - g.X0 > 35).ToList();
        Assert.Equal(2, wide.Count);          // two full-width characters, not one and not question marks
        Assert.DoesNotContain(wide, g => IsBox(s, g));

        // Joined Arabic: one stroke runs along the baseline through most of the word.
        var arabic = Glyphs(s, DemoScene.Probes.ArabicText);
        Assert.NotEmpty(arabic);
        var x0 = arabic.Min(g => g.X0);
        var x1 = arabic.Max(g => g.X1);
        // Only the row is needed, so the x passed in doesn't matter.
        var (_, cy) = s.ToPixel(0, DemoScene.Probes.ArabicText.Y);
        var longest = 0;
        for (var y = cy - 45; y <= cy + 45; y++)
        {
            var run = 0;
            for (var x = x0; x <= x1; x++)
            {
                // A gap resets the run to zero, so longest ends as the longest unbroken stroke in
                // any single row between the word's outer edges.
                run = s.IsInk(x, y) ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        // "مرحبا" joins as two groups (reh does not join forward); drawn letter by letter it would be five.
        Assert.True(arabic.Count <= 3, $"Arabic: {arabic.Count} separate pieces: " + string.Join(", ", arabic));
        Assert.True(longest > 40, $"Arabic: longest joined stroke {longest} px");
        Assert.DoesNotContain(arabic, g => IsBox(s, g));
    }

    [Fact]
    public void Smaller_window_keeps_the_scene_in_proportion()
    {
        // Another size needs a run of its own. 960×540 has the same 16:9 shape as 1280×720, and
        // the same world points must show the same colours.
        var s = HostProcess.Shoot(frames: 6, size: "960x540");
        Assert.Equal((960, 540), (s.Width, s.Height));
        Assert.True(Screenshot.Near(s.AtWorld(DemoScene.Probes.FrontOverBack.X, DemoScene.Probes.FrontOverBack.Y), DemoScene.Coral));
        Assert.True(Screenshot.Near(s.AtWorld(DemoScene.Probes.BackOnly.X, DemoScene.Probes.BackOnly.Y), DemoScene.Teal));
    }

    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive number")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs")]
    [InlineData(new[] { "--wat" }, "unknown option '--wat'")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window")]
    public void Bad_options_are_refused_with_a_message(string[] args, string message)
    {
        // Exit code 2 is the host's refusal of its arguments, and the message must name the option
        // at fault.
        var (code, output) = HostProcess.Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void Headless_run_steps_the_frames_without_a_window()
    {
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-data-{Guid.NewGuid():N}");
        try
        {
            var (code, output) = HostProcess.Run("--headless", "--frames", "30", "--data-dir", data);
            Assert.True(code == 0, output);
            // Cuts each line to its first two characters and compares those whole, so only a line
            // that begins with "X " fails the test, not one with that text further in. Shorter
            // lines stay as they are, because the range would throw on them.
            Assert.DoesNotContain("X ", output.Split('\n').Select(l => l.Length > 1 ? l[..2] : l));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
