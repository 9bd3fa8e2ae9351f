using Engine;
using Raylib_cs;
using EFont = Engine.Font;
using RFont = Raylib_cs.Font;

namespace Kestrolan.Desktop;

/// <summary>
/// Raylib glyph atlases of our fonts, one per font and size step, holding only the characters that texts
/// have asked for. A new character marks the font's atlases stale; a stale atlas is rebuilt when a glyph it
/// lacks is drawn from it, and keeps serving the glyphs it has until then, so a new character costs one
/// rebuild at the sizes it is drawn at, not one at every size in use. An atlas replaced during a frame stays loaded
/// until <see cref="EndFrame"/>: glyphs sent from it earlier in the frame still wait in raylib's batch, and a freed
/// texture's name would go to the new atlas, whose glyphs lie elsewhere.
/// </summary>
internal sealed class FontAtlasCache : IDisposable
{
    private static readonly int[] Steps = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 200, 256];

    private sealed class Entry
    {
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, RFont> Atlases = new();
        public readonly HashSet<int> Stale = new();

        /// <summary>The characters each atlas was built with, by size step.</summary>
        public readonly Dictionary<int, HashSet<int>> Holds = new();
    }

    private readonly Dictionary<EFont, Entry> _fonts = new();
    private readonly HashSet<int> _missing = new();
    private readonly List<RFont> _retired = new();

    public int AtlasCount => _fonts.Values.Sum(e => e.Atlases.Count);

    /// <summary>Makes sure the character will be in the font's atlases.</summary>
    public void Want(EFont font, int codepoint)
    {
        // Only characters the font has: asking raylib for a missing one spoils the atlas's other glyphs.
        if (!font.HasGlyph(codepoint))
        {
            // The font is the last of the fallbacks tried, so no loaded font has it; said once per character.
            if (codepoint > ' ' && _missing.Add(codepoint))
                LogConsole.Warning($"[FontAtlasCache] no loaded font has U+{codepoint:X4}; it draws as '?'");
            return;
        }
        var e = EntryOf(font);
        if (!e.Codepoints.Add(codepoint)) return;
        foreach (var size in e.Atlases.Keys) e.Stale.Add(size);
    }

    /// <summary>
    /// The atlas for drawing <paramref name="codepoint"/> at <paramref name="lineHeightPixels"/> (ascent + descent
    /// in pixels).
    /// </summary>
    public RFont Get(EFont font, float lineHeightPixels, int codepoint)
    {
        var e = EntryOf(font);
        var step = Steps[^1];
        foreach (var s in Steps)
            if (s >= lineHeightPixels) { step = s; break; }
        if (e.Atlases.TryGetValue(step, out var atlas)
            && (!e.Stale.Contains(step) || e.Holds[step].Contains(codepoint) || !e.Codepoints.Contains(codepoint))) return atlas;
        if (e.Atlases.TryGetValue(step, out var old) && old.Texture.Id != Raylib.GetFontDefault().Texture.Id) _retired.Add(old);
        var cps = e.Codepoints.Order().ToArray();
        if (cps.Length == 0) cps = [font.HasGlyph(' ') ? ' ' : '?'];
        atlas = Build(font.Data, step, cps);
        if (atlas.GlyphCount == 0)
        {
            LogConsole.Error($"[FontAtlasCache] could not build glyphs of '{font.ResourcePath}' at {step} px");
            atlas = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(atlas.Texture, Raylib_cs.TextureFilter.Bilinear);
        e.Atlases[step] = atlas;
        e.Holds[step] = [.. cps];
        e.Stale.Remove(step);
        return atlas;
    }

    /// <summary>
    /// Rasterises the glyphs and packs them by their real sizes. (The plain loader packs rows of the nominal
    /// size, and a glyph taller than that, common in Arabic and CJK fonts, writes past the atlas's end.)
    /// </summary>
    private static unsafe RFont Build(byte[] data, int size, int[] codepoints)
    {
        const int padding = 4;
        // No bytes: the font's file could not be read (the font has logged why).
        if (data.Length == 0) return default;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            // The size given here only sets the atlas estimate; a margin keeps tall glyphs from being left out.
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size * 3 / 2, padding, 1);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            return new RFont { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
    }

    /// <summary>Frees the atlases replaced this frame. Call once the frame's batch has been drawn.</summary>
    public void EndFrame()
    {
        if (_retired.Count == 0) return;
        foreach (var a in _retired) Raylib.UnloadFont(a);
        _retired.Clear();
    }

    private Entry EntryOf(EFont font)
    {
        if (_fonts.TryGetValue(font, out var e)) return e;
        e = new Entry();
        foreach (var cp in new[] { '?', ' ' })
            if (font.HasGlyph(cp)) e.Codepoints.Add(cp);
        _fonts[font] = e;
        return e;
    }

    /// <summary>Each atlas built: the font's resource path, the size step and the characters in it.</summary>
    public IEnumerable<(string Path, int Size, int[] Codepoints)> Held()
    {
        foreach (var (font, e) in _fonts)
            foreach (var (size, holds) in e.Holds)
                yield return (font.ResourcePath, size, holds.Order().ToArray());
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var e in _fonts.Values)
            foreach (var a in e.Atlases.Values)
                if (a.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(a);
        _fonts.Clear();
    }
}
