using System.Numerics;

namespace Engine;

/// <summary>
/// The physics world as particle systems see it (the default <see cref="ParticleSystem.CollisionWorld"/>): a
/// particle's move is a ray against the colliders of its mask, triggers left out (particles bounce off solid
/// things only), and every hit is told to the <see cref="IParticleContactHandler"/>s through
/// <see cref="ParticleContacts.Report"/>. Until the physics world exists there is nothing to hit, and none is
/// made for particles. Main thread only.
/// </summary>
internal sealed class PhysicsParticleWorld : IParticleCollisionWorld
{
    public static readonly PhysicsParticleWorld Instance = new();

    public bool Cast(Vector2 from, Vector2 to, LayerMask mask, out ParticleHit hit)
    {
        hit = default;
        if (PhysicsSystem.Current == null) return false;
        var triggers = PhysicsWorld.QueriesHitTriggers;
        CastHit2D cast;
        try
        {
            PhysicsWorld.QueriesHitTriggers = false;
            if (!ParticleContacts.TestMove(from, to, 0f, mask, out cast)) return false;
        }
        finally
        {
            PhysicsWorld.QueriesHitTriggers = triggers;
        }
        var collider = cast.Collider!;
        hit = new ParticleHit(collider.GameObject, cast.Point, cast.Normal) { Collider = collider };
        return true;
    }

    public void Reported(GameObject source, in ParticleHit hit)
    {
        if (hit.Collider is Collider2D collider) ParticleContacts.Report(source, collider);
    }
}
