using Velk.EventSystem;

namespace Game.Events;

/// <summary>Asks the play controller to enter the named play state.</summary>
public sealed class SwitchGameStateEvent : EventBase<string>
{
    public string NewState => Field1;
}
