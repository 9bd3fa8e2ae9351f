using Velk.EventSystem;

namespace Game.Events;

/// <summary>The music switch changed.</summary>
public sealed class MusicToggleEvent : EventBase<bool>
{
    public bool isOn => Field1;
}
