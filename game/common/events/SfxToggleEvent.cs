using Velk.EventSystem;

namespace Game.Events;

/// <summary>The sound-effect switch changed.</summary>
public sealed class SfxToggleEvent : EventBase<bool>
{
    public bool isOn => Field1;
}
