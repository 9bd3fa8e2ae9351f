using System.Numerics;

namespace Engine;

/// <summary>
/// The hook for particle systems that collide with the world. A particle system moves each colliding particle
/// from one point to the next through <see cref="TestMove"/>; on a hit it may bounce or kill the particle from the
/// returned hit, and <see cref="Report"/> tells the behaviours (<see cref="IParticleContactHandler"/>) on the hit
/// collider's object and on its body's object, then those on the particle system's own object.
/// </summary>
public static class ParticleContacts
{
    /// <summary>Sweeps a particle of <paramref name="radius"/> (0 for a point) from one position to the next.</summary>
    public static bool TestMove(Vector2 from, Vector2 to, float radius, LayerMask mask, out CastHit2D hit)
    {
        var delta = to - from;
        var length = delta.Length();
        hit = radius > 0f
            ? PhysicsWorld.CircleCast(from, radius, delta, length, mask)
            : PhysicsWorld.RayCast(from, delta, length, mask);
        return hit.Hit;
    }

    /// <summary>Delivers one particle contact; returns how many handlers heard it.</summary>
    public static int Report(GameObject source, Collider2D collider)
    {
        if (!source.IsAlive() || !collider.IsAlive()) return 0;
        var count = DeliverTo(collider.GameObject, source, collider);
        var body = collider.AttachedBody;
        if (body != null && body.GameObject != collider.GameObject) count += DeliverTo(body.GameObject, source, collider);
        if (source != collider.GameObject) count += DeliverTo(source, source, collider);
        return count;
    }

    private static int DeliverTo(GameObject go, GameObject source, Collider2D collider)
    {
        if (!go.ActiveInHierarchy) return 0;
        var count = 0;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IParticleContactHandler handler || comps[i] is Behaviour { IsActiveAndEnabled: false } || comps[i].IsDestroyed) continue;
            try
            {
                handler.OnParticleContact(source, collider);
                count++;
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[{comps[i].GetType().Name}] OnParticleContact on '{go.Name}' threw");
            }
        }
        return count;
    }
}
