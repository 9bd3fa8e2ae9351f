using Velk.EventSystem;

namespace Game.Events;

/// <summary>The actor entered a fail area.</summary>
public sealed class OnTriggerFailAreaEvent : EventBase
{
}
