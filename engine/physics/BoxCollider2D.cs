/*
 * Describes a box by a size kept non-negative, in the setter and again after loading, and turns it
 * into one polygon mapped into the owner's space when shapes are built.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine;

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, in the object's local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Stored] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            var v = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            if (_size != v) { _size = v; MarkGeometryDirty(); }
        }
    }

    internal override void OnValuesLoaded()
    {
        _size = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y));
        base.OnValuesLoaded();
    }

    internal override void BuildShapes(in Matrix3x2 toOwner, List<Shape> shapes)
    {
        // Size (2, 1) with offset (1, 0) gives corners from (0, -0.5) to (2, 0.5).
        var h = _size * 0.5f;
        var o = Offset;
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y),
        };
        AddPolygon(corners, toOwner, shapes);
    }
}
