using Engine;

namespace Game;

/// <summary>
/// A scene event without arguments: the listeners wired in the level or panel object (<see cref="calls"/>), then
/// those added by code, called in order on <see cref="Invoke"/>. An unset listener is skipped and a throwing one is
/// logged without stopping the others. Listeners added or removed during a call take effect from the next call.
/// Main thread only.
/// </summary>
public class SceneEvent
{
    public List<SceneCall> calls = new();

    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int ListenerCount => calls.Count + _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke()
    {
        for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke(Type.EmptyTypes, Array.Empty<object?>());
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { LogConsole.Exception(e, "[SceneEvent] a listener threw"); }
        }
    }
}
