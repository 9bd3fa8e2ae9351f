using Engine;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// A trap with its own trigger: the player's character (an object on the layer "Actor" tagged "Player") entering it
/// dies, is thrown upwards, and half a second of game time later the trap event fails the attempt. It fires once
/// per level instance. Main thread only.
/// </summary>
public class OnTriggerTrapHandle : Behaviour, IEventSender
{
    public ActorCtrl? actor;
    public ParticleSystem? knock;
    public bool isDead;

    protected override void Start()
    {
        if (actor.IsAlive()) return;
        actor = GameObject.FindFirstOfType<ActorCtrl>();
        if (actor == null)
        {
            LogConsole.Warning("[OnTriggerTrapHandle] no ActorCtrl in the scene; the trap is switched off");
            Enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.IsAlive()) return;
        var go = other.GameObject;
        if (Layers.LayerToName(go.Layer) == "Actor" && go.CompareTag("Player")) PlayKnock(other);
    }

    public void PlayKnock(Collider2D? other)
    {
        if (isDead) return;
        isDead = true;
        TrapReaction.Play(actor, knock);
        TriggerTrapFailed().Forget();
    }

    public Task TriggerTrapFailed() => TrapReaction.Fail(this, this);
}
