using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A TrueType or OpenType font file from assets/Fonts ("Fonts/name" is name.ttf or name.otf). The engine reads
/// what layout needs (which characters it has, their advances, ascent, descent and line gap) and leaves glyph
/// drawing to the backend, which rasterises only the characters in use. Characters the font lacks are looked
/// up in <see cref="Fallbacks"/>, then in <see cref="DefaultFallbacks"/>.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly Dictionary<int, int> _cmap = new();
    private ushort[] _advances = [];

    private Font(string path, byte[] data)
    {
        ResourcePath = path;
        Data = data;
        Name = Path.GetFileName(path);
        Parse();
    }

    /// <summary>The resource path it was loaded from (the backend loads the same file).</summary>
    public string ResourcePath { get; }

    /// <summary>The file's bytes.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; private set; } = 1000;

    /// <summary>Above the baseline, in ems (fractions of the font size).</summary>
    public float Ascent { get; private set; } = 0.8f;

    /// <summary>Below the baseline, in ems, positive.</summary>
    public float Descent { get; private set; } = 0.2f;

    public float LineGap { get; private set; }

    /// <summary>Baseline to baseline, in ems.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Fonts tried, in order, for characters this one lacks.</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The fonts every font falls back to (set up by the game or host; see <see cref="LoadDefaults"/>).</summary>
    public static List<Font> DefaultFallbacks { get; } = new();

    /// <summary>The font used when a text names none.</summary>
    public static Font? Default { get; set; }

    public bool HasGlyph(int codepoint) => _cmap.ContainsKey(codepoint);

    /// <summary>The glyph index of a character, or 0 (the missing glyph).</summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>The advance of a character in ems (0 for characters the font lacks).</summary>
    public float Advance(int codepoint)
    {
        if (!_cmap.TryGetValue(codepoint, out var g) || _advances.Length == 0) return 0f;
        return _advances[Math.Min(g, _advances.Length - 1)] / (float)UnitsPerEm;
    }

    /// <summary>This font if it has the character, else the first fallback that has it, else this font.</summary>
    public Font Resolve(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        foreach (var f in Fallbacks)
            if (f.HasGlyph(codepoint)) return f;
        foreach (var f in DefaultFallbacks)
            if (f != this && f.HasGlyph(codepoint)) return f;
        return this;
    }

    /// <summary>Reads a font file; null with a logged error when it is not a font we can read.</summary>
    public static Font? FromBytes(byte[] data, string path)
    {
        try
        {
            return new Font(path, data);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            LogConsole.Error($"[Font] '{path}' is not a readable font: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Loads the shipped fonts as the default and its fallbacks: the Latin/Greek/Cyrillic font, then the
    /// Arabic, Hebrew, Thai, Devanagari, Chinese/Japanese and Korean fonts. Missing files are logged and skipped.
    /// </summary>
    public static void LoadDefaults()
    {
        if (Default != null) return;
        Default = Resources.Load<Font>(FontPaths.Main);
        DefaultFallbacks.Clear();
        foreach (var p in FontPaths.Fallbacks)
        {
            var f = Resources.Load<Font>(p);
            if (f != null) DefaultFallbacks.Add(f);
        }
    }

    internal static void RegisterLoader()
        => Resources.RegisterLoader<Font>([".ttf", ".otf"], static (file, path) => FromBytes(File.ReadAllBytes(file), path));

    private void Parse()
    {
        var d = Data.AsSpan();
        if (d.Length < 12) throw new InvalidDataException("too short");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) throw new InvalidDataException("font collections are not supported; ship a single font");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = d.Slice(12 + i * 16, 16);
            var t = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (t)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing head, hhea, hmtx or cmap");
        UnitsPerEm = Math.Max((ushort)16, BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]));
        float em = UnitsPerEm;
        Ascent = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]) / em;
        Descent = -BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]) / em;
        LineGap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]) / em;
        var numMetrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
        _advances = new ushort[numMetrics];
        for (var i = 0; i < numMetrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(d[(hmtx + i * 4)..]);
        ReadCmap(d, cmap);
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = d[(cmap + 4 + i * 8)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(d[off..]);
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var fmt = BinaryPrimitives.ReadUInt16BigEndian(d[best..]);
        if (fmt == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var rec = d[(best + 16 + g * 12)..];
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (end - start > 0x20000) continue;
                for (var c = start; c <= end; c++) _cmap[c] = glyph + (c - start);
            }
            return;
        }
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(best + 6)..]);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s * 2)..]);
            var start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s * 2)..]);
            var rangeOff = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s * 2)..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = ranges + s * 2 + rangeOff + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _cmap[c] = glyph;
            }
        }
    }
}

/// <summary>Resource paths of the fonts shipped in assets/Fonts.</summary>
public static class FontPaths
{
    public const string Main = "Fonts/NotoSans-Regular";
    public const string MainBold = "Fonts/NotoSans-Bold";
    public static readonly string[] Fallbacks =
    [
        "Fonts/NotoSansArabic-Regular", "Fonts/NotoSansHebrew-Regular", "Fonts/NotoSansThai-Regular",
        "Fonts/NotoSansDevanagari-Regular", "Fonts/DroidSansFallbackFull", "Fonts/NanumSquareRoundR",
    ];
}
