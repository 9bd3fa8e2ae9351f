using Engine;
using Game.Common;

namespace Game;

/// <summary>A hook for particles hitting its object in level 31: it only logs.</summary>
public class Level31OnParticalTrigger : Behaviour, IParticleCollisionHandler
{
    public void OnParticleCollision(GameObject other) => LogConsole.Info("Trigger Particle");
}
