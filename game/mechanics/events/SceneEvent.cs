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

    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => calls.Count + _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke(Type.EmptyTypes, Array.Empty<object?>());
        foreach (var l in _listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) { LogConsole.Exception(e, "[SceneEvent] a listener threw"); }
        }
    }
}
