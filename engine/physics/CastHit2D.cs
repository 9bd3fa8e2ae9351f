using System.Numerics;

namespace Engine;

/// <summary>
/// The result of a ray or shape cast. <see cref="Collider"/> is null when nothing was hit (the value then tests false).
/// <see cref="Distance"/> is along the cast from its origin; <see cref="Fraction"/> is that distance over the cast's length.
/// </summary>
public readonly record struct CastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider != null;

    public Rigidbody2D? Rigidbody => Collider?.AttachedBody;

    public Transform? Transform => Collider?.Transform;

    public static implicit operator bool(CastHit2D hit) => hit.Collider != null;
}
