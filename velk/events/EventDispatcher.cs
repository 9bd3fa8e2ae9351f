using System.Runtime.CompilerServices;
using Engine;

namespace Velk.EventSystem;

/// <summary>
/// The game's one synchronous event bus. <c>DispatchEvent</c> (offered on every <see cref="IEventSender"/>) takes an
/// event object of the class from the pool, fills it, calls every handler registered for exactly that class in
/// registration order, and returns the object to the pool when the dispatch ends.
/// <para>
/// Re-entrance: a handler may dispatch again (any class, also its own). While a class is being dispatched its
/// handler list is never changed; registrations and removals for it are queued and applied, with warnings, when
/// its outermost dispatch ends, so the list is walked in place. A handler that throws ends that dispatch only.
/// </para>
/// Main thread only; no locks.
/// </summary>
public static class EventDispatcher
{
    private static readonly Dictionary<Type, List<object>> _actions = new();
    private static readonly EventPool _pool = new();
    // How many dispatches of each class are running; a class is idle when its count is 0.
    private static readonly Dictionary<Type, ExecutionState> _executingTypes = new();
    private static readonly Dictionary<Type, List<object>> _pendingRegisters = new();
    private static readonly Dictionary<Type, List<object>> _pendingUnregisters = new();

    static EventDispatcher()
    {
        // A reset engine is a fresh run: no handler of the old run stays registered. Lists are emptied in place,
        // since each event class keeps a reference to its own list.
        EngineLoop.AfterReset += () =>
        {
            foreach (var list in _actions.Values) list.Clear();
            foreach (var list in _pendingRegisters.Values) list.Clear();
            foreach (var list in _pendingUnregisters.Values) list.Clear();
            foreach (var state in _executingTypes.Values)
            {
                state.Depth = 0;
                state.HasPending = false;
            }
        };
    }

    /// <summary>The handler lists by event class (framework-internal).</summary>
    internal static IReadOnlyDictionary<Type, List<object>> Actions => _actions;

    /// <summary>The pool every dispatched event comes from (framework-internal).</summary>
    internal static EventPool Pool => _pool;

    public static void DispatchEvent<TEvent>(this IEventSender sender, TEvent witness)
        where TEvent : class, IEventBase, new()
        => DoFire(sender, _pool.Get(witness));

    public static void DispatchEvent<TEvent, TParam1>(this IEventSender sender, TEvent witness, TParam1 param1)
        where TEvent : class, IEventBase<TParam1>, new()
        => DoFire(sender, _pool.Get(witness, param1));

    public static void DispatchEvent<TEvent, TParam1, TParam2>(this IEventSender sender, TEvent witness, TParam1 param1, TParam2 param2)
        where TEvent : class, IEventBase<TParam1, TParam2>, new()
        => DoFire(sender, _pool.Get(witness, param1, param2));

    public static void DispatchEvent<TEvent, TParam1, TParam2, TParam3>(this IEventSender sender, TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3)
        where TEvent : class, IEventBase<TParam1, TParam2, TParam3>, new()
        => DoFire(sender, _pool.Get(witness, param1, param2, param3));

    public static void DispatchEvent<TEvent, TParam1, TParam2, TParam3, TParam4>(this IEventSender sender, TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4)
        where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4>, new()
        => DoFire(sender, _pool.Get(witness, param1, param2, param3, param4));

    public static void DispatchEvent<TEvent, TParam1, TParam2, TParam3, TParam4, TParam5>(this IEventSender sender, TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4, TParam5 param5)
        where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4, TParam5>, new()
        => DoFire(sender, _pool.Get(witness, param1, param2, param3, param4, param5));

    public static void DispatchEvent<TEvent, TParam1, TParam2, TParam3, TParam4, TParam5, TParam6>(this IEventSender sender, TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4, TParam5 param5, TParam6 param6)
        where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4, TParam5, TParam6>, new()
        => DoFire(sender, _pool.Get(witness, param1, param2, param3, param4, param5, param6));

    public static void DispatchEvent<TEvent, TParam1, TParam2, TParam3, TParam4, TParam5, TParam6, TParam7>(this IEventSender sender, TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4, TParam5 param5, TParam6 param6, TParam7 param7)
        where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4, TParam5, TParam6, TParam7>, new()
        => DoFire(sender, _pool.Get(witness, param1, param2, param3, param4, param5, param6, param7));

    /// <summary>Adds a handler of <paramref name="type"/>; queued while that class is being dispatched.</summary>
    internal static void Register(Type type, object action)
    {
        if (IsExecuting(type))
        {
            GetList(_pendingRegisters, type).Add(action);
            _executingTypes[type].HasPending = true;
            return;
        }
        ActionsOf(type).Add(action);
    }

    /// <summary>Removes the first equal handler of <paramref name="type"/>; queued while that class is being dispatched.</summary>
    internal static void Unregister(Type type, object action)
    {
        if (IsExecuting(type))
        {
            GetList(_pendingUnregisters, type).Add(action);
            _executingTypes[type].HasPending = true;
            return;
        }
        if (_actions.TryGetValue(type, out var list)) list.Remove(action);
    }

    /// <summary>True while a dispatch of <paramref name="type"/> is running (framework-internal).</summary>
    internal static bool IsExecuting(Type type) => _executingTypes.TryGetValue(type, out var state) && state.Depth > 0;

    private static void DoFire<TEvent>(IEventSender sender, TEvent arg) where TEvent : class, IEvent
    {
        var state = Slot<TEvent>.State ?? Bind<TEvent>();
        var actions = state.Actions;
        if (actions == null)
        {
            _pool.Recycle(arg);
            return;
        }

        state.Depth++;
        try
        {
            // Safe to walk in place: changes to this list are queued while this class is being dispatched.
            for (var i = 0; i < actions.Count; i++)
            {
                // Only Subscribe<T> registers, with an Action<T> for class T; anything else is skipped.
                var entry = actions[i];
                if (entry != null && entry.GetType() == typeof(Action<TEvent>)) Unsafe.As<Action<TEvent>>(entry)(arg);
            }
        }
        catch (Exception e)
        {
            LogConsole.Error("EventDispatcher: Error firing event: " + e.Message);
            LogConsole.Error("EventDispatcher: Error firing event: " + typeof(TEvent).Name);
        }

        // Every exception is caught above, so this always runs once the walk has ended.
        if (state.Depth > 1)
        {
            state.Depth--;
        }
        else
        {
            state.Depth = 0;
            if (state.HasPending)
            {
                state.HasPending = false;
                ProcessPendingOperations(typeof(TEvent));
            }
        }
        _pool.Recycle(arg);
    }

    private static void ProcessPendingOperations(Type eventType)
    {
        var registers = 0;
        var unregisters = 0;
        var name = eventType.Name;

        if (_pendingRegisters.TryGetValue(eventType, out var pendingRegisters))
        {
            registers = pendingRegisters.Count;
            var list = ActionsOf(eventType);
            foreach (var action in pendingRegisters)
            {
                LogConsole.Warning("EventDispatcher: Processing pending register - Event: '" + name + "', Target: '" + GetTargetName(action) + "'");
                list.Add(action);
            }
            pendingRegisters.Clear();
            _pendingRegisters.Remove(eventType);
        }

        if (_pendingUnregisters.TryGetValue(eventType, out var pendingUnregisters))
        {
            unregisters = pendingUnregisters.Count;
            if (_actions.TryGetValue(eventType, out var list))
            {
                foreach (var action in pendingUnregisters)
                {
                    LogConsole.Warning("EventDispatcher: Processing pending unregister - Event: '" + name + "', Target: '" + GetTargetName(action) + "'");
                    list.Remove(action);
                }
            }
            else
            {
                LogConsole.Warning(string.Format("EventDispatcher: Attempted to unregister {0} actions for event type '{1}', but no action list exists.", unregisters, name));
            }
            pendingUnregisters.Clear();
            _pendingUnregisters.Remove(eventType);
        }

        if (registers > 0 || unregisters > 0)
        {
            LogConsole.Warning(string.Format("EventDispatcher: Processed pending operations for event type '{0}': {1} registers, {2} unregisters. ", name, registers, unregisters)
                + "This indicates Register/Unregister was called during event execution, which is handled safely but may indicate a design issue.");
        }
    }

    private static string GetTargetName(object? action)
    {
        if (action == null) return "Unknown";
        if (action is not Delegate handler) return action.GetType().Name ?? "Unknown";
        if (handler.Target == null) return handler.Method.Name + " (static)";
        return handler.Target.GetType().Name + "." + handler.Method.Name;
    }

    private static List<object> GetList(Dictionary<Type, List<object>> table, Type type)
    {
        if (!table.TryGetValue(type, out var list))
        {
            list = new List<object>(4);
            table.Add(type, list);
        }
        return list;
    }

    // The handler list of a class, created on first use. Lists are never removed or replaced, so the class's
    // execution state keeps a reference to it for the dispatch path.
    private static List<object> ActionsOf(Type type)
    {
        if (!_actions.TryGetValue(type, out var list))
        {
            list = new List<object>(4);
            _actions.Add(type, list);
            if (_executingTypes.TryGetValue(type, out var state)) state.Actions = list;
        }
        return list;
    }

    private static ExecutionState Bind<TEvent>() => Slot<TEvent>.State = GetState(typeof(TEvent));

    private static ExecutionState GetState(Type type)
    {
        if (!_executingTypes.TryGetValue(type, out var state))
        {
            state = new ExecutionState { Actions = _actions.GetValueOrDefault(type) };
            _executingTypes.Add(type, state);
        }
        return state;
    }

    private sealed class ExecutionState
    {
        public int Depth;
        public bool HasPending;
        public List<object>? Actions;
    }

    // Per-class references into the tables above, so a steady-state dispatch does no hash lookups.
    private static class Slot<TEvent>
    {
        public static ExecutionState? State;
    }
}
