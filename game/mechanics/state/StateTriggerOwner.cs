using Engine;

namespace Game.ItemEvent;

/// <summary>Gives a moving object a small integer state that trigger zones read and change; 0 from its start.</summary>
public class StateTriggerOwner : Behaviour
{
    [NonSerialized] private int _currentState;

    public int CurrentState => _currentState;

    protected override void Start() => _currentState = 0;

    public void SetState(int state) => _currentState = state;
}
