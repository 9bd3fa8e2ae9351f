namespace Velk.Fsm;

/// <summary>The steps of a state, called by its machine (or, for the fixed and late steps, by the owner).</summary>
public interface IStateMachineBaseNode
{
    void OnEnter();
    void OnExecute();
    void OnUpdate();
    void OnFixUpdate();
    void OnLateUpdate();
    void OnExit();
}
