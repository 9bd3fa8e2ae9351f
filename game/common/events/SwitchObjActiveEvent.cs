using Velk.EventSystem;

namespace Game.Events;

/// <summary>Shows or hides a level's panel feature.</summary>
public sealed class SwitchObjActiveEvent : EventBase<bool>
{
    public bool isShow => Field1;
}
