namespace Engine;

public enum TextureFormat { Rgba32, R8 }

public enum TextureFilter { Bilinear, Point }

public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// An image on the CPU side, uploaded by the drawing backend when its <see cref="Version"/> changes.
/// Pixel (0, 0) is the bottom-left one and rows go upwards, like world space; u and v run 0..1 the same way.
/// <see cref="TextureFormat.R8"/> keeps one byte per pixel (masks); it reads as grey with full alpha.
/// Main thread only.
/// </summary>
public class Texture2D : EngineObject
{
    private byte[] _data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"[Texture2D] bad size {width}x{height}");
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixel];
    }

    /// <summary>Takes <paramref name="rgba"/> (bottom row first, exactly width × height × 4 bytes) as its pixels.</summary>
    private Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        _data = rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Kept for reads (the brush samples pictures); always true for textures made here.</summary>
    public bool IsReadable { get; set; } = true;

    public int BytesPerPixel => Format == TextureFormat.R8 ? 1 : 4;

    /// <summary>Raw pixel bytes, bottom row first. Call <see cref="Apply"/> after writing to have them uploaded.</summary>
    public byte[] Data => _data;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Whatever the drawing backend keeps for this texture (its GPU copy). Engine code leaves it alone.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Marks the pixels as changed so the backend uploads them before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes a PNG file's bytes; null with a logged error when the file is not a readable PNG.</summary>
    public static Texture2D? FromPng(ReadOnlySpan<byte> png, string name = "")
    {
        try
        {
            var rgba = PngCodec.Decode(png, out var w, out var h);
            // The decoded rows are turned bottom-up in place and kept as the pixels: no second copy of the image.
            var row = w * 4;
            Span<byte> swap = row <= 4096 ? stackalloc byte[row] : new byte[row];
            for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
            {
                var a = rgba.AsSpan(top * row, row);
                var b = rgba.AsSpan(bottom * row, row);
                a.CopyTo(swap);
                b.CopyTo(a);
                swap.CopyTo(b);
            }
            return new Texture2D(w, h, rgba) { Name = name };
        }
        catch (InvalidDataException e)
        {
            LogConsole.Error($"[Texture2D] '{name}' is not a readable PNG: {e.Message}");
            return null;
        }
    }

    /// <summary>Encodes the texture as PNG (for screenshots and tools).</summary>
    public byte[] EncodeToPng()
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b, a) = GetPixel(x, y).ToBytes();
                var o = ((Height - 1 - y) * Width + x) * 4;
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
            }
        return PngCodec.Encode(rgba, Width, Height);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * BytesPerPixel;
        if (Format == TextureFormat.R8)
        {
            var v = _data[i] / 255f;
            return new Color(v, v, v, 1f);
        }
        return Color.FromBytes(_data[i], _data[i + 1], _data[i + 2], _data[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * BytesPerPixel;
        var (r, g, b, a) = color.ToBytes();
        if (Format == TextureFormat.R8) { _data[i] = r; return; }
        _data[i] = r; _data[i + 1] = g; _data[i + 2] = b; _data[i + 3] = a;
    }

    /// <summary>One channel (0 red .. 3 alpha) of a pixel, 0..1, clamped to the edges.</summary>
    public float GetChannel(int x, int y, int channel)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        if (Format == TextureFormat.R8) return channel == 3 ? 1f : _data[y * Width + x] / 255f;
        return _data[(y * Width + x) * 4 + channel] / 255f;
    }

    /// <summary>The colour at (u, v) in 0..1, blended between the four nearest pixel centres; edges clamp.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (Wrap == TextureWrap.Repeat)
        {
            u -= MathF.Floor(u);
            v -= MathF.Floor(v);
        }
        var fx = Math.Clamp(u, 0f, 1f) * Width - 0.5f;
        var fy = Math.Clamp(v, 0f, 1f) * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (Format == TextureFormat.R8) { Array.Fill(_data, r); return; }
        for (var i = 0; i < _data.Length; i += 4)
        {
            _data[i] = r; _data[i + 1] = g; _data[i + 2] = b; _data[i + 3] = a;
        }
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"[Texture2D] bad size {width}x{height}");
        Width = width;
        Height = height;
        _data = new byte[width * height * BytesPerPixel];
        Apply();
    }
}
