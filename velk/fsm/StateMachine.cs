using System.Reflection;

namespace Velk.Fsm;

/// <summary>
/// Named states of one owner. The owner injects its state classes, applies (registers the classes that name it and
/// enters the last default among them), then switches by name with <see cref="Enter"/> and ticks with
/// <see cref="Update"/> once per frame. Every entry creates a new state object; entering the running state's
/// name only runs its execute step. Main thread only.
/// </summary>
public class StateMachine : IVelkMachine, IDisposable
{
    private readonly IVelkMachineOwner _owner;
    private IStateMachineBaseNode? _currentNode;
    private readonly List<Type> _cache;
    private readonly Dictionary<string, Type> nodes;

    public StateMachine(IVelkMachineOwner owner)
    {
        _owner = owner;
        _cache = new List<Type>();
        nodes = new Dictionary<string, Type>(StringComparer.Ordinal);
    }

    public IVelkMachineOwner Owner => _owner;

    /// <summary>Remembers state classes, in order and without duplicates; nothing is registered yet.</summary>
    public void Inject(params Type[] states)
    {
        foreach (var type in states)
            if (!_cache.Contains(type)) _cache.Add(type);
    }

    /// <summary>Registers the injected classes that name <paramref name="ownerType"/> and enters the last default one.</summary>
    public void Apply(Type ownerType)
    {
        var defaultName = string.Empty;
        foreach (var type in _cache)
        {
            var node = type.GetCustomAttribute<StateMachineNode>(inherit: true);
            if (node == null || node.Owner != ownerType) continue;
            if (nodes.ContainsKey(node.State_Name)) continue;
            nodes.Add(node.State_Name, type);
            if (node.IsDefault) defaultName = node.State_Name;
        }
        if (defaultName.Length > 0) Enter(defaultName);
    }

    public IStateMachineBaseNode? GetCurrent() => _currentNode;

    /// <summary>True when the current state's class has the simple name of the class registered under <paramref name="stateName"/>.</summary>
    public virtual bool IsRunning(string stateName)
    {
        if (_currentNode == null || !nodes.TryGetValue(stateName, out var type)) return false;
        return string.Equals(type.Name, _currentNode.GetType().Name, StringComparison.Ordinal);
    }

    public virtual void Enter(string stateName)
    {
        if (IsRunning(stateName))
        {
            Execute();
            return;
        }
        if (!nodes.TryGetValue(stateName, out var type)) return;
        var next = (StateNode)Activator.CreateInstance(type)!;
        next._owner = _owner;
        _currentNode?.OnExit();
        _currentNode = next;
        next.OnEnter();
    }

    public virtual void Update() => _currentNode?.OnUpdate();

    public virtual void Execute() => _currentNode?.OnExecute();

    /// <summary>Forgets the registered names; the current state stays current and gets no exit.</summary>
    public virtual void Dispose()
    {
        nodes.Clear();
    }
}
