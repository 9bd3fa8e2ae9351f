using Velk.EventSystem;

namespace Game.Events;

/// <summary>Play resumed (pause state on exit, and after a reset rebuilt the level).</summary>
public sealed class GameResumeEvent : EventBase
{
}
