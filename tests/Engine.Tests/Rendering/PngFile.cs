using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Rendering;

/// <summary>
/// Writes PNG files of every colour type, bit depth and both interlace methods, for the codec's tests. Samples
/// are given at the file's own depth, one array a pixel (grey; grey, alpha; red, green, blue; red, green, blue,
/// alpha; or the palette index). Rows cycle through the five filter types, and the image data is split over
/// two chunks, so that one file covers what a decoder must undo.
/// </summary>
internal sealed class PngFile
{
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>0 grey, 2 RGB, 3 palette, 4 grey and alpha, 6 RGBA.</summary>
    public required int ColorType { get; init; }
    public required int BitDepth { get; init; }
    public bool Interlaced { get; init; }
    /// <summary>Samples of pixel (x, y) at index y * Width + x.</summary>
    public required int[][] Pixels { get; init; }
    /// <summary>RGB triples of a palette image.</summary>
    public byte[]? Palette { get; init; }
    /// <summary>The tRNS chunk as stored: palette alphas, or a grey or RGB colour key as 16-bit values.</summary>
    public byte[]? Transparency { get; init; }

    public int Channels => ColorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };

    public byte[] Encode()
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            if (!Interlaced) WritePass(z, 0, 0, 1, 1);
            else foreach (var (x, y, dx, dy) in Adam7) WritePass(z, x, y, dx, dy);
        }
        var data = raw.ToArray();
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = (byte)BitDepth;
        header[9] = (byte)ColorType;
        header[12] = (byte)(Interlaced ? 1 : 0);
        Chunk(png, "IHDR"u8, header);
        if (Palette != null) Chunk(png, "PLTE"u8, Palette);
        if (Transparency != null) Chunk(png, "tRNS"u8, Transparency);
        Chunk(png, "IDAT"u8, data.AsSpan(0, data.Length / 2));
        Chunk(png, "IDAT"u8, data.AsSpan(data.Length / 2));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private void WritePass(Stream z, int x0, int y0, int dx, int dy)
    {
        var w = (Width - x0 + dx - 1) / dx;
        var h = (Height - y0 + dy - 1) / dy;
        if (w <= 0 || h <= 0) return;
        var stride = (w * Channels * BitDepth + 7) / 8;
        var bpp = Math.Max(1, Channels * BitDepth / 8);
        var prev = new byte[stride];
        for (var row = 0; row < h; row++)
        {
            var line = new byte[stride];
            for (var col = 0; col < w; col++)
            {
                var samples = Pixels[(y0 + row * dy) * Width + x0 + col * dx];
                for (var c = 0; c < Channels; c++) Put(line, col * Channels + c, samples[c]);
            }
            var filter = (byte)(row % 5);
            z.WriteByte(filter);
            z.Write(Filter(filter, line, prev, bpp));
            prev = line;
        }
    }

    private void Put(byte[] line, int sample, int value)
    {
        switch (BitDepth)
        {
            case 16: BinaryPrimitives.WriteUInt16BigEndian(line.AsSpan(sample * 2), (ushort)value); break;
            case 8: line[sample] = (byte)value; break;
            default:
                var perByte = 8 / BitDepth;
                line[sample / perByte] |= (byte)(value << ((perByte - 1 - sample % perByte) * BitDepth));
                break;
        }
    }

    private static byte[] Filter(byte type, byte[] line, byte[] prev, int bpp)
    {
        var o = new byte[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            var predictor = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => Paeth(a, b, c),
            };
            o[i] = (byte)(line[i] - predictor);
        }
        return o;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }
}
