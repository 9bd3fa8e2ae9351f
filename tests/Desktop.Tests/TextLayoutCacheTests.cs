/*
 * Drives a TextLayoutCache by hand, without a window: a test asks for the glyphs of a DrawItem and
 * reads the out flag to tell a kept layout from a new one. Fresh layouts are compared with what
 * TextLayout builds from the same values, and frames pass only when NextFrame is called.
 */
using System.Numerics;
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>The renderer's kept text layouts: reused while nothing that shapes the text changes, laid out anew when anything does, dropped when no longer drawn.</summary>
[Collection(InProcessCollection.Name)]
public class TextLayoutCacheTests
{
    private static DrawItem Label(string text, Font font) => new()
    {
        Kind = DrawKind.Text, Text = text, Font = font, FontSize = 1f, LocalRect = new Rect(0, 0, 10, 2), Alignment = TextAlign.MiddleCenter,
    };

    [Fact]
    public void A_text_is_laid_out_again_only_when_what_shapes_it_changes()
    {
        var font = Resources.Load<Font>(FontPaths.Main)!;
        var cache = new TextLayoutCache();
        var item = Label("Level 1", font);
        var first = cache.Get(in item, out var laidOut).ToArray();
        Assert.True(laidOut);
        Assert.Equal("Level 1".Length, first.Length);
        Assert.Equal(first, cache.Get(in item, out laidOut).ToArray());
        Assert.False(laidOut);

        // Each change starts from the original item, so they don't add up. Wrapping gets a box 1
        // wide and line spacing gets a two-line text, so that each setting has something to act
        // on.
        var changes = new Func<DrawItem, DrawItem>[]
        {
            d => d with { Text = "Level 12" },
            d => d with { FontSize = 2f },
            d => d with { LocalRect = new Rect(5, 0, 10, 2) },
            d => d with { Alignment = TextAlign.UpperLeft },
            d => d with { WrapText = true, LocalRect = new Rect(0, 0, 1, 2) },
            d => d with { LineSpacing = 2f, Text = "a\nb" },
        };
        foreach (var change in changes)
        {
            var changed = change(item);
            var glyphs = cache.Get(in changed, out laidOut).ToArray();
            Assert.True(laidOut);
            var layout = new TextLayout();
            layout.Build(changed.Text, font, changed.FontSize, changed.LocalRect, changed.Alignment, changed.WrapText, changed.LineSpacing, changed.RightToLeft);
            Assert.Equal(layout.Glyphs, glyphs);
        }
    }

    [Fact]
    public void Texts_no_longer_drawn_are_dropped()
    {
        var font = Resources.Load<Font>(FontPaths.Main)!;
        var cache = new TextLayoutCache();
        var kept = Label("kept", font);
        var gone = Label("gone", font);
        cache.Get(in kept, out _);
        cache.Get(in gone, out _);
        // Both texts were asked for once before the loop; from here only one is asked for in each
        // frame, for three times the keep period.
        for (var f = 0; f < 3 * TextLayoutCache.KeepFrames; f++)
        {
            cache.NextFrame();
            cache.Get(in kept, out _);
        }
        Assert.Equal(1, cache.Count);
        // With no frame passed since the last request, a hit here shows that the single entry left
        // is the kept text.
        cache.Get(in kept, out var laidOut);
        Assert.False(laidOut);
    }
}
