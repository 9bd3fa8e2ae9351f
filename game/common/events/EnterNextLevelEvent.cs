using Velk.EventSystem;

namespace Game.Events;

/// <summary>Go on to the level after the one just won.</summary>
public sealed class EnterNextLevelEvent : EventBase
{
}
