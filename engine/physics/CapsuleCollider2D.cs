/*
 * Builds a capsule from up to three shapes: a box for the straight middle and a circle at each
 * end. Changes to size or direction only mark the geometry dirty; BuildShapes later derives the
 * parts from the current values.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine;

/// <summary>
/// A rectangle with round ends filling <see cref="Size"/>; the ends are on the long side given by
/// <see cref="Direction"/>. A capsule whose short side is the longer one becomes a circle.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [Stored] private Vector2 _size = new(0.5f, 1f);
    [Stored] private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => _size;
        set
        {
            var v = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            if (_size != v) { _size = v; MarkGeometryDirty(); }
        }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; MarkGeometryDirty(); } }
    }

    internal override void OnValuesLoaded()
    {
        _size = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y));
        base.OnValuesLoaded();
    }

    internal override void BuildShapes(in Matrix3x2 toOwner, List<Shape> shapes)
    {
        var vertical = _direction == CapsuleDirection2D.Vertical;
        var length = vertical ? _size.Y : _size.X;
        var width = vertical ? _size.X : _size.Y;
        var r = width * 0.5f;
        // Distance from the centre to each end circle's centre: the default 0.5 by 1 gives r 0.25
        // and half 0.25. A vertical 2 by 1 gives 0.5 - 1, held at 0, and so a circle of radius 1.
        var half = MathF.Max(0f, length * 0.5f - r);
        var o = Offset;
        if (half <= 1e-5f)
        {
            AddCircle(o, MathF.Max(r, length * 0.5f), toOwner, shapes);
            return;
        }
        var axis = vertical ? new Vector2(0, 1) : new Vector2(1, 0);
        var side = vertical ? new Vector2(1, 0) : new Vector2(0, 1);
        Span<Vector2> box = stackalloc Vector2[4]
        {
            o - axis * half - side * r, o - axis * half + side * r, o + axis * half + side * r, o + axis * half - side * r,
        };
        // With zero width the box has no area and the circles no radius, so no shape is added.
        AddPolygon(box, toOwner, shapes);
        // AddCircle scales by the larger axis, so under uneven scale the ends can be wider than
        // the box.
        AddCircle(o + axis * half, r, toOwner, shapes);
        AddCircle(o - axis * half, r, toOwner, shapes);
    }
}
