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

    private readonly ListenerList<Action<T>> _listeners = new();
    private readonly object?[] _args = new object?[1];

    public int ListenerCount => calls.Count + _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (calls.Count > 0)
        {
            _args[0] = value;
            for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke(ArgTypes, _args);
            _args[0] = null;
        }
        foreach (var l in _listeners.Snapshot())
        {
            try { l(value); }
            catch (Exception e) { LogConsole.Exception(e, "[SceneEvent] a listener threw"); }
        }
    }
}
