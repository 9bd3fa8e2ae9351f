using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A picture cut from a texture: its pixel rectangle (from the texture's bottom-left), the pivot inside it
/// (0..1, the point that sits on the object's position), pixels per world unit (100 by default) and, for
/// sliced drawing, the border in pixels (left, bottom, right, top) that keeps its size.
/// Loaded from "Sprites/name" as assets/Sprites/name.png, with optional settings beside it in
/// name.sprite.json: { "pivot": [x, y], "pixelsPerUnit": n, "border": [l, b, r, t] }.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = DefaultPixelsPerUnit)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The texture coordinates of the rectangle (0..1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The local-space box of the sprite around its pivot, in world units.</summary>
    public Bounds2D LocalBounds
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return Bounds2D.FromMinMax(min, min + size);
        }
    }

    internal static void RegisterLoaders()
    {
        Resources.RegisterLoader<Texture2D>([".png"], static (file, path) => Texture2D.FromPng(File.ReadAllBytes(file), Path.GetFileName(path)));
        Resources.RegisterLoader<Sprite>([".png"], static (file, path) =>
        {
            var tex = Resources.Load<Texture2D>(path) ?? Texture2D.FromPng(File.ReadAllBytes(file), Path.GetFileName(path));
            if (tex == null) return null;
            var pivot = new Vector2(0.5f, 0.5f);
            var ppu = DefaultPixelsPerUnit;
            var border = Vector4.Zero;
            var meta = Path.ChangeExtension(file, ".sprite.json");
            if (File.Exists(meta))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(meta));
                    var root = doc.RootElement;
                    if (root.TryGetProperty("pivot", out var p) && p.GetArrayLength() == 2)
                        pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
                    if (root.TryGetProperty("pixelsPerUnit", out var u)) ppu = u.GetSingle();
                    if (root.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                        border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    LogConsole.Warning($"[Sprite] settings of '{path}' are unreadable ({e.Message}); using defaults");
                }
            }
            return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), pivot, ppu, border) { Name = Path.GetFileName(path) };
        });
    }
}
