using Velk.EventSystem;

namespace Game.Events;

/// <summary>Jump pressed.</summary>
public sealed class PlayerJumpEvent : EventBase
{
}
