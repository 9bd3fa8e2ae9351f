/*
 * Checks font fallback, line layout, Arabic shaping and world text against the real fonts of the
 * assets folder. The constructor reloads the default font for each test, and the tests resolve
 * characters through Font.Default or hand it to TextLayout. Expected sizes are mostly derived from
 * the font's own measures, so they do not depend on exact glyph widths.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

public class TextTests : EngineTest
{
    /// <summary>
    /// The order matters: the root must be set before LoadDefaults looks for the fonts, and Default
    /// is cleared first so that no font from an earlier test stays in place.
    /// </summary>
    public TextTests()
    {
        Engine.Resources.AssetsRoot = AssetsFolder.Find();
        Font.Default = null;
        Font.LoadDefaults();
    }

    [Theory]
    [InlineData(0x1F600)]
    [InlineData(0x1F606)]
    public void The_rating_faces_come_from_the_emoji_font(int codepoint)
    {
        var resolved = Font.Default!.Resolve(codepoint);
        Assert.Equal("KestrolanEmoji", resolved.Name);
        Assert.True(resolved.GlyphIndex(codepoint) > 0);
        Assert.Equal(1f, resolved.Advance(codepoint), 3);
    }

    [Theory]
    [InlineData("Hello", "NotoSans-Regular")]
    [InlineData("Привет", "NotoSans-Regular")]
    [InlineData("مرحبا", "NotoSansArabic-Regular")]
    [InlineData("你好", "DroidSansFallbackFull")]
    [InlineData("こんにちは", "DroidSansFallbackFull")]
    [InlineData("안녕", "NanumSquareRoundR")]
    [InlineData("สวัสดี", "NotoSansThai-Regular")]
    [InlineData("नमस्ते", "NotoSansDevanagari-Regular")]
    public void Every_script_of_the_language_table_has_a_font_with_its_glyphs(string text, string font)
    {
        var f = Font.Default!;
        // Goes by UTF-16 unit, which is enough because these strings have no surrogate pairs. A
        // character above U+FFFF needs its whole code point, as in the emoji test.
        foreach (var ch in text)
        {
            var resolved = f.Resolve(ch);
            Assert.True(resolved.HasGlyph(ch), $"no glyph for U+{(int)ch:X4}");
            Assert.Equal(font, resolved.Name);
        }
    }

    [Fact]
    public void Layout_wraps_aligns_and_measures()
    {
        var f = Font.Default!;
        var layout = new TextLayout();
        var one = TextLayout.Measure("word", f, 1f);
        Assert.True(one.X > 1.5f && one.X < 3.5f);
        Assert.Equal(f.LineHeight, one.Y, 4);

        // The box is 1.5 words wide, so two words never fit on a line: three lines of four glyphs
        // make 12. Upper alignment puts the top of the text at the box's YMax of 10.
        layout.Build("word word word", f, 1f, new Rect(0, 0, one.X * 1.5f, 10), TextAlign.UpperLeft, wrap: true, 1f, false);
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(12, layout.Glyphs.Count); // spaces at breaks are kept out of the lines' ends
        Assert.Equal(10f, layout.Bounds.YMax, 4);

        layout.Build("ab", f, 1f, new Rect(-5, -5, 10, 10), TextAlign.MiddleCenter, false, 1f, false);
        Assert.Equal(0f, layout.Bounds.Center.X, 3);
        Assert.Equal(0f, layout.Bounds.Center.Y, 3);
    }

    [Fact]
    public void Arabic_is_joined_and_drawn_right_to_left()
    {
        // beh + alef + lam + alef: initial beh, final alef, lam-alef ligature
        var shaped = ArabicShaper.Shape("\u0628\u0627\u0644\u0627");
        Assert.Equal("\uFE91\uFE8E\uFEFB", shaped);
        Assert.Equal("\uFEFB\uFE8E\uFE91", ArabicShaper.ToVisualLine(shaped));
        // Only the order of the runs is turned round; the digits of a number still read from left
        // to right, so 12 does not become 21.
        Assert.Equal("12 \uFEFB", ArabicShaper.ToVisualLine("\uFEFB 12"));

        var layout = new TextLayout();
        layout.Build("\u0628\u0627", Font.Default!, 1f, default, TextAlign.MiddleLeft, false, 1f, rightToLeft: true);
        // Layout does both steps itself: beh and alef become their initial and final forms, then
        // the glyphs are listed from left to right, alef first.
        Assert.Equal(['\uFE8E', '\uFE91'], layout.Glyphs.Select(g => (char)g.Codepoint));
    }

    [Fact]
    public void World_text_draws_with_its_bounds_and_a_bad_font_file_is_logged()
    {
        var t = new GameObject("label").AddComponent<WorldText>();
        t.Text = "Go";
        t.FontSize = 1f;
        Step();
        var item = RenderSystem.Current[0];
        Assert.Equal(DrawKind.Text, item.Kind);
        Assert.Same(Font.Default, item.Font);
        Assert.True(t.LocalBounds.Size.X > 0.5f);

        // Forty zero bytes are no font. The failure comes back as null, and the name passed in is
        // what identifies it in the log.
        Assert.Null(Font.FromBytes(new byte[40], "Fonts/broken"));
        Assert.True(Logged(LogLevel.Error, "Fonts/broken"));
    }
}
