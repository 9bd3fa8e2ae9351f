using Velk.EventSystem;

namespace Game.Events;

/// <summary>Purchases were restored.</summary>
public sealed class OnRestoreSuccessEvent : EventBase
{
}
