using Engine;

namespace Velk.Fsm;

/// <summary>
/// A state bound to a scene transform. The machine creates states without arguments, so a class derived from
/// this one needs an argument-free constructor as well to be used as a state.
/// </summary>
public abstract class MonoBaseNode : StateNode
{
    protected Transform? _target;

    protected MonoBaseNode(Transform? target)
    {
        _target = target;
    }
}
