/*
 * Compares `Font` with `PlainFont`, a simple second decoder, by giving both the same bytes and
 * letting `AssertSameMap` look up character after character in each. The bytes come from the
 * shipped fonts, or from `TinyFont`, which assembles small files with chosen character maps and
 * can damage them through its optional arguments. The broken-file and late-read tests also look at
 * the messages that the `EngineTest` base collects, so they check what is logged as well as what
 * is returned. The late-read test points the shared `Resources.AssetsRoot` at its own folder and
 * has to put it back.
 */
using System.Buffers.Binary;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

/// <summary>
/// The font's character map against a plain decoding of the same file that maps every character one by one, and
/// what a font does with files that are broken, or that go away or change after loading.
/// </summary>
public class FontTests : EngineTest
{
    private static readonly string FontsFolder = Path.Combine(AssetsFolder.Find(), "Fonts");

    public static TheoryData<string> ShippedFonts()
    {
        var data = new TheoryData<string>();
        // Sorted because `GetFiles` promises no order. Only the bare file name goes into the data,
        // and the test joins it to the folder again.
        foreach (var f in Directory.GetFiles(FontsFolder, "*.ttf").Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void Every_shipped_font_maps_every_character_as_a_plain_decoding_does(string file)
    {
        var path = Path.Combine(FontsFolder, file);
        var bytes = File.ReadAllBytes(path);
        var font = Font.FromFile(path, "Fonts/" + Path.GetFileNameWithoutExtension(file));
        Assert.NotNull(font);
        var plain = PlainFont.Decode(bytes);
        // The game's emoji font holds its two faces only; every other shipped font holds a script.
        Assert.True(file == "KestrolanEmoji.ttf" ? plain.Map.Count == 2 : plain.Map.Count > 50, "the plain decoding found the characters");
        AssertSameMap(font, plain, file);

        // Each Unicode map of the file on its own, so the format 4 maps of fonts that prefer format 12 are checked too.
        var records = PlainFont.UnicodeRecords(bytes);
        // Without this check, a font with no usable record would skip the loop below and pass
        // untested.
        Assert.NotEmpty(records);
        foreach (var r in records)
        {
            // Both decoders get the same reduced file, so `Font` cannot turn to a better record
            // than the one under test.
            var only = PlainFont.WithOnlyRecord(bytes, r);
            AssertSameMap(Font.FromBytes(only, file)!, PlainFont.Decode(only), $"{file}, map {r}");
        }
    }

    /// <summary>
    /// Worked values: 'A' to 'E' become glyphs 3 to 7. At 0x200 the array glyphs 1 and 2 become 2
    /// and 3 by the delta, the 0 stays a hole, and 0xFFFF + 1 wraps to 0, which is also absent. In
    /// the format 12 map, 0x10008 lies in two groups and gets 500 from the later one, not 108 from
    /// the first.
    /// </summary>
    [Fact]
    public void Odd_but_valid_maps_answer_as_a_plain_decoding_does()
    {
        // Format 4: glyphs by delta, arbitrary glyphs with holes (glyph 0) through the glyph array, a delta on
        // array glyphs, glyphs past the advances, and a delta that wraps round through glyph 0.
        var format4 = TinyFont.Format4(
            ('A', 'E', 3 - 'A', null),
            (0x100, 0x107, 0, [9, 10, 0, 12, 20, 21, 22, 5]),
            (0x200, 0x203, 1, [1, 2, 0, 0xFFFF]),
            (0xFFD0, 0xFFFE, 0x20, null));
        // Format 12 out of order, with overlaps (the later group wins), a group too large and one backwards.
        var format12 = TinyFont.Format12(
            (0x10000, 0x10010, 100), (0x41, 0x5A, 1), (0x10008, 0x10020, 500), (0x50, 0x60, 50),
            (0x20000, 0x50000, 1), (0x70, 0x6F, 3), (0x1F600, 0x1F600, 7));
        foreach (var (name, cmap) in new[] { ("format 4", TinyFont.Cmap((3, 1, format4))), ("format 12", TinyFont.Cmap((3, 10, format12))) })
        {
            var bytes = TinyFont.Build(cmap);
            AssertSameMap(Font.FromBytes(bytes, "Fonts/tiny")!, PlainFont.Decode(bytes), name);
        }
        var f = Font.FromBytes(TinyFont.Build(TinyFont.Cmap((3, 1, format4))), "Fonts/tiny")!;
        // The hole at 0x102 is asked for right after its mapped neighbour 0x103, so an answer
        // carried over from the previous lookup would show. These expected values are written by
        // hand and do not depend on `PlainFont`.
        Assert.Equal([12, 0, 20], new[] { 0x103, 0x102, 0x104 }.Select(f.GlyphIndex));
        // 0xFFE0 + 0x20 is 0x10000, which wraps to glyph 0 and counts as absent; the next
        // character wraps to glyph 1.
        Assert.False(f.HasGlyph(0xFFE0));
        Assert.Equal(1, f.GlyphIndex(0xFFE1));
    }

    /// <summary>
    /// The first string picks the bytes in the switch of the test below, the second is text the
    /// logged error must contain. A new row needs its own switch arm, or the test throws
    /// `ArgumentException`.
    /// </summary>
    public static TheoryData<string, string> BrokenFonts() => new()
    {
        { "short", "too short" },
        { "collection", "font collections are not supported" },
        { "no cmap", "missing head, hhea, hmtx or cmap" },
        { "no Unicode map", "no Unicode character map" },
        { "directory past the end", "table directory runs past the end" },
        { "cut inside the cmap", "is not a readable font" },
        { "map outside its table", "outside the cmap table" },
        { "groups past the table", "groups run past the cmap table" },
        { "glyph array past the table", "is not a readable font" },
        { "short hmtx", "fewer than its" },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_file_is_logged_as_unreadable_and_loads_as_nothing(string name, string error)
    {
        var good = TinyFont.Build(TinyFont.Cmap((3, 1, TinyFont.Format4(('A', 'Z', 0, null)))));
        // How some cases break: 8 bytes cannot hold the 12-byte header; 40 directory entries need
        // 652 bytes where the file has 56; 0x10000000 groups of 12 bytes exceed the range of a
        // signed 32-bit integer; a range offset of 0x7000 points far past a table of a few dozen
        // bytes; 0x4000 metrics are announced while `Build` writes 8. The cut removes the last 20
        // bytes, which belong to the cmap because `Build` puts that table last.
        var bytes = name switch
        {
            "short" => new byte[8],
            "collection" => [.. "ttcf"u8, .. new byte[60]],
            "no cmap" => TinyFont.Build(null),
            "no Unicode map" => TinyFont.Build(TinyFont.Cmap((1, 0, [0, 6, 0, 10, 0, 0, 0, 0, 0, 0]))),
            "directory past the end" => [0, 1, 0, 0, 0, 40, .. new byte[50]],
            "cut inside the cmap" => good[..(good.Length - 20)],
            "map outside its table" => TinyFont.Build(TinyFont.Cmap((3, 1, TinyFont.Format4(('A', 'Z', 0, null)))), cmapRecordOffset: 0x7FFF0000),
            "groups past the table" => TinyFont.Build(TinyFont.Cmap((3, 10, TinyFont.Format12((0x41, 0x5A, 1)))), groupCount: 0x10000000),
            "glyph array past the table" => TinyFont.Build(TinyFont.Cmap((3, 1, TinyFont.Format4(('A', 'C', 0, [1, 2, 3])))), rangeOffset: 0x7000),
            "short hmtx" => TinyFont.Build(TinyFont.Cmap((3, 1, TinyFont.Format4(('A', 'Z', 0, null)))), numMetrics: 0x4000),
            _ => throw new ArgumentException(name),
        };
        var file = Path.Combine(DataDir, "broken.ttf");
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(file, bytes);

        Assert.Null(Font.FromFile(file, "Fonts/broken"));
        // The same bytes go in by file and by array, and each way must log its own error, hence
        // the count of two below.
        Assert.Null(Font.FromBytes(bytes, "Fonts/broken"));
        var errors = LogMessages(LogLevel.Error).Where(m => m.Contains("'Fonts/broken' is not a readable font")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains(error, m));
        // A damaged file has to end in an ordinary error, not in a logged exception.
        Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Exception);
        // Shows that the undamaged base file loads, so the failures above come from the damage and
        // not from the way `TinyFont` builds files.
        Assert.NotNull(Font.FromBytes(good, "Fonts/good"));
    }

    [Fact]
    public void A_font_file_is_read_whole_when_its_bytes_are_first_wanted_and_then_kept()
    {
        var assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Fonts"));
        var source = Path.Combine(FontsFolder, "NotoSansHebrew-Regular.ttf");
        // One copy for each fate: deleted after its bytes were read, deleted before, and
        // lengthened before.
        foreach (var n in new[] { "kept", "gone", "grown" }) File.Copy(source, Path.Combine(assets, "Fonts", n + ".ttf"));
        // The root is static state that outlives this test, so the finally block restores it even
        // when an assertion fails.
        var previous = Engine.Resources.AssetsRoot;
        Engine.Resources.AssetsRoot = assets;
        try
        {
            var kept = Engine.Resources.Load<Font>("Fonts/kept")!;
            var gone = Engine.Resources.Load<Font>("Fonts/gone")!;
            var grown = Engine.Resources.Load<Font>("Fonts/grown")!;
            Assert.True(kept.HasGlyph(0x05D0) && gone.HasGlyph(0x05D0) && grown.HasGlyph(0x05D0));

            var bytes = kept.Data;
            Assert.Equal(File.ReadAllBytes(source), bytes);
            File.Delete(Path.Combine(assets, "Fonts", "kept.ttf"));
            // With the file deleted, only a kept array can still be returned, and `Same` demands
            // that very instance.
            Assert.Same(bytes, kept.Data);

            // The bytes were not read at load: a file gone or grown since then is told, and no glyphs are built from it.
            File.Delete(Path.Combine(assets, "Fonts", "gone.ttf"));
            Assert.Empty(gone.Data);
            Assert.True(Logged(LogLevel.Error, Path.Combine(assets, "Fonts", "gone.ttf")));
            File.AppendAllText(Path.Combine(assets, "Fonts", "grown.ttf"), "more");
            Assert.Empty(grown.Data);
            Assert.True(Logged(LogLevel.Error, "has changed since it was loaded"));
            // Asked a second time so that the `Single` check below can prove the failure is logged
            // once and not on each access.
            Assert.Empty(grown.Data);
            Assert.Single(LogMessages(LogLevel.Error), m => m.Contains("grown.ttf"));
            Assert.True(gone.HasGlyph(0x05D0), "the character map stays usable");
            Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Exception);
        }
        finally
        {
            Engine.Resources.AssetsRoot = previous;
        }

        var given = File.ReadAllBytes(source);
        // A font made from an array hands back that same array, not a copy, so a caller who
        // changes it afterwards changes the font's data too.
        Assert.Same(given, Font.FromBytes(given, "Fonts/given")!.Data);
    }

    /// <summary>
    /// Walks whole planes of 65,536 characters, so the absent ones are compared as well as the
    /// mapped ones. The decoders must agree on presence, glyph and advance; an absent character has
    /// glyph 0 and advance 0.
    /// </summary>
    private static void AssertSameMap(Font font, PlainFont plain, string what)
    {
        // Asked first and last: the font remembers its last lookup.
        Assert.False(font.HasGlyph(-1) || font.HasGlyph(int.MinValue), $"{what}: a negative character is mapped");
        // The plane is the part above the low 16 bits, so 0x1F600 is in plane 1. Plane 0 is added
        // so that it is checked even when a map has nothing there.
        var planes = plain.Map.Keys.Select(k => k >> 16).Append(0).Distinct().Order();
        foreach (var plane in planes)
        {
            for (var cp = plane << 16; cp <= (plane << 16 | 0xFFFF); cp++)
            {
                var has = plain.Map.TryGetValue(cp, out var glyph);
                // Advances are compared exactly, without a tolerance, so `Font` must arrive at the
                // same float as the division in `PlainFont.Advance`.
                if (font.HasGlyph(cp) != has || font.GlyphIndex(cp) != (has ? glyph : 0) || font.Advance(cp) != plain.Advance(cp))
                    Assert.Fail($"{what}: U+{cp:X4} is {(has ? $"glyph {glyph}" : "absent")} with advance {plain.Advance(cp)} in the plain decoding, "
                        + $"but {(font.HasGlyph(cp) ? $"glyph {font.GlyphIndex(cp)}" : "absent")} with advance {font.Advance(cp)} in the font");
            }
        }
        // 0x110000 is the first value past the last Unicode character, 0x10FFFF.
        Assert.False(font.HasGlyph(-1) || font.HasGlyph(0x110000) || font.HasGlyph(int.MaxValue));
    }

    /// <summary>A font file decoded the plain way: the whole file in memory, one dictionary entry per character.</summary>
    private sealed class PlainFont
    {
        /// <summary>
        /// Character to glyph index. The format 4 branch of `Decode` leaves out glyph 0, so a
        /// missing key means "not mapped".
        /// </summary>
        public readonly Dictionary<int, int> Map = new();
        private ushort[] _advances = [];
        private int _unitsPerEm;

        /// <summary>
        /// Advance in ems. Glyphs past the table share its last entry: with the eight `TinyFont`
        /// metrics, glyph 3 gives 400 / 1000 = 0.4 and glyph 9 is held at index 7, giving 0.8. The
        /// empty check comes first because Length - 1 would wrap round as an unsigned number.
        /// </summary>
        public float Advance(int cp)
        {
            if (!Map.TryGetValue(cp, out var g) || _advances.Length == 0) return 0f;
            return _advances[Math.Min((uint)g, (uint)_advances.Length - 1)] / (float)_unitsPerEm;
        }

        /// <summary>
        /// Finds a table's offset from the start of the file. The directory starts at byte 12 with
        /// 16 bytes per entry: the tag first, the offset 8 bytes in. A missing table throws, with
        /// the tag as the message.
        /// </summary>
        private static int Table(byte[] d, string tag)
        {
            var n = U16(d, 4);
            for (var i = 0; i < n; i++)
                if (System.Text.Encoding.ASCII.GetString(d, 12 + i * 16, 4) == tag) return (int)U32(d, 12 + i * 16 + 8);
            throw new InvalidDataException(tag);
        }

        /// <summary>
        /// Ranks a record by platform, encoding and format: full-range format 12 maps beat format 4
        /// maps, and -1 marks a record that is not used. The arm for any platform 0 encoding must
        /// stay below the one for (0, 3, 4), which scores higher.
        /// </summary>
        private static int Score(int platform, int encoding, int format) => (platform, encoding, format) switch
        {
            (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
            (3, 1, 4) or (0, 3, 4) => 2,
            (0, _, 4) => 1,
            _ => -1,
        };

        /// <summary>The indexes of the character map records a font would use.</summary>
        public static List<int> UnicodeRecords(byte[] d)
        {
            var cmap = Table(d, "cmap");
            var list = new List<int>();
            for (var i = 0; i < U16(d, cmap + 2); i++)
            {
                var rec = cmap + 4 + i * 8;
                // Record offsets count from the start of the cmap table, and the first two bytes
                // found there are the map's format.
                if (Score(U16(d, rec), U16(d, rec + 2), U16(d, cmap + (int)U32(d, rec + 4))) >= 0) list.Add(i);
            }
            return list;
        }

        /// <summary>A copy of the font whose cmap lists only the given record.</summary>
        public static byte[] WithOnlyRecord(byte[] d, int record)
        {
            // Nothing moves in the copy: the record count becomes 1 and the wanted 8-byte record
            // overwrites the first. Its offset stays valid, and the other maps remain as bytes
            // that no record points to.
            var copy = (byte[])d.Clone();
            var cmap = Table(d, "cmap");
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(cmap + 2), 1);
            Array.Copy(d, cmap + 4 + record * 8, copy, cmap + 4, 8);
            return copy;
        }

        /// <summary>
        /// Reads the metrics, picks the best map record, then expands that map into the dictionary.
        /// It expects a well-formed file with at least one usable record and does no checking of
        /// its own; a read past the end simply throws.
        /// </summary>
        public static PlainFont Decode(byte[] d)
        {
            var p = new PlainFont { _unitsPerEm = Math.Max(16, U16(d, Table(d, "head") + 18)) };
            var hhea = Table(d, "hhea");
            var hmtx = Table(d, "hmtx");
            p._advances = new ushort[U16(d, hhea + 34)];
            // Each entry takes 4 bytes, the advance and then a side bearing, which is skipped
            // here.
            for (var i = 0; i < p._advances.Length; i++) p._advances[i] = (ushort)U16(d, hmtx + i * 4);
            var cmap = Table(d, "cmap");
            int best = -1, bestScore = -1;
            for (var i = 0; i < U16(d, cmap + 2); i++)
            {
                var rec = cmap + 4 + i * 8;
                var off = cmap + (int)U32(d, rec + 4);
                var score = Score(U16(d, rec), U16(d, rec + 2), U16(d, off));
                // The strict comparison keeps the first of several records with equal scores.
                if (score > bestScore) { bestScore = score; best = off; }
            }
            if (U16(d, best) == 12)
            {
                for (var g = 0; g < (int)U32(d, best + 12); g++)
                {
                    var rec = best + 16 + g * 12;
                    int start = (int)U32(d, rec), end = (int)U32(d, rec + 4), glyph = (int)U32(d, rec + 8);
                    // Drops groups that span too much, such as 0x20000 to 0x50000 with a
                    // difference of 0x30000. A backwards group passes this test with a negative
                    // difference, but the loop below then runs zero times.
                    if (end - start > 0x20000) continue;
                    // Assigning through the indexer overwrites, which is what makes a later group
                    // win where two overlap.
                    for (var c = start; c <= end; c++) p.Map[c] = glyph + (c - start);
                }
                return p;
            }
            var segCount = U16(d, best + 6) / 2;
            // Four parallel arrays with one 16-bit value per segment. The extra 2 skips a padding
            // word between the end codes and the start codes.
            int ends = best + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
            for (var s = 0; s < segCount; s++)
            {
                int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2), delta = (short)U16(d, deltas + s * 2), rangeOff = U16(d, ranges + s * 2);
                // 0xFFFF is left out because it only closes the segment list and is not a
                // character.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    // A range offset counts from its own slot in the `ranges` array, so the slot's
                    // address is part of the sum. Without one, the glyph is the character plus the
                    // delta, modulo 65,536.
                    var glyph = rangeOff == 0 ? (c + delta) & 0xFFFF : U16(d, ranges + s * 2 + rangeOff + (c - start) * 2);
                    // A 0 in the glyph array means "no glyph" and must not be shifted by the
                    // delta, or holes would turn into glyphs.
                    if (rangeOff != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    if (glyph != 0) p.Map[c] = glyph;
                }
            }
            return p;
        }

        private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));

        private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
    }

    /// <summary>Builds small font files: head, hhea, hmtx (advance of glyph i = 100 (i + 1)) and a cmap.</summary>
    private static class TinyFont
    {
        /// <summary>
        /// Lays the tables out one after another behind the directory. The optional arguments
        /// falsify single fields and leave the rest of the file consistent, so each broken case has
        /// one cause.
        /// </summary>
        public static byte[] Build(byte[]? cmap, int numMetrics = 8, uint? cmapRecordOffset = null, uint? groupCount = null, ushort? rangeOffset = null)
        {
            if (cmap != null)
            {
                cmap = (byte[])cmap.Clone();
                // The first record's offset is read before it may be overwritten, so the other two
                // patches still find the real map.
                var sub = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap.AsSpan(8));
                if (cmapRecordOffset is { } o) BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), o);
                if (groupCount is { } g) BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(sub + 12), g);
                if (rangeOffset is { } r)
                {
                    var segX2 = BinaryPrimitives.ReadUInt16BigEndian(cmap.AsSpan(sub + 6));
                    // Three arrays, the 14-byte header and the padding word come before the range
                    // offsets, so this hits the first segment's. With two segments that is 14 + 12
                    // + 2 = 28 bytes into the map.
                    BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(sub + 14 + segX2 * 3 + 2), r);
                }
            }
            var head = new byte[54];
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
            var hhea = new byte[36];
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
            BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)numMetrics);
            // Never more than eight entries, whatever hhea announces; the gap between the two
            // makes the "short hmtx" case.
            var hmtx = new byte[Math.Min(numMetrics, 8) * 4];
            for (var i = 0; i < hmtx.Length / 4; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(i * 4), (ushort)(100 * (i + 1)));
            var tables = new List<(string Tag, byte[] Body)> { ("head", head), ("hhea", hhea), ("hmtx", hmtx) };
            if (cmap != null) tables.Add(("cmap", cmap));
            var file = new List<byte>();
            var dir = new byte[12 + tables.Count * 16];
            BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)tables.Count);
            // With four tables the directory ends at 12 + 64 = 76, so head starts there and hhea
            // at 76 + 54 = 130. Bodies are not padded, and the checksum fields stay zero.
            var offset = dir.Length;
            for (var i = 0; i < tables.Count; i++)
            {
                System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(dir, 12 + i * 16);
                BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(12 + i * 16 + 8), (uint)offset);
                BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(12 + i * 16 + 12), (uint)tables[i].Body.Length);
                offset += tables[i].Body.Length;
            }
            file.AddRange(dir);
            foreach (var t in tables) file.AddRange(t.Body);
            return [.. file];
        }

        public static byte[] Cmap(params (ushort Platform, ushort Encoding, byte[] Sub)[] subs)
        {
            var bytes = new List<byte>(Be16(0)) { };
            bytes.AddRange(Be16(subs.Length));
            // Offsets count from the start of the cmap, so the first map follows the 4-byte header
            // and all the 8-byte records: at 12 when there is one record.
            var offset = 4 + subs.Length * 8;
            foreach (var s in subs)
            {
                bytes.AddRange(Be16(s.Platform));
                bytes.AddRange(Be16(s.Encoding));
                bytes.AddRange(Be32((uint)offset));
                offset += s.Sub.Length;
            }
            foreach (var s in subs) bytes.AddRange(s.Sub);
            return [.. bytes];
        }

        /// <summary>A format 4 map; a segment with glyphs reads them from the glyph array, the others by delta.</summary>
        public static byte[] Format4(params (int Start, int End, int Delta, int[]? Glyphs)[] segments)
        {
            // Adds the closing segment the format requires; its delta of 1 sends 0xFFFF to glyph
            // 0. Callers pass their own segments in ascending order, as nothing sorts them here.
            var segs = segments.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
            var n = segs.Length;
            var glyphArray = new List<int>();
            var rangeOffsets = new int[n];
            for (var s = 0; s < n; s++)
            {
                if (segs[s].Glyphs is not { } g) continue;
                // The distance from this slot to the end of the offset array, plus the glyphs
                // already queued, in bytes. With five segments, the second gets (5 - 1 + 0) * 2 =
                // 8 and, after its eight glyphs, the third gets (5 - 2 + 8) * 2 = 22. It must be
                // worked out before this segment's glyphs are added.
                rangeOffsets[s] = (n - s + glyphArray.Count) * 2;
                glyphArray.AddRange(g);
            }
            var body = new List<byte>();
            body.AddRange(Be16(4));
            body.AddRange(Be16(16 + n * 8 + glyphArray.Count * 2));
            body.AddRange(Be16(0));
            body.AddRange(Be16(n * 2));
            // The three binary search hints of the format, left at zero; `PlainFont` does not read
            // them.
            body.AddRange(Be16(0)); body.AddRange(Be16(0)); body.AddRange(Be16(0));
            foreach (var s in segs) body.AddRange(Be16(s.End));
            body.AddRange(Be16(0));
            foreach (var s in segs) body.AddRange(Be16(s.Start));
            // A negative delta is stored in two's complement: 3 - 'A' is -62, written as 0xFFC2.
            foreach (var s in segs) body.AddRange(Be16((ushort)(short)s.Delta));
            foreach (var r in rangeOffsets) body.AddRange(Be16(r));
            foreach (var g in glyphArray) body.AddRange(Be16(g));
            return [.. body];
        }

        /// <summary>
        /// Writes the groups exactly as given, without sorting or checking, so that tests can pass
        /// overlapping, backwards or oversized ones.
        /// </summary>
        public static byte[] Format12(params (int Start, int End, int Glyph)[] groups)
        {
            var body = new List<byte>();
            body.AddRange(Be16(12));
            body.AddRange(Be16(0));
            body.AddRange(Be32((uint)(16 + groups.Length * 12)));
            body.AddRange(Be32(0));
            body.AddRange(Be32((uint)groups.Length));
            foreach (var g in groups)
            {
                body.AddRange(Be32((uint)g.Start));
                body.AddRange(Be32((uint)g.End));
                body.AddRange(Be32((uint)g.Glyph));
            }
            return [.. body];
        }

        /// <summary>
        /// Keeps only the low 16 bits of the value, high byte first.
        /// </summary>
        private static byte[] Be16(int v) => [(byte)(v >> 8), (byte)v];

        private static byte[] Be32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }
}
