using Velk.EventSystem;

namespace Game.Events;

/// <summary>Dive control pressed (true) or released (false).</summary>
public sealed class PlayerDiveEvent : EventBase<bool>
{
    public bool isDown => Field1;
}
