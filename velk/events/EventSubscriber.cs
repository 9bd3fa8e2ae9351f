namespace Velk.EventSystem;

/// <summary>
/// A component's holder of its event subscriptions: <see cref="Subscribe{T}"/> registers handlers for any classes,
/// <see cref="Dispose"/> drops all of them at once and leaves the subscriber ready for new subscriptions.
/// Not tied to its owner's life: handlers stay registered until disposed. Main thread only.
/// </summary>
public class EventSubscriber : IDisposable
{
    private readonly List<(Type Type, object Handler)> _subscriptions;

    public EventSubscriber()
    {
        _subscriptions = new List<(Type, object)>();
    }

    public void Subscribe<T>(Action<T> handler) where T : class, IEvent, new()
    {
        _subscriptions.Add((typeof(T), handler));
        EventDispatcher.Register(typeof(T), handler);
    }

    public virtual void Dispose()
    {
        foreach (var (type, handler) in _subscriptions)
            EventDispatcher.Unregister(type, handler);
        _subscriptions.Clear();
    }
}
