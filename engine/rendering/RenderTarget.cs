namespace Engine;

public enum TargetBlend { Replace, Max, Alpha }

/// <summary>
/// A texture that is drawn into rather than loaded: clear it, draw textures into it, copy a texture over it,
/// read it back into a CPU texture, and it is uploaded for drawing like any texture. One 8-bit channel
/// (<see cref="TextureFormat.R8"/>, masks) or RGBA. Its pixels live on the CPU side; the backend uploads them
/// when they change. Released targets ignore drawing and read back nothing.
/// </summary>
public sealed class RenderTarget : Texture2D
{
    public RenderTarget(int width, int height, TextureFormat format = TextureFormat.R8) : base(width, height, format)
    {
        IsCreated = true;
    }

    /// <summary>Every format is available on this backend.</summary>
    public static bool SupportsFormat(TextureFormat format) => true;

    public bool IsCreated { get; private set; }

    public void Create()
    {
        if (IsCreated) return;
        IsCreated = true;
        Apply();
    }

    /// <summary>Frees the target; the backend drops its copy.</summary>
    public void Release()
    {
        IsCreated = false;
        Apply();
    }

    public void Clear(Color color)
    {
        if (!IsCreated) return;
        Fill(color);
        Apply();
    }

    /// <summary>Clears a single-channel target to a value 0..1.</summary>
    public void Clear(float value) => Clear(new Color(value, value, value, value));

    /// <summary>Copies the target's pixels into <paramref name="into"/>, which must be of the same size.</summary>
    public bool ReadPixels(Texture2D into)
    {
        if (!IsCreated) return false;
        if (into.Width != Width || into.Height != Height)
        {
            LogConsole.Error($"[RenderTarget] read back into a {into.Width}x{into.Height} texture from a {Width}x{Height} target");
            return false;
        }
        if (into.Format == Format) Buffer.BlockCopy(Data, 0, into.Data, 0, Data.Length);
        else
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++) into.SetPixel(x, y, GetPixel(x, y));
        return true;
    }

    /// <summary>Copies a texture over the whole target, resampled when the sizes differ.</summary>
    public void CopyFrom(Texture2D source)
    {
        if (!IsCreated) return;
        if (source.Width == Width && source.Height == Height && source.Format == Format)
            Buffer.BlockCopy(source.Data, 0, Data, 0, Data.Length);
        else
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    SetPixel(x, y, source.GetPixelBilinear((x + 0.5f) / Width, (y + 0.5f) / Height));
        Apply();
    }

    /// <summary>
    /// Draws <paramref name="source"/> into the pixel rectangle <paramref name="dest"/> (from the bottom-left),
    /// tinted, combined with what is there by <paramref name="blend"/>. Pixels outside the target are skipped.
    /// </summary>
    public void Draw(Texture2D source, Rect dest, Color tint, TargetBlend blend = TargetBlend.Alpha)
    {
        if (!IsCreated || dest.Width <= 0 || dest.Height <= 0) return;
        var x0 = Math.Max(0, (int)MathF.Floor(dest.X));
        var y0 = Math.Max(0, (int)MathF.Floor(dest.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(dest.XMax));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(dest.YMax));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var u = (x + 0.5f - dest.X) / dest.Width;
                var v = (y + 0.5f - dest.Y) / dest.Height;
                if (u < 0 || u > 1 || v < 0 || v > 1) continue;
                var src = source.GetPixelBilinear(u, v) * tint;
                if (source.Format == TextureFormat.R8) src = new Color(src.R, src.R, src.R, src.R) * tint;
                var dst = GetPixel(x, y);
                var outc = blend switch
                {
                    TargetBlend.Replace => src,
                    TargetBlend.Max => Format == TextureFormat.R8
                        ? MaxGrey(dst, src)
                        : new Color(MathF.Max(dst.R, src.R), MathF.Max(dst.G, src.G), MathF.Max(dst.B, src.B), MathF.Max(dst.A, src.A)),
                    _ => Format == TextureFormat.R8
                        ? Grey(dst.R + (src.R - dst.R) * src.A)
                        : new Color(dst.R + (src.R - dst.R) * src.A, dst.G + (src.G - dst.G) * src.A, dst.B + (src.B - dst.B) * src.A, src.A + dst.A * (1 - src.A)),
                };
                SetPixel(x, y, outc);
            }
        Apply();
    }

    private static Color Grey(float v) => new(v, v, v, 1);

    private static Color MaxGrey(Color dst, Color src) => Grey(MathF.Max(dst.R, src.R * src.A));
}
