using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// Reads and writes PNG files through StbImageSharp and StbImageWriteSharp. Every colour type and bit depth
/// reads, interlaced or not (16-bit channels are reduced to 8, a transparent colour key becomes alpha 0).
/// Decoded pixels are RGBA rows from the top of the image down, as stored in the file. Safe on any thread.
/// </summary>
public static class PngCodec
{
    /// <summary>The largest width or height read; a bigger header is refused before any pixel memory is taken.</summary>
    public const int MaxSide = 16384;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG into RGBA bytes, top row first. Throws <see cref="InvalidDataException"/> on a bad file.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> file, out int width, out int height)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("[PngCodec] not a PNG file");
        // The header is the first chunk; its size is checked here so that a hostile file cannot ask for gigabytes.
        if (file.Length < 33 || !file.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("[PngCodec] missing or bad image header");
        var w = BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException("[PngCodec] missing or bad image header");

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("[PngCodec] " + Reason(e.Message), e);
        }
        if (image?.Data == null || image.Width != w || image.Height != h || image.Data.Length < w * h * 4)
            throw new InvalidDataException("[PngCodec] image data does not match the header");
        width = w;
        height = h;
        return image.Data.Length == w * h * 4 ? image.Data : image.Data[..(w * h * 4)];
    }

    // The decoder's reasons are short words ("bad ctype", "not enough pixels"); a few arrive as stray bytes.
    private static string Reason(string message)
    {
        var cut = message.IndexOf('\0');
        var text = (cut < 0 ? message : message[..cut]).Trim();
        return text.Length < 4 || text.Any(char.IsControl) ? "the file is truncated or damaged" : text;
    }

    /// <summary>Encodes RGBA bytes (top row first) as an 8-bit RGBA PNG file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("[PngCodec] pixel buffer does not match the size");
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba[..(width * height * 4)].ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
