using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine;

/// <summary>A circle of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the larger scale axis sizes it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Stored] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            var v = MathF.Abs(value);
            if (_radius != v) { _radius = v; MarkGeometryDirty(); }
        }
    }

    internal override void OnValuesLoaded()
    {
        _radius = MathF.Abs(_radius);
        base.OnValuesLoaded();
    }

    internal override void BuildShapes(in Matrix3x2 toOwner, List<Shape> shapes) => AddCircle(Offset, _radius, toOwner, shapes);
}
