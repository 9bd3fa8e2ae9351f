using System.Numerics;

namespace Engine.Animation;

/// <summary>A skeleton in the world, drawn through the render list at its sorting layer and order.</summary>
public sealed class WorldSkeleton : SkeletonView
{
    public string SortingLayer = "Default";
    public int SortingOrder;

    // Reused every frame so drawing allocates nothing once the shapes are known.
    private readonly List<SkeletonDrawItem> _parts = new();
    private static Mesh? _circle;
    private static readonly Dictionary<SkeletonPart, Mesh> Polygons = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds the skeleton's parts back to front: rectangles as flat quads, circles and polygons as meshes scaled to
    /// their size, sprite parts as textured quads. Called by the render system in its walk of the scene.
    /// </summary>
    internal void AppendRenderItems(RenderList list)
    {
        if (!IsActiveAndEnabled || Skeleton == null) return;
        _parts.Clear();
        CollectDrawItems(_parts);
        var layerId = SortingLayers.NameToId(SortingLayer);
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            var part = p.Part;
            Mesh? mesh = null;
            Sprite? sprite = null;
            switch (part.Kind)
            {
                case PartKind.Circle:
                    mesh = Circle();
                    break;
                case PartKind.Polygon:
                    mesh = Polygon(part);
                    break;
                case PartKind.Sprite:
                    sprite = FindSprite(part.Sprite);
                    if (sprite == null) continue;
                    break;
            }
            ref var item = ref list.Add();
            item.Space = DrawSpace.World;
            item.Source = this;
            item.Layer = GameObject.Layer;
            item.SortingLayerId = layerId;
            item.SortingOrder = SortingOrder;
            item.Color = p.Color;
            if (mesh != null)
            {
                item.Kind = DrawKind.Mesh;
                item.Mesh = mesh;
                item.Matrix = part.Kind == PartKind.Circle ? Matrix3x2.CreateScale(part.Size) * p.World : p.World;
                item.LocalRect = new Rect(-part.Size.X / 2f, -part.Size.Y / 2f, part.Size.X, part.Size.Y);
            }
            else
            {
                item.Kind = DrawKind.Quad;
                item.Matrix = p.World;
                var size = part.Size;
                item.LocalRect = new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
                if (sprite != null)
                {
                    item.Texture = sprite.Texture;
                    item.Uv = sprite.UvRect;
                }
            }
        }
    }

    /// <summary>A unit-diameter disc round the origin.</summary>
    private static Mesh Circle()
    {
        if (_circle != null && !_circle.IsDestroyed) return _circle;
        const int n = 32;
        var verts = new Vector2[n + 1];
        var tris = new int[n * 3];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            verts[i + 1] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i == n - 1 ? 1 : i + 2;
        }
        _circle = new Mesh { Vertices = verts, Triangles = tris };
        return _circle;
    }

    /// <summary>A fan over the part's points (the outline of a convex or star-shaped part).</summary>
    private static Mesh Polygon(SkeletonPart part)
    {
        if (Polygons.TryGetValue(part, out var m) && !m.IsDestroyed) return m;
        var pts = part.Points;
        var tris = new int[(pts.Length - 2) * 3];
        for (var i = 0; i < pts.Length - 2; i++)
        {
            tris[i * 3] = 0;
            tris[i * 3 + 1] = i + 1;
            tris[i * 3 + 2] = i + 2;
        }
        m = new Mesh { Vertices = (Vector2[])pts.Clone(), Triangles = tris };
        Polygons[part] = m;
        return m;
    }

    private static Sprite? FindSprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Sprites.TryGetValue(path, out var s) && (s == null || !s.IsDestroyed)) return s;
        s = Resources.Load<Sprite>(path.Contains('/') ? path : "Sprites/" + path);
        Sprites[path] = s;
        return s;
    }
}
