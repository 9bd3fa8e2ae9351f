namespace Engine;

/// <summary>
/// Listeners kept in the order they were added, for an event that calls them all: a call runs over
/// <see cref="Snapshot"/>, so listeners added or removed during a call take effect from the next one. The UI's
/// and the scenes' events keep their listeners here. Main thread only.
/// </summary>
public sealed class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    private TListener[] _snapshot = Array.Empty<TListener>();
    private bool _changed;

    public int Count => _listeners.Count;

    public void Add(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void Remove(TListener listener) => _changed |= _listeners.Remove(listener);

    public void Clear()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>The listeners as they stand when a call starts; the array is reused until the list changes.</summary>
    public TListener[] Snapshot()
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        return _snapshot;
    }
}
