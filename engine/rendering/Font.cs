using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// A TrueType or OpenType font file from assets/Fonts ("Fonts/name" is name.ttf or name.otf). The engine reads
/// what layout needs (which characters it has, their advances, ascent, descent and line gap) and leaves glyph
/// drawing to the backend, which rasterises only the characters in use. Characters the font lacks are looked
/// up in <see cref="Fallbacks"/>, then in <see cref="DefaultFallbacks"/>.
/// </summary>
/// <remarks>
/// A font loaded from a file reads only its head, hhea, hmtx and cmap tables; the file's bytes
/// (<see cref="Data"/>) are read when the backend first draws from the font, so the fallback fonts of scripts
/// never shown cost their metrics and character map only. The character map is held as runs of consecutive
/// characters with consecutive glyphs.
/// </remarks>
public sealed class Font : EngineObject
{
    private const uint Ttcf = 0x74746366, Head = 0x68656164, Hhea = 0x68686561, Hmtx = 0x686D7478, Cmap = 0x636D6170;

    /// <summary>Characters <c>First</c>..<c>Last</c> map to glyphs <c>Glyph</c>, <c>Glyph</c> + 1, ...</summary>
    private readonly record struct Run(int First, int Last, int Glyph);

    private Run[] _runs = [];
    private ushort[] _advances = [];

    /// <summary>
    /// For each block of 256 characters of the basic plane, the first run that ends in or after it (one more
    /// entry for the end): a lookup searches only the runs of its block, and a character of a block the font
    /// lacks costs no search. Fallback fonts are asked for every character their betters lack.
    /// </summary>
    private int[] _blocks = [];

    /// <summary>
    /// The last lookup: the character in the high half; in the low half its run + 1 (0 for none) with the top
    /// bit set, so that 0 means no lookup yet. One field, so that threads never see halves of different
    /// lookups. Layout asks which font has a character, then that font's advance for it.
    /// </summary>
    private long _last;

    private readonly Lock _dataLock = new();
    private byte[]? _data;
    private readonly string? _file;
    private readonly long _fileLength;

    private Font(string path, byte[] data)
    {
        ResourcePath = path;
        Name = Path.GetFileName(path);
        _data = data;
        Parse(new TableSource(data), data.Length);
    }

    private Font(string path, string file, SafeFileHandle handle, long length)
    {
        ResourcePath = path;
        Name = Path.GetFileName(path);
        _file = file;
        _fileLength = length;
        Parse(new TableSource(handle), length);
    }

    /// <summary>The resource path it was loaded from (the backend loads the same file).</summary>
    public string ResourcePath { get; }

    /// <summary>
    /// The file's bytes. A font loaded from a file reads them on first use and keeps them; when the file has gone
    /// or changed size since the font was loaded, the error is logged (once) and this is empty, which the backend
    /// treats as a font it cannot build glyphs from. A font made with <see cref="FromBytes"/> keeps the bytes given.
    /// </summary>
    public byte[] Data
    {
        get
        {
            if (_data != null) return _data;
            lock (_dataLock) return _data ??= ReadFile();
        }
    }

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

    public bool HasGlyph(int codepoint) => FindRun(codepoint) >= 0;

    /// <summary>The glyph index of a character, or 0 (the missing glyph).</summary>
    public int GlyphIndex(int codepoint)
    {
        var r = FindRun(codepoint);
        return r < 0 ? 0 : _runs[r].Glyph + (codepoint - _runs[r].First);
    }

    /// <summary>The advance of a character in ems (0 for characters the font lacks).</summary>
    public float Advance(int codepoint)
    {
        var r = FindRun(codepoint);
        if (r < 0 || _advances.Length == 0) return 0f;
        var g = (uint)(_runs[r].Glyph + (codepoint - _runs[r].First));
        return _advances[Math.Min(g, (uint)_advances.Length - 1)] / (float)UnitsPerEm;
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

    /// <summary>Reads a font from its bytes, which it keeps; null with a logged error when it is not a font we can read.</summary>
    public static Font? FromBytes(byte[] data, string path)
    {
        try
        {
            return new Font(path, data);
        }
        catch (Exception e) when (IsFormatError(e))
        {
            LogNotReadable(path, e);
            return null;
        }
    }

    /// <summary>
    /// Reads a font file's tables (not its whole content); null with a logged error when it is not a font we can
    /// read or the file cannot be opened.
    /// </summary>
    public static Font? FromFile(string file, string path)
    {
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
            return new Font(path, file, handle, RandomAccess.GetLength(handle));
        }
        catch (Exception e) when (IsFormatError(e))
        {
            LogNotReadable(path, e);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogConsole.Error($"[Font] '{path}' could not be read from '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Loads the shipped fonts as the default and its fallbacks: the Latin/Greek/Cyrillic font, then the
    /// Arabic, Hebrew, Thai, Devanagari, Chinese/Japanese and Korean fonts, and last the game's own emoji font.
    /// Missing files are logged and skipped.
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
        => Resources.RegisterLoader<Font>([".ttf", ".otf"], static (file, path) => FromFile(file, path));

    private static bool IsFormatError(Exception e)
        => e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException;

    private static void LogNotReadable(string path, Exception e)
        => LogConsole.Error($"[Font] '{path}' is not a readable font: {e.Message}");

    private byte[] ReadFile()
    {
        try
        {
            using var handle = File.OpenHandle(_file!, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            if (length != _fileLength)
            {
                LogConsole.Error($"[Font] '{ResourcePath}': the file '{_file}' has changed since it was loaded ({_fileLength} bytes then, {length} now); its glyphs cannot be drawn");
                return [];
            }
            var data = GC.AllocateUninitializedArray<byte>(checked((int)length));
            var done = 0;
            while (done < data.Length)
            {
                var n = RandomAccess.Read(handle, data.AsSpan(done), done);
                if (n <= 0) throw new IOException($"the file ended at {done} of {data.Length} bytes");
                done += n;
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            LogConsole.Error($"[Font] '{ResourcePath}': the file '{_file}' could not be read ({e.Message}); its glyphs cannot be drawn");
            return [];
        }
    }

    private int FindRun(int codepoint)
    {
        var last = _last;
        if ((last & 0x8000_0000L) != 0 && (int)(last >> 32) == codepoint) return (int)(last & 0x7FFF_FFFFL) - 1;
        var run = SearchRun(codepoint);
        _last = (long)codepoint << 32 | 0x8000_0000L | (uint)(run + 1);
        return run;
    }

    private int SearchRun(int codepoint)
    {
        var runs = _runs;
        int lo = 0, hi = runs.Length - 1;
        if ((uint)codepoint <= 0xFFFF && _blocks.Length != 0)
        {
            // Runs before the block's first end before the character; the run after its last starts after it.
            lo = _blocks[codepoint >> 8];
            hi = Math.Min(_blocks[(codepoint >> 8) + 1], hi);
        }
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            ref readonly var r = ref runs[mid];
            if (codepoint < r.First) hi = mid - 1;
            else if (codepoint > r.Last) lo = mid + 1;
            else return mid;
        }
        return -1;
    }

    /// <summary>Where the tables come from: the bytes given, or positional reads of the open file.</summary>
    private readonly struct TableSource
    {
        private readonly byte[]? _bytes;
        private readonly SafeFileHandle? _handle;

        public TableSource(byte[] bytes) { _bytes = bytes; _handle = null; }

        public TableSource(SafeFileHandle handle) { _bytes = null; _handle = handle; }

        /// <summary>Exactly <paramref name="count"/> bytes at <paramref name="offset"/>, else a format error.</summary>
        public ReadOnlySpan<byte> Read(long offset, int count, string what)
        {
            if (_bytes != null)
            {
                if (offset < 0 || count < 0 || offset + count > _bytes.Length) throw new InvalidDataException($"the {what} runs past the end of the file");
                return _bytes.AsSpan((int)offset, count);
            }
            var buffer = new byte[count];
            var done = 0;
            while (done < count)
            {
                var n = RandomAccess.Read(_handle!, buffer.AsSpan(done), offset + done);
                if (n <= 0) throw new InvalidDataException($"the {what} runs past the end of the file");
                done += n;
            }
            return buffer;
        }
    }

    private void Parse(TableSource source, long fileLength)
    {
        if (fileLength < 12) throw new InvalidDataException("too short");
        var header = source.Read(0, 12, "header");
        if (BinaryPrimitives.ReadUInt32BigEndian(header) == Ttcf) throw new InvalidDataException("font collections are not supported; ship a single font");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        var directory = source.Read(12, numTables * 16, "table directory");
        long head = -1, hhea = -1, hmtx = -1, cmap = -1;
        long headLen = 0, hheaLen = 0, hmtxLen = 0, cmapLen = 0;
        for (var i = 0; i < numTables; i++)
        {
            var rec = directory.Slice(i * 16, 16);
            var off = (long)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // A table's stated length is cut at the end of the file; what is read past it is a format error.
            var len = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec[12..]), Math.Max(0, fileLength - off));
            switch (BinaryPrimitives.ReadUInt32BigEndian(rec))
            {
                case Head: head = off; headLen = len; break;
                case Hhea: hhea = off; hheaLen = len; break;
                case Hmtx: hmtx = off; hmtxLen = len; break;
                case Cmap: cmap = off; cmapLen = len; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing head, hhea, hmtx or cmap");
        var headT = source.Read(head, (int)Math.Min(headLen, 54), "head table");
        var hheaT = source.Read(hhea, (int)Math.Min(hheaLen, 36), "hhea table");
        UnitsPerEm = Math.Max((ushort)16, BinaryPrimitives.ReadUInt16BigEndian(headT[18..]));
        float em = UnitsPerEm;
        Ascent = BinaryPrimitives.ReadInt16BigEndian(hheaT[4..]) / em;
        Descent = -BinaryPrimitives.ReadInt16BigEndian(hheaT[6..]) / em;
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hheaT[8..]) / em;
        var numMetrics = BinaryPrimitives.ReadUInt16BigEndian(hheaT[34..]);
        if (numMetrics * 4L > hmtxLen) throw new InvalidDataException($"the hmtx table holds fewer than its {numMetrics} advances");
        var hmtxT = source.Read(hmtx, numMetrics * 4, "hmtx table");
        var advances = new ushort[numMetrics];
        for (var i = 0; i < numMetrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtxT[(i * 4)..]);
        var runs = ReadCmap(source.Read(cmap, (int)cmapLen, "cmap table"));
        _advances = advances;
        _runs = runs;
        var blocks = new int[257];
        for (int b = 0, r = 0; b < blocks.Length; b++)
        {
            while (r < runs.Length && runs[r].Last < b << 8) r++;
            blocks[b] = r;
        }
        _blocks = blocks;
    }

    private static Run[] ReadCmap(ReadOnlySpan<byte> d)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(d[2..]);
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = d[(4 + i * 8)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var off = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (off > (uint)d.Length) throw new InvalidDataException("a character map lies outside the cmap table");
            var format = BinaryPrimitives.ReadUInt16BigEndian(d[(int)off..]);
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = (int)off; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var runs = new RunBuilder();
        var fmt = BinaryPrimitives.ReadUInt16BigEndian(d[best..]);
        if (fmt == 12)
        {
            var groups = BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            if (groups > (uint)(d.Length - best - 16) / 12) throw new InvalidDataException($"the character map's {groups} groups run past the cmap table");
            for (var g = 0; g < (int)groups; g++)
            {
                var rec = d[(best + 16 + g * 12)..];
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (end - start > 0x20000 || end < start) continue;
                runs.Add(start, end, glyph);
            }
            return runs.ToArray();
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
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s * 2 + rangeOff + (c - start) * 2)..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 is the missing glyph: the character is not in the font.
                if (glyph != 0) runs.Add(c, c, glyph);
            }
        }
        return runs.ToArray();
    }

    /// <summary>Collects mappings into runs, joining each to the last when it continues it.</summary>
    private sealed class RunBuilder
    {
        private readonly List<Run> _runs = new();
        private bool _ordered = true;

        public void Add(int first, int last, int glyph)
        {
            if (_runs.Count > 0)
            {
                var prev = _runs[^1];
                if (first == prev.Last + 1 && glyph == prev.Glyph + (first - prev.First))
                {
                    _runs[^1] = prev with { Last = last };
                    return;
                }
                if (first <= prev.Last) _ordered = false;
            }
            _runs.Add(new Run(first, last, glyph));
        }

        /// <summary>
        /// The runs sorted by first character. A map that lists characters out of order is swept in order of
        /// characters; where runs overlap, the one listed last in the file maps the characters they share.
        /// </summary>
        public Run[] ToArray()
        {
            if (_ordered) return [.. _runs];
            var points = new List<long>(_runs.Count * 2);
            foreach (var r in _runs) { points.Add(r.First); points.Add(r.Last + 1L); }
            points.Sort();
            var order = Enumerable.Range(0, _runs.Count).OrderBy(i => _runs[i].First).ToArray();
            var open = new PriorityQueue<int, int>();
            var sorted = new RunBuilder();
            var next = 0;
            for (var p = 0; p + 1 < points.Count; p++)
            {
                var a = points[p];
                if (a == points[p + 1]) continue;
                while (next < order.Length && _runs[order[next]].First <= a) { open.Enqueue(order[next], -order[next]); next++; }
                while (open.Count > 0 && _runs[open.Peek()].Last < a) open.Dequeue();
                if (open.Count == 0) continue;
                var w = _runs[open.Peek()];
                sorted.Add((int)a, (int)(points[p + 1] - 1), w.Glyph + (int)(a - w.First));
            }
            return [.. sorted._runs];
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
        "Fonts/NotoSansDevanagari-Regular", "Fonts/DroidSansFallbackFull", "Fonts/NanumSquareRoundR", "Fonts/KestrolanEmoji",
    ];
}
