using Velk.EventSystem;

namespace Game.Events;

/// <summary>Reserved; nothing sends it.</summary>
public sealed class GameStartPlayEvent : EventBase
{
}
