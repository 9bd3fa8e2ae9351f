namespace Engine;

/// <summary>
/// Implemented by behaviours that want to hear of particles hitting their object's colliders. Called on the main
/// thread by the particle system, through <see cref="ParticleContacts"/>.
/// </summary>
public interface IParticleContactHandler
{
    /// <param name="source">The object of the particle system whose particle hit.</param>
    /// <param name="collider">The collider the particle hit.</param>
    void OnParticleContact(GameObject source, Collider2D collider);
}
