namespace Velk.Fsm;

/// <summary>
/// Declares a state class: the owner class it belongs to, its state name and whether it is the owner's default
/// state. Read by <see cref="StateMachine.Apply"/> (an annotation on a base class counts).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class StateMachineNode : Attribute
{
    public StateMachineNode(Type owner, string stateName, bool isDefault = false)
    {
        Owner = owner;
        State_Name = stateName;
        IsDefault = isDefault;
    }

    public Type Owner { get; }

    public string State_Name { get; }

    public bool IsDefault { get; set; }
}
