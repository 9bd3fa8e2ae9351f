/*
 * Writes the geometry of one skeleton part into a DrawItem, chosen by the part's kind. Rectangles
 * and sprites become quads whose local rect carries the size, circles share one unit disc scaled
 * by the matrix, and polygons get a mesh triangulated by ear clipping. The disc sits in a static
 * field and the polygon meshes in a table keyed by part; both are made on first use and again if
 * the mesh was destroyed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Animation;

/// <summary>
/// Turns the parts of a posed skeleton into render-list items: rectangles as flat quads, sprites as textured quads
/// around their pivot, circles and polygons as meshes, each sized by the part (world units) and carried by its
/// part-to-world matrix. Meshes are made once per shape and shared. Main thread only.
/// </summary>
internal static class SkeletonPartDrawing
{
    private const int CircleSegments = 32;
    private static readonly Rect FullUv = new(0, 0, 1, 1);
    /// <summary>
    /// Keys are compared by reference, though SkeletonPart is a record with value equality, so two
    /// equal parts get a mesh each. The table does not keep a part alive.
    /// </summary>
    private static readonly ConditionalWeakTable<SkeletonPart, Mesh> PolygonMeshes = new();
    private static Mesh? _circle;

    /// <summary>Fills <paramref name="item"/> with the part's geometry; false when there is nothing to draw.</summary>
    public static bool Fill(ref DrawItem item, in SkeletonDrawItem part, Sprite? sprite)
    {
        var p = part.Part;
        var size = p.Size;
        // Colour and UVs are written before the kind is checked, so the item may have changed even
        // when the result is false.
        item.Color = part.Color;
        item.Uv = FullUv;
        switch (p.Kind)
        {
            case PartKind.Rectangle:
                item.Kind = DrawKind.Quad;
                item.Matrix = part.World;
                item.LocalRect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
                return true;
            case PartKind.Sprite:
                if (sprite == null || sprite.Texture.IsDestroyed) return false;
                item.Kind = DrawKind.Quad;
                item.Matrix = part.World;
                // Places the pivot at the bone-side origin: pivot (0.5, 0) and size (2, 4) give a
                // rect from (-1, 0) to (1, 4).
                var min = -sprite.Pivot * size;
                item.LocalRect = new Rect(min.X, min.Y, size.X, size.Y);
                item.Texture = sprite.Texture;
                item.Uv = sprite.UvRect;
                return true;
            case PartKind.Circle:
                item.Kind = DrawKind.Mesh;
                item.Mesh = Circle();
                // The scale comes first, so it acts in the part's own space before rotation and
                // placement. Unequal width and height give an ellipse, and the local rect stays
                // the unit square.
                item.Matrix = Matrix3x2.CreateScale(size) * part.World;
                item.LocalRect = new Rect(-0.5f, -0.5f, 1f, 1f);
                return true;
            case PartKind.Polygon:
                var mesh = Polygon(p);
                if (mesh.Triangles.Length == 0) return false;
                item.Kind = DrawKind.Mesh;
                item.Mesh = mesh;
                // Polygon points are used as they stand; Size has no effect on them.
                item.Matrix = part.World;
                item.LocalRect = Rect.FromMinMax(mesh.Bounds.Min, mesh.Bounds.Max);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A disc of diameter 1 around the origin.</summary>
    private static Mesh Circle()
    {
        if (_circle is { IsDestroyed: false }) return _circle;
        var vertices = new Vector2[CircleSegments + 1];
        var triangles = new int[CircleSegments * 3];
        for (var i = 0; i < CircleSegments; i++)
        {
            var (s, c) = MathF.SinCos(i * MathF.Tau / CircleSegments);
            vertices[i + 1] = new Vector2(c, s) * 0.5f;
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = i + 1;
            // The last triangle returns to the first rim vertex to close the disc: for i = 31 it
            // is 0, 32, 1. Vertex 0 is the centre, left at its default of zero.
            triangles[i * 3 + 2] = i + 1 == CircleSegments ? 1 : i + 2;
        }
        var mesh = new Mesh { Name = "skeleton circle" };
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        return _circle = mesh;
    }

    private static Mesh Polygon(SkeletonPart part)
    {
        if (PolygonMeshes.TryGetValue(part, out var cached) && !cached.IsDestroyed) return cached;
        var mesh = new Mesh { Name = "skeleton " + part.Name };
        mesh.Vertices = part.Points;
        mesh.Triangles = Triangulate(part.Points);
        // Replaces the entry of a destroyed mesh, where Add would throw on the existing key.
        PolygonMeshes.AddOrUpdate(part, mesh);
        return mesh;
    }

    /// <summary>Ear clipping of a simple outline (either winding); an outline it cannot clip keeps the triangles found.</summary>
    internal static int[] Triangulate(ReadOnlySpan<Vector2> points)
    {
        var n = points.Length;
        if (n < 3) return [];
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            // Sums twice the signed area, of which only the sign is used. The corners (0,0),
            // (1,0), (1,1) give 1, which is counter-clockwise with y up.
            area += a.X * b.Y - b.X * a.Y;
        }
        var ccw = area > 0;
        var left = new List<int>(n);
        for (var i = 0; i < n; i++) left.Add(i);
        var result = new List<int>((n - 2) * 3);
        // Each pass removes a corner or ends the loop, so this is only an upper bound on the
        // passes.
        var guard = n * n;
        while (left.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var k = 0; k < left.Count; k++)
            {
                // Neighbours come from the corners still left, wrapping at both ends. The corner
                // is an ear when it is convex for the outline's winding and no other remaining
                // corner lies in its triangle.
                int ia = left[(k + left.Count - 1) % left.Count], ib = left[k], ic = left[(k + 1) % left.Count];
                Vector2 a = points[ia], b = points[ib], c = points[ic];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (ccw ? cross <= 0 : cross >= 0) continue; // a reflex corner is no ear
                var inside = false;
                foreach (var j in left)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(points[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                left.RemoveAt(k);
                clipped = true;
                // Starts the scan again from the first corner, since the removal has changed the
                // neighbours.
                break;
            }
            if (!clipped) break;
        }
        // The last three corners form the final triangle, making n - 2 in all. When clipping
        // stopped early more than three remain, and this is skipped.
        if (left.Count == 3)
        {
            result.Add(left[0]);
            result.Add(left[1]);
            result.Add(left[2]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// A point is outside only when the edge tests give both signs, which works for either winding.
    /// A point on an edge counts as inside and so blocks the ear.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        var d1 = Side(a, b, p);
        var d2 = Side(b, c, p);
        var d3 = Side(c, a, p);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
