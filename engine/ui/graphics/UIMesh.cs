using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The geometry a graphic builds: a vertex stream in which every three vertices make one triangle.
/// Mesh effects rewrite the stream (<see cref="IMeshModifier"/>); the UI system turns it into draw items.
/// </summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = new(4);

    public int TriangleCount => Vertices.Count / 3;

    public void Clear() => Vertices.Clear();

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>A quad from its lower-left and upper-right corners and texture corners.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var v0 = new UIVertex(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y));
        var v1 = new UIVertex(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        var v2 = new UIVertex(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y));
        var v3 = new UIVertex(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(v0, v1, v2);
        AddTriangle(v2, v3, v0);
    }

    /// <summary>A quad from four corners in order (lower left, upper left, upper right, lower right).</summary>
    public void AddQuad(ReadOnlySpan<Vector2> pos, ReadOnlySpan<Vector2> uv, Color color)
    {
        var v0 = new UIVertex(pos[0], color, uv[0]);
        var v1 = new UIVertex(pos[1], color, uv[1]);
        var v2 = new UIVertex(pos[2], color, uv[2]);
        var v3 = new UIVertex(pos[3], color, uv[3]);
        AddTriangle(v0, v1, v2);
        AddTriangle(v2, v3, v0);
    }

    /// <summary>The area covered by the triangles (for tests of fill geometry).</summary>
    public float Area()
    {
        var sum = 0f;
        for (var i = 0; i + 2 < Vertices.Count; i += 3)
        {
            var a = Vertices[i].Position;
            var b = Vertices[i + 1].Position;
            var c = Vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    public Rect Bounds()
    {
        if (Vertices.Count == 0) return default(Rect);
        var min = Vertices[0].Position;
        var max = min;
        for (var i = 1; i < Vertices.Count; i++)
        {
            min = Vector2.Min(min, Vertices[i].Position);
            max = Vector2.Max(max, Vertices[i].Position);
        }
        return Rect.FromMinMax(min, max);
    }
}
