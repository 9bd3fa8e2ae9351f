using Velk.EventSystem;

namespace Game.Events;

/// <summary>A hint was used in the current level.</summary>
public sealed class UseTipsEvent : EventBase
{
}
