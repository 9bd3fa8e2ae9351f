namespace Velk.EventSystem;

/// <summary>Marks a class whose objects dispatch events (<see cref="EventDispatcher.DispatchEvent{TEvent}"/>).</summary>
public interface IEventSender
{
}
