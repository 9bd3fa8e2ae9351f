using Velk.EventSystem;

namespace Game.Events;

/// <summary>The actor touched a trap.</summary>
public sealed class OnTriggerTrapEvent : EventBase
{
}
