using Velk.EventSystem;

namespace Game.Events;

/// <summary>The vibration switch changed; nothing listens to it.</summary>
public sealed class VibrationToggleEvent : EventBase<bool>
{
    public bool isOn => Field1;
}
