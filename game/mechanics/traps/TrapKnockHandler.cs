using Engine;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// The one trap reaction of a level that many caltrops share: <see cref="TrapKnockBinder"/>s add
/// <see cref="PlayKnock"/> to the entries of their trigger relays. It fires once per level instance, however many
/// caltrops are touched. Main thread only.
/// </summary>
public class TrapKnockHandler : Behaviour, IEventSender
{
    public ActorCtrl? actor;
    public ParticleSystem? knock;
    [Stored] private bool _hasTriggered;

    public bool HasTriggered => _hasTriggered;

    protected override void Start()
    {
        if (!actor.IsAlive()) actor = GameObject.FindFirstOfType<ActorCtrl>();
        if (actor == null) LogConsole.Warning("[TrapKnockHandler] no ActorCtrl in the scene; caltrops only fail the attempt");
    }

    /// <summary>Entry of a relay's <c>onEnter</c>; the collider is not looked at.</summary>
    public void PlayKnock(Collider2D? other)
    {
        if (_hasTriggered) return;
        _hasTriggered = true;
        if (!actor.IsAlive()) actor = GameObject.FindFirstOfType<ActorCtrl>();
        TrapReaction.Play(actor, knock);
        TriggerTrapFailed().Forget();
    }

    public Task TriggerTrapFailed() => TrapReaction.Fail(this, this);
}
