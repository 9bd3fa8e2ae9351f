namespace Velk.Fsm;

/// <summary>Marks a class that owns a state machine; the machine hands its owner to every state it creates.</summary>
public interface IVelkMachineOwner
{
}
