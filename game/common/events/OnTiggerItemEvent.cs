using Velk.EventSystem;

namespace Game.Events;

/// <summary>Fires the item executors that listen for the id.</summary>
public sealed class OnTiggerItemEvent : EventBase<int>
{
    public int EventId => Field1;
}
