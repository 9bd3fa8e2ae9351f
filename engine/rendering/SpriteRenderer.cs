using System.Numerics;
using Engine.Tweens;

namespace Engine;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a <see cref="Sprite"/> at the object's transform, tinted by <see cref="Color"/> (alpha included),
/// mirrored by the flips about the pivot. Sliced and tiled modes fill <see cref="Size"/> (world units, local
/// to the object): sliced keeps the sprite's border, tiled repeats the sprite from the bottom-left.
/// Without a sprite nothing is drawn. Colour and fade tweens (<see cref="TargetTweens"/>) work on its tint.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    [Stored] private Sprite? sprite;
    [Stored] private Color color = Color.White;
    [Stored] private bool flipX, flipY;
    [Stored] private SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    [Stored] private Vector2 size = Vector2.One;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }
    public SpriteDrawMode DrawMode { get => drawMode; set => drawMode = value; }

    /// <summary>The drawn size in sliced and tiled modes; in simple mode the sprite's own size.</summary>
    public Vector2 Size
    {
        get => drawMode == SpriteDrawMode.Simple && sprite != null ? sprite.Size : size;
        set => size = value;
    }

    /// <summary>The local rectangle drawn, around the sprite's pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            if (sprite == null) return default;
            var s = drawMode == SpriteDrawMode.Simple ? sprite.Size : size;
            var min = -sprite.Pivot * s;
            return new Rect(min.X, min.Y, s.X, s.Y);
        }
    }

    public override Bounds2D Bounds => Sprite == null ? new Bounds2D(Transform.Position, Vector2.Zero) : Bounds2D.Transformed(LocalRect, Matrix);

    private Matrix3x2 Matrix
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (FlipX || FlipY) m = Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1) * m;
            return m;
        }
    }

    protected internal override void CollectDrawItems(RenderList list)
    {
        var sprite = this.sprite;
        if (sprite == null || sprite.Texture.IsDestroyed) return;
        var kind = DrawMode switch
        {
            SpriteDrawMode.Sliced => DrawKind.Sliced,
            SpriteDrawMode.Tiled => DrawKind.Tiled,
            _ => DrawKind.Quad,
        };
        ref var item = ref BeginItem(list, kind);
        item.Matrix = Matrix;
        item.LocalRect = LocalRect;
        item.Texture = Material?.MainTexture ?? sprite.Texture;
        item.Uv = sprite.UvRect;
        item.Color = Material != null ? Color * Material.Color : Color;
        item.FlipX = FlipX;
        item.FlipY = FlipY;
        if (kind == DrawKind.Sliced)
        {
            var b = sprite.Border;
            item.Border = b / sprite.PixelsPerUnit;
            item.BorderUv = new Vector4(b.X / sprite.Texture.Width, b.Y / sprite.Texture.Height, b.Z / sprite.Texture.Width, b.W / sprite.Texture.Height);
        }
        else if (kind == DrawKind.Tiled)
        {
            item.TileSize = sprite.Size;
        }
    }
}
