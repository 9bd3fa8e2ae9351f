using System.Numerics;
using Engine.Tweens;

namespace Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> at the object's transform with the material's texture (or flat) tinted by
/// <see cref="Color"/> and the vertex colours.
/// </summary>
public class MeshRenderer : Renderer, IColorTarget
{
    [Stored] private Mesh? mesh;
    [Stored] private Color color = Color.White;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
    public Color Color { get => color; set => color = value; }

    /// <summary>The box of what is drawn in the object's local space.</summary>
    public virtual Bounds2D LocalBounds => mesh?.Bounds ?? default;

    public override Bounds2D Bounds
    {
        get
        {
            var b = LocalBounds;
            return Bounds2D.Transformed(Rect.FromMinMax(b.Min, b.Max), Transform.LocalToWorld);
        }
    }

    protected internal override void CollectDrawItems(RenderList list)
    {
        var m = mesh;
        if (m == null || m.IsDestroyed || m.Triangles.Length == 0) return;
        ref var item = ref BeginItem(list, DrawKind.Mesh);
        item.Matrix = Transform.LocalToWorld;
        item.Mesh = m;
        item.Texture = Material?.MainTexture;
        item.Uv = new Rect(0, 0, 1, 1);
        item.Color = Material != null ? color * Material.Color : color;
        var b = m.Bounds;
        item.LocalRect = Rect.FromMinMax(b.Min, b.Max);
    }
}
