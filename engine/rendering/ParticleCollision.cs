using System.Numerics;

namespace Engine;

/// <summary>Where a moving particle met a collider.</summary>
public readonly record struct ParticleHit(GameObject Object, Vector2 Point, Vector2 Normal);

/// <summary>
/// The world particles collide with. The physics world installs itself as <see cref="ParticleSystem.CollisionWorld"/>;
/// without one, particles pass through everything.
/// </summary>
public interface IParticleCollisionWorld
{
    /// <summary>The first collider of <paramref name="mask"/> on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    bool Cast(Vector2 from, Vector2 to, LayerMask mask, out ParticleHit hit);
}

/// <summary>
/// Implemented by components that want to hear of particle hits. The hit object's components are told
/// with the particle system's object; the particle system's own components are told with the hit object.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}
