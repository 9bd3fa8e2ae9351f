using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine;

/// <summary>An open line through <see cref="Points"/> (local units, shifted by <see cref="Collider2D.Offset"/>).
/// It collides from both sides and contains no points.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [Stored] private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>A copy of the line's points; setting it copies the given points.</summary>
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

    public bool SetPoints(IReadOnlyList<Vector2> points)
    {
        if (points == null || points.Count < 2)
        {
            LogConsole.Warning($"[EdgeCollider2D] '{Name}' needs at least 2 points");
            return false;
        }
        var copy = new Vector2[points.Count];
        for (var i = 0; i < copy.Length; i++) copy[i] = points[i];
        _points = copy;
        MarkGeometryDirty();
        return true;
    }

    internal override void OnValuesLoaded()
    {
        _points ??= Array.Empty<Vector2>();
        base.OnValuesLoaded();
    }

    internal override void BuildShapes(in Matrix3x2 toOwner, List<Shape> shapes)
    {
        if (_points.Length < 2)
        {
            LogConsole.Warning($"[EdgeCollider2D] '{Name}' needs at least 2 points, has {_points.Length}");
            return;
        }
        AddChain(_points, Offset, toOwner, shapes);
    }
}
