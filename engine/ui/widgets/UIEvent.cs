namespace Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners added or removed during a call take
/// effect from the next call; an exception in one is logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) { LogConsole.Exception(e, "[UIEvent] a listener threw"); }
        }
    }
}

/// <summary>A list of listeners taking one value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.Snapshot())
        {
            try { l(value); }
            catch (Exception e) { LogConsole.Exception(e, "[UIEvent] a listener threw"); }
        }
    }
}
