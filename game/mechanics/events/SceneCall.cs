using System.Reflection;
using Engine;

namespace Game;

/// <summary>
/// One listener of a <see cref="SceneEvent"/> wired in a level or panel object: a public method, by name, of an
/// object or component of the same prefab. The method takes no argument or exactly the event's arguments; it is
/// looked up once, at the first call. A call whose target is unset or gone is skipped.
/// </summary>
public sealed class SceneCall
{
    public EngineObject? target;
    public string method = "";

    private MethodInfo? _resolved;
    private Type? _resolvedFor;
    private bool _takesArguments;
    private bool _warned;

    /// <summary>Calls the method with <paramref name="args"/> (or none, when it takes none).</summary>
    internal void Invoke(Type[] argTypes, object?[] args)
    {
        var t = target;
        if (!t.IsAlive() || string.IsNullOrEmpty(method)) return;
        var type = t!.GetType();
        if (_resolvedFor != type)
        {
            _resolvedFor = type;
            _resolved = Find(type, argTypes, out _takesArguments);
            _warned = false;
        }
        if (_resolved == null)
        {
            if (!_warned) LogConsole.Warning($"[SceneEvent] {type.Name} has no public method '{method}' for this event; the listener is skipped");
            _warned = true;
            return;
        }
        try
        {
            _resolved.Invoke(t, _takesArguments ? args : null);
        }
        catch (TargetInvocationException e)
        {
            LogConsole.Exception(e.InnerException ?? e, $"[SceneEvent] {type.Name}.{method} threw");
        }
    }

    private MethodInfo? Find(Type type, Type[] argTypes, out bool takesArguments)
    {
        takesArguments = false;
        MethodInfo? none = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (argTypes.Length > 0 && Matches(ps, argTypes))
            {
                takesArguments = true;
                return m;
            }
        }
        return none;
    }

    private static bool Matches(ParameterInfo[] ps, Type[] argTypes)
    {
        if (ps.Length != argTypes.Length) return false;
        for (var i = 0; i < ps.Length; i++)
            if (!ps[i].ParameterType.IsAssignableFrom(argTypes[i])) return false;
        return true;
    }
}
