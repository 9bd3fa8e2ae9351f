using Engine;

namespace Game.ItemEvent;

/// <summary>
/// A one-shot trigger zone: the first owner in <see cref="state"/> that enters it moves to <see cref="newState"/>,
/// and the zone removes its own collider so it never acts again.
/// </summary>
public class StateTriggerSwitchStateHandle : Behaviour
{
    public int state;
    public int newState;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other == null) return;
        var owner = other.GetComponent<StateTriggerOwner>();
        if (owner == null || owner.CurrentState != state) return;
        owner.SetState(newState);
        var own = GetComponent<Collider2D>();
        if (own.IsAlive()) Destroy(own);
    }
}
