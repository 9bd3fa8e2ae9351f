namespace Velk.Fsm;

/// <summary>
/// Base of a state. The machine creates a new object at every entry (argument-free constructor) and sets
/// <see cref="_owner"/> before <see cref="OnEnter"/>; states cast it to their owner's class.
/// </summary>
public abstract class StateNode : IStateMachineBaseNode
{
    protected internal IVelkMachineOwner? _owner;

    protected StateNode()
    {
    }

    public void SetOwner(IVelkMachineOwner owner) => _owner = owner;

    public virtual void OnEnter() { }
    public virtual void OnExecute() { }
    public virtual void OnUpdate() { }
    public virtual void OnFixUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnExit() { }
}
