using Engine;

namespace Kestrolan.Desktop;

/// <summary>
/// The renderer's laid-out texts, kept from frame to frame: a text drawn again with the same content, font, size,
/// box, layout settings and fallback fonts reuses its glyphs instead of being laid out (and its strings split and built) anew
/// each frame. Entries not drawn for a while are dropped, so texts that change every frame do not pile up.
/// Main thread.
/// </summary>
public sealed class TextLayoutCache
{
    public const int KeepFrames = 120;

    // The fallback counts stand for the fonts a character may resolve to: a fallback added later lays the text out anew.
    private readonly record struct Key(string Text, Font Font, float Size, Rect Box, TextAlign Align, bool Wrap, float LineSpacing, bool RightToLeft,
        int Fallbacks, int DefaultFallbacks);

    private sealed class Entry
    {
        public PlacedGlyph[] Glyphs = [];
        public int LastUsed;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _expired = new();
    private readonly TextLayout _layout = new();
    private int _frame;

    /// <summary>Laid-out texts held.</summary>
    public int Count => _entries.Count;

    /// <summary>Counts a drawn frame and, now and then, drops the texts not drawn lately.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > KeepFrames) _expired.Add(key);
        foreach (var key in _expired) _entries.Remove(key);
        _expired.Clear();
    }

    /// <summary>
    /// The glyphs of a text item; <paramref name="laidOut"/> is true when they were laid out just now (so the
    /// caller can ask for their characters in the atlases once).
    /// </summary>
    public ReadOnlySpan<PlacedGlyph> Get(in DrawItem item, out bool laidOut)
    {
        var key = new Key(item.Text!, item.Font!, item.FontSize, item.LocalRect, item.Alignment, item.WrapText, item.LineSpacing, item.RightToLeft,
            item.Font!.Fallbacks.Count, Font.DefaultFallbacks.Count);
        laidOut = false;
        if (!_entries.TryGetValue(key, out var entry))
        {
            _layout.Build(key.Text, key.Font, key.Size, key.Box, key.Align, key.Wrap, key.LineSpacing, key.RightToLeft);
            var glyphs = new PlacedGlyph[_layout.Glyphs.Count];
            for (var i = 0; i < glyphs.Length; i++) glyphs[i] = _layout.Glyphs[i];
            entry = new Entry { Glyphs = glyphs };
            _entries[key] = entry;
            laidOut = true;
        }
        entry.LastUsed = _frame;
        return entry.Glyphs;
    }
}
