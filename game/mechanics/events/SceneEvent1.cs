using Engine;

namespace Game;

/// <summary>
/// A scene event with one argument (a transform, a point, a collider, a collision record): wired listeners take the
/// argument or nothing; see <see cref="SceneEvent"/>. Main thread only.
/// </summary>
public class SceneEvent<T>
{
    private static readonly Type[] ArgTypes = [typeof(T)];

    public List<SceneCall> calls = new();

    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;
    private readonly object?[] _args = new object?[1];

    public int ListenerCount => calls.Count + _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<T> listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (calls.Count > 0)
        {
            _args[0] = value;
            for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke(ArgTypes, _args);
            _args[0] = null;
        }
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { LogConsole.Exception(e, "[SceneEvent] a listener threw"); }
        }
    }
}
