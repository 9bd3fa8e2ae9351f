namespace Velk.Fsm;

/// <summary>Marks a state machine.</summary>
public interface IVelkMachine
{
}
