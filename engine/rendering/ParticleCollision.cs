using System.Numerics;

namespace Engine;

/// <summary>
/// Where a moving particle met a collider. <see cref="Collider"/> is the collider component when the world knows it
/// (the physics world always does).
/// </summary>
public readonly record struct ParticleHit(GameObject Object, Vector2 Point, Vector2 Normal)
{
    public Component? Collider { get; init; }
}

/// <summary>
/// The world particles collide with. The physics world is the default (<see cref="ParticleSystem.CollisionWorld"/>);
/// without one, particles pass through everything.
/// </summary>
public interface IParticleCollisionWorld
{
    /// <summary>The first collider of <paramref name="mask"/> on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    bool Cast(Vector2 from, Vector2 to, LayerMask mask, out ParticleHit hit);

    /// <summary>Told of every hit after the particle system's own handlers, so the world can tell its side.</summary>
    void Reported(GameObject source, in ParticleHit hit) { }
}

/// <summary>
/// Implemented by components that want to hear of particle hits. The hit object's components are told
/// with the particle system's object; the particle system's own components are told with the hit object.
/// </summary>
public interface IParticleCollisionHandler
{
    void OnParticleCollision(GameObject other);
}
