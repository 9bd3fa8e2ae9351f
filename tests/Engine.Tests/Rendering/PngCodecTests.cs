/*
 * Tests `PngCodec` in both directions, and `Texture2D.FromPng` on files that cannot be read.
 * `Fixture` makes random samples for one kind of PNG and works out the expected RGBA itself, so
 * decoding is not checked against the codec's own encoder. The broken cases start from one good
 * file, which small helpers copy and damage. Fixed random seeds keep every run the same.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

public class PngCodecTests : EngineTest
{
    public sealed record Kind(int ColorType, int BitDepth, bool Interlaced = false, bool ColourKey = false, int Width = 13, int Height = 11)
    {
        /// <summary>
        /// Gives each case a readable name in the test results.
        /// </summary>
        public override string ToString()
            => $"type {ColorType}, {BitDepth} bit{(Interlaced ? ", interlaced" : "")}{(ColourKey ? ", colour key" : "")}, {Width}x{Height}";
    }

    /// <summary>
    /// The tiny interlaced sizes leave some of the seven passes without pixels: at 1x1 only the
    /// first has any, and at 3x2 the second, third and fifth are empty.
    /// </summary>
    public static TheoryData<Kind> Kinds => new()
    {
        new Kind(0, 1), new Kind(0, 2), new Kind(0, 4), new Kind(0, 8), new Kind(0, 16),
        new Kind(0, 8, ColourKey: true), new Kind(0, 2, ColourKey: true),
        new Kind(4, 8), new Kind(4, 16),
        new Kind(2, 8), new Kind(2, 16), new Kind(2, 8, ColourKey: true), new Kind(2, 16, ColourKey: true),
        new Kind(3, 1), new Kind(3, 2), new Kind(3, 4), new Kind(3, 8),
        new Kind(6, 8), new Kind(6, 16),
        new Kind(0, 1, Interlaced: true), new Kind(0, 16, Interlaced: true), new Kind(3, 4, Interlaced: true),
        new Kind(2, 8, Interlaced: true, ColourKey: true), new Kind(6, 8, Interlaced: true), new Kind(6, 16, Interlaced: true),
        new Kind(6, 8, Interlaced: true, Width: 1, Height: 1), new Kind(6, 8, Interlaced: true, Width: 3, Height: 2),
    };

    /// <summary>
    /// Every colour type, depth and interlacing decodes to the RGBA the format defines: low-depth grey scaled up
    /// to 0-255, 16-bit samples by their high byte, palette entries with their tRNS alpha, and pixels that equal
    /// the colour key transparent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Decodes_to_the_pixels_the_format_defines(Kind kind)
    {
        var (file, expected) = Fixture(kind);
        var rgba = PngCodec.Decode(file.Encode(), out var w, out var h);
        Assert.Equal((kind.Width, kind.Height), (w, h));
        for (var i = 0; i < kind.Width * kind.Height; i++)
            Assert.True(rgba.AsSpan(i * 4, 4).SequenceEqual(expected.AsSpan(i * 4, 4)),
                $"pixel ({i % kind.Width}, {i / kind.Width}): {Convert.ToHexString(rgba, i * 4, 4)}, expected {Convert.ToHexString(expected, i * 4, 4)}");
    }

    [Fact]
    public void Encoding_is_lossless_and_the_shipped_images_survive_a_round_trip()
    {
        var pixels = new byte[37 * 23 * 4];
        new Random(5).NextBytes(pixels);
        // The array overload of `Equal` compares length and content, so a single changed byte
        // fails.
        Assert.Equal(pixels, PngCodec.Decode(PngCodec.Encode(pixels, 37, 23), out var w, out var h));
        Assert.Equal((37, 23), (w, h));

        var shipped = Directory.GetFiles(Path.Combine(Resources.FindAssetsFolder()!, "Sprites"), "*.png");
        Assert.NotEmpty(shipped);
        foreach (var path in shipped)
        {
            var rgba = PngCodec.Decode(File.ReadAllBytes(path), out w, out h);
            Assert.Equal(rgba, PngCodec.Decode(PngCodec.Encode(rgba, w, h), out _, out _));
        }
    }

    /// <summary>
    /// Each row holds a name, a way to damage a good file and text the error must contain. The
    /// patched offsets lie in the header chunk: its type at 12, width at 16, height at 20, bit
    /// depth at 24 and colour type at 25. So 0x4E20 asks for a width of 20,000. Rows that expect
    /// only "[PngCodec] " accept any reason the codec gives.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Broken => new()
    {
        { "not a PNG", _ => "GIF89a, not what it says"u8.ToArray(), "not a PNG file" },
        { "signature only", f => f[..8], "bad image header" },
        { "no header first", f => Swap(f, 12, "IEND"u8), "bad image header" },
        { "too wide", f => Patch(f, 16, [0, 0, 0x4E, 0x20]), "bad image header" },
        { "zero high", f => Patch(f, 20, [0, 0, 0, 0]), "bad image header" },
        { "cut in the image data", f => f[..(f.Length / 2)], "truncated or damaged" },
        { "damaged image data", f => Scramble(f, 50, f.Length - 20), "[PngCodec] " },
        { "header larger than the data", f => Patch(f, 20, [0, 0, 0, 200]), "[PngCodec] " },
        { "unknown colour type", f => Patch(f, 25, [5]), "[PngCodec] " },
        { "unknown depth", f => Patch(f, 24, [3]), "[PngCodec] " },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_fails_with_a_reason_and_a_texture_is_null(string name, Func<byte[], byte[]> breakIt, string reason)
    {
        // 9 x 7 gives the 63 pixels, each with four 8-bit samples.
        var good = new PngFile { Width = 9, Height = 7, ColorType = 6, BitDepth = 8, Pixels = Pixels(new Random(9), 63, 4, 255) }.Encode();
        var file = breakIt(good);
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(file, out _, out _));
        Assert.Contains(reason, e.Message);
        // Bytes of the damaged file must not leak into the message as unprintable characters.
        Assert.DoesNotContain('\0', e.Message);
        // The same file through `Texture2D` must not throw: the codec's reason ends up in the log
        // and the result is null.
        Assert.Null(Texture2D.FromPng(file, name));
        Assert.True(Logged(LogLevel.Error, $"[Texture2D] '{name}' is not a readable PNG: [PngCodec] "));
    }

    [Fact]
    public void A_pixel_buffer_smaller_than_the_size_is_refused()
    {
        // A 2x2 image needs 2 * 2 * 4 = 16 bytes, so 15 is one short. The second call fails on its
        // zero width.
        Assert.Throws<ArgumentException>(() => PngCodec.Encode(new byte[15], 2, 2));
        Assert.Throws<ArgumentException>(() => PngCodec.Encode(new byte[16], 0, 4));
    }

    private static byte[] Patch(byte[] file, int at, byte[] bytes)
    {
        // Works on a copy, and leaves the checksums in the file as they were.
        var copy = (byte[])file.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    private static byte[] Swap(byte[] file, int at, ReadOnlySpan<byte> type) => Patch(file, at, type.ToArray());

    private static byte[] Scramble(byte[] file, int from, int to)
    {
        var copy = (byte[])file.Clone();
        // XOR with a value other than zero changes every byte in the range, whatever it held.
        for (var i = from; i < to; i++) copy[i] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// One array of samples per pixel, each from 0 to `max` inclusive, which is why `Next` gets max
    /// + 1.
    /// </summary>
    private static int[][] Pixels(Random random, int count, int channels, int max)
        => Enumerable.Range(0, count).Select(_ => Enumerable.Range(0, channels).Select(_ => random.Next(max + 1)).ToArray()).ToArray();

    /// <summary>A file of this kind with random samples, and the RGBA it stands for.</summary>
    private static (PngFile File, byte[] Rgba) Fixture(Kind kind)
    {
        // The seed depends on type and depth only, so a plain and an interlaced kind of the same
        // size start from the same samples.
        var random = new Random(kind.ColorType * 100 + kind.BitDepth);
        var count = kind.Width * kind.Height;
        var channels = kind.ColorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        var max = (1 << kind.BitDepth) - 1;
        // At most 20 colours, so 8-bit indexes use only part of their range; 1, 2 and 4 bits give
        // 2, 4 and 16. The samples below stay under this size, so no index misses the palette.
        var paletteSize = kind.ColorType == 3 ? Math.Min(1 << kind.BitDepth, 20) : 0;
        var pixels = Pixels(random, count, channels, kind.ColorType == 3 ? paletteSize - 1 : max);
        byte[]? palette = null, transparency = null;
        int[]? key = null;
        if (kind.ColorType == 3)
        {
            palette = new byte[paletteSize * 3];
            random.NextBytes(palette);
            // With two colours this leaves a single alpha entry, so one palette entry still lies
            // past the end of the list.
            transparency = new byte[] { 0, 128, 255 }[..Math.Min(3, paletteSize - 1)]; // the first entries only; the rest stay opaque
        }
        if (kind.ColourKey)
        {
            key = pixels[0];
            for (var i = 0; i < count; i += 3) pixels[i] = key; // every third pixel is the transparent colour
            // The key takes two bytes per channel, high byte first, even for samples of 8 bits or
            // fewer: 2 bytes for grey, 6 for RGB.
            transparency = key.SelectMany(v => new[] { (byte)(v >> 8), (byte)v }).ToArray();
        }

        // Low depths are stretched to the full range: at 2 bits, the value 2 becomes 2 * 255 / 3 =
        // 170.
        byte Scale(int v) => kind.BitDepth switch { 16 => (byte)(v >> 8), 8 => (byte)v, _ => (byte)(v * 255 / max) };
        var rgba = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            var p = pixels[i];
            var o = i * 4;
            switch (kind.ColorType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(p[0]); rgba[o + 3] = 255; break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(p[0]); rgba[o + 3] = Scale(p[1]); break;
                case 2: rgba[o] = Scale(p[0]); rgba[o + 1] = Scale(p[1]); rgba[o + 2] = Scale(p[2]); rgba[o + 3] = 255; break;
                case 6: rgba[o] = Scale(p[0]); rgba[o + 1] = Scale(p[1]); rgba[o + 2] = Scale(p[2]); rgba[o + 3] = Scale(p[3]); break;
                case 3:
                    palette.AsSpan(p[0] * 3, 3).CopyTo(rgba.AsSpan(o));
                    rgba[o + 3] = p[0] < transparency!.Length ? transparency[p[0]] : (byte)255;
                    break;
            }
            // Has to follow the switch, which sets alpha to 255. It compares the unscaled samples,
            // so 16-bit pixels that differ from the key only in a low byte stay opaque, while a
            // random pixel that happens to equal the key turns transparent too.
            if (key != null && p.SequenceEqual(key)) rgba[o + 3] = 0;
        }
        var file = new PngFile
        {
            Width = kind.Width, Height = kind.Height, ColorType = kind.ColorType, BitDepth = kind.BitDepth,
            Interlaced = kind.Interlaced, Pixels = pixels, Palette = palette, Transparency = transparency,
        };
        return (file, rgba);
    }
}
