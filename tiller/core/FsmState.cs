namespace Tiller;

/// <summary>A state of <see cref="Fsm{T}"/>. The machine creates states itself, so a state needs a constructor without arguments.</summary>
public abstract class FsmState<T>
{
    public Fsm<T> CurrFsm { get; set; } = null!;

    public virtual void OnEnter(object[] args) { }

    public virtual void OnUpdate() { }

    public virtual void OnLeave() { }

    public virtual void OnDestroy() { }
}
