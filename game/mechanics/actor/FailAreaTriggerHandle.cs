using Engine;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;

namespace Game;

/// <summary>A fall out of the level: the fail sound, and for a living player character the fail-area event.</summary>
public class FailAreaTriggerHandle : Behaviour, IEventSender
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.IsAlive() || !other.GameObject.CompareTag("Player")) return;
        AudioManager.PlaySound("failed", 0.4f, -1, false, false);
        var actor = other.GameObject.GetComponent<ActorCtrl>();
        if (actor != null && !actor.IsDied) this.DispatchEvent(Witness<OnTriggerFailAreaEvent>._);
    }
}
