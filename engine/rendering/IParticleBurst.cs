namespace Engine.Feedback;

/// <summary>Something that emits a burst of particles.</summary>
public interface IParticleBurst
{
    void Burst(int count);
}
