using Velk.EventSystem;

namespace Game.Events;

/// <summary>Play paused (sent by the pause state on entry).</summary>
public sealed class GamePauseEvent : EventBase
{
}
