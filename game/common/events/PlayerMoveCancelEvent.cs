using Velk.EventSystem;

namespace Game.Events;

/// <summary>A move control was released.</summary>
public sealed class PlayerMoveCancelEvent : EventBase
{
}
