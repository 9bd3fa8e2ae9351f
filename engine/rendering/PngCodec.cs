using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads and writes PNG files (8-bit grey, grey+alpha, RGB, RGBA and palette images; 16-bit channels are
/// reduced to 8). Decoded pixels are RGBA rows from the top of the image down, as stored in the file.
/// Interlaced files are refused with a clear error.
/// </summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG into RGBA bytes, top row first. Throws <see cref="InvalidDataException"/> on a bad file.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> file, out int width, out int height)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("[PngCodec] not a PNG file");
        width = height = 0;
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawHeader = false;
        while (pos + 8 <= file.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var type = file.Slice(pos + 4, 4);
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException("[PngCodec] truncated chunk");
            var data = file.Slice(pos + 8, len);
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) throw new InvalidDataException("[PngCodec] bad header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (!sawHeader || width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new InvalidDataException("[PngCodec] missing or bad image header");
        if (interlace != 0) throw new InvalidDataException("[PngCodec] interlaced PNG files are not supported");
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"[PngCodec] colour type {colorType} is not supported") };
        if (bitDepth != 8 && bitDepth != 16 && !(colorType is 0 or 3 && bitDepth is 1 or 2 or 4))
            throw new InvalidDataException($"[PngCodec] bit depth {bitDepth} is not supported");
        if (colorType == 3 && palette == null) throw new InvalidDataException("[PngCodec] palette image without a palette");

        var bitsPerPixel = channels * bitDepth;
        var stride = (width * bitsPerPixel + 7) / 8;
        var bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("[PngCodec] image data is shorter than the image");
                read += n;
            }
        }

        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            ExpandRow(line, rgba.AsSpan(y * width * 4, width * 4), width, colorType, bitDepth, palette, paletteAlpha);
            (prev, line) = (line, prev);
        }
        return rgba;
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (var i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"[PngCodec] bad row filter {filter}");
        }
    }

    private static void ExpandRow(byte[] line, Span<byte> dst, int width, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        for (var x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                    r = g = b = Sample(line, x, depth, 1, 0, scaleLow: true);
                    break;
                case 3:
                {
                    var idx = Sample(line, x, depth, 1, 0, scaleLow: false);
                    var p = idx * 3;
                    if (p + 2 < palette!.Length) { r = palette[p]; g = palette[p + 1]; b = palette[p + 2]; }
                    else r = g = b = 0;
                    if (trns != null && idx < trns.Length) a = trns[idx];
                    break;
                }
                case 2:
                    r = Sample(line, x, depth, 3, 0, true); g = Sample(line, x, depth, 3, 1, true); b = Sample(line, x, depth, 3, 2, true);
                    break;
                case 4:
                    r = g = b = Sample(line, x, depth, 2, 0, true); a = Sample(line, x, depth, 2, 1, true);
                    break;
                default:
                    r = Sample(line, x, depth, 4, 0, true); g = Sample(line, x, depth, 4, 1, true);
                    b = Sample(line, x, depth, 4, 2, true); a = Sample(line, x, depth, 4, 3, true);
                    break;
            }
            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
        }
    }

    private static byte Sample(byte[] line, int x, int depth, int channels, int c, bool scaleLow)
    {
        switch (depth)
        {
            case 8: return line[x * channels + c];
            case 16: return line[(x * channels + c) * 2];
            default:
            {
                var perByte = 8 / depth;
                var v = (line[x / perByte] >> ((perByte - 1 - x % perByte) * depth)) & ((1 << depth) - 1);
                return scaleLow ? (byte)(v * 255 / ((1 << depth) - 1)) : (byte)v;
            }
        }
    }

    /// <summary>Encodes RGBA bytes (top row first) as a PNG file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("[PngCodec] pixel buffer does not match the size");
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[width * 4 + 1];
            for (var y = 0; y < height; y++)
            {
                row[0] = 1; // sub filter: flat art compresses well with it
                var src = rgba.Slice(y * width * 4, width * 4);
                for (var i = 0; i < src.Length; i++) row[i + 1] = (byte)(src[i] - (i >= 4 ? src[i - 4] : 0));
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        s.Write(type);
        s.Write(data);
        var crc = Crc(type, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    private static uint[]? _crcTable;

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        var table = _crcTable ??= BuildCrcTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
