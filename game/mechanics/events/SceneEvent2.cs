/*
 * Raises a two-argument event in two passes: first the wired calls in list order, through a shared
 * object array, then the listeners added from code, called directly with typed values.
 */
using Engine;

namespace Game;

/// <summary>A scene event with two arguments (a transform and a point); see <see cref="SceneEvent"/>.</summary>
public class SceneEvent<T1, T2>
{
    private static readonly Type[] ArgTypes = [typeof(T1), typeof(T2)];

    public List<SceneCall> calls = new();

    private readonly ListenerList<Action<T1, T2>> _listeners = new();
    private readonly object?[] _args = new object?[2];

    public int ListenerCount => calls.Count + _listeners.Count;

    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        if (calls.Count > 0)
        {
            _args[0] = a;
            _args[1] = b;
            for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke(ArgTypes, _args);
            // Clears the reused array so it does not keep the last arguments reachable between
            // raises.
            _args[0] = _args[1] = null;
        }
        // The try sits inside the loop, so one throwing listener is logged and the next still
        // runs.
        foreach (var l in _listeners.Snapshot())
        {
            try { l(a, b); }
            catch (Exception e) { LogConsole.Exception(e, "[SceneEvent] a listener threw"); }
        }
    }
}
