using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>The physics system's handle on one fixture: its collider and its cached distance proxies for queries.</summary>
internal sealed class FixtureRef
{
    public readonly Collider2D Collider;
    public readonly Fixture Fixture;
    public readonly DistanceProxy[] Proxies;
    /// <summary>The rounded part of the shape that counts as solid (a circle's radius; polygon skins do not count).</summary>
    public readonly float SolidRadius;
    public int QueryStamp;

    public FixtureRef(Collider2D collider, Fixture fixture)
    {
        Collider = collider;
        Fixture = fixture;
        var shape = fixture.Shape;
        Proxies = new DistanceProxy[shape.ChildCount];
        for (var i = 0; i < Proxies.Length; i++) Proxies[i] = new DistanceProxy(shape, i);
        SolidRadius = shape.ShapeType == ShapeType.Circle ? shape.Radius : 0f;
    }
}
