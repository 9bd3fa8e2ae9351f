using Engine;

namespace Game.ItemEvent;

/// <summary>An executor zone that starts its run when an owner in <see cref="state"/> enters its trigger.</summary>
public class StateTriggerDisplayHandle : BaseItemExecutor
{
    public int state;

    public int State => state;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other == null) return;
        var owner = other.GetComponent<StateTriggerOwner>();
        if (owner != null && owner.CurrentState == state) Execute();
    }
}
