using Engine;

namespace Game.Level;

/// <summary>
/// A water body's trigger of a level object: a character whose own collider enters it swims, and leaving it
/// ends the swim. Stands in for the scene-event wiring of a trigger relay.
/// </summary>
public class WaterAreaTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.IsAlive() && other.GameObject.GetComponent<ActorCtrl>() is { } actor) actor.EnterWater(other);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.IsAlive() && other.GameObject.GetComponent<ActorCtrl>() is { } actor) actor.ExitWater(other);
    }
}
