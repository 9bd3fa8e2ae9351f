using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine;

/// <summary>
/// A closed outline of <see cref="Points"/> (local units, shifted by <see cref="Collider2D.Offset"/>). Concave
/// outlines are split into convex pieces; an outline that crosses itself is replaced by its convex hull, with a warning.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [Stored] private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>A copy of the outline; setting it copies the given points.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone();
            MarkGeometryDirty();
        }
    }

    public int PointCount => _points.Length;

    internal override void OnValuesLoaded()
    {
        _points ??= Array.Empty<Vector2>();
        base.OnValuesLoaded();
    }

    internal override void BuildShapes(in Matrix3x2 toOwner, List<Shape> shapes)
    {
        if (_points.Length < 3)
        {
            LogConsole.Warning($"[PolygonCollider2D] '{Name}' needs at least 3 points, has {_points.Length}");
            return;
        }
        Span<Vector2> pts = _points.Length <= 64 ? stackalloc Vector2[_points.Length] : new Vector2[_points.Length];
        for (var i = 0; i < _points.Length; i++) pts[i] = _points[i] + Offset;
        AddPolygon(pts, toOwner, shapes);
    }
}
