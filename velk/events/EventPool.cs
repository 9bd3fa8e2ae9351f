using System.Runtime.CompilerServices;

namespace Velk.EventSystem;

/// <summary>
/// Idle event objects between dispatches, one last-in-first-out stack per exact event class, so that a dispatch
/// allocates nothing once an object of its class has been returned. The dispatcher owns the pool of the game.
/// Main thread only.
/// </summary>
public class EventPool
{
    private readonly Dictionary<Type, IdleStack> _recycler;

    // Bumped by Clear so the per-class stack references cached below are looked up again.
    private int _generation;

    public EventPool()
    {
        _recycler = new Dictionary<Type, IdleStack>();
    }

    public TEvent Get<TEvent>(TEvent witness) where TEvent : class, IEventBase, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize();
        return evt;
    }

    public TEvent Get<TEvent, TParam1>(TEvent witness, TParam1 param1) where TEvent : class, IEventBase<TParam1>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1);
        return evt;
    }

    public TEvent Get<TEvent, TParam1, TParam2>(TEvent witness, TParam1 param1, TParam2 param2) where TEvent : class, IEventBase<TParam1, TParam2>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1, param2);
        return evt;
    }

    public TEvent Get<TEvent, TParam1, TParam2, TParam3>(TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3) where TEvent : class, IEventBase<TParam1, TParam2, TParam3>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1, param2, param3);
        return evt;
    }

    public TEvent Get<TEvent, TParam1, TParam2, TParam3, TParam4>(TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4) where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1, param2, param3, param4);
        return evt;
    }

    public TEvent Get<TEvent, TParam1, TParam2, TParam3, TParam4, TParam5>(TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4, TParam5 param5) where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4, TParam5>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1, param2, param3, param4, param5);
        return evt;
    }

    public TEvent Get<TEvent, TParam1, TParam2, TParam3, TParam4, TParam5, TParam6>(TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4, TParam5 param5, TParam6 param6) where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4, TParam5, TParam6>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1, param2, param3, param4, param5, param6);
        return evt;
    }

    public TEvent Get<TEvent, TParam1, TParam2, TParam3, TParam4, TParam5, TParam6, TParam7>(TEvent witness, TParam1 param1, TParam2 param2, TParam3 param3, TParam4 param4, TParam5 param5, TParam6 param6, TParam7 param7) where TEvent : class, IEventBase<TParam1, TParam2, TParam3, TParam4, TParam5, TParam6, TParam7>, new()
    {
        var evt = GetOrCreate<TEvent>();
        evt.Initialize(param1, param2, param3, param4, param5, param6, param7);
        return evt;
    }

    /// <summary>An idle object of <typeparamref name="T"/>, or a new one when none is idle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T GetOrCreate<T>() where T : class, IEvent, new()
    {
        var slot = Slot<T>.Value;
        if (slot is null || !ReferenceEquals(slot.Owner, this) || slot.Generation != _generation)
            slot = Bind<T>(create: false);
        if (slot is not null && slot.Stack.Count > 0)
            return Unsafe.As<T>(slot.Stack.Pop()); // stacks hold objects of exactly their class
        return Get(typeof(T)) as T ?? new T();
    }

    /// <summary>Takes an event object back for reuse; it keeps its payload until the next dispatch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Recycle<T>(T evt) where T : class, IEvent
    {
        if (evt.GetType() != typeof(T))
        {
            var other = StackOf(evt.GetType());
            evt.Release();
            other.Push(evt);
            return;
        }
        var slot = Slot<T>.Value;
        if (slot is null || !ReferenceEquals(slot.Owner, this) || slot.Generation != _generation)
            slot = Bind<T>(create: true)!;
        // The framework's bases release nothing (Event.Release is final and empty); skip the interface call for them.
        if (slot.CustomRelease) evt.Release();
        slot.Stack.Push(evt);
    }

    /// <summary>Drops every idle object; later dispatches create new ones.</summary>
    public void Clear()
    {
        _recycler.Clear();
        _generation++;
    }

    /// <summary>How many idle objects of a class the pool holds.</summary>
    internal int IdleCount(Type type) => _recycler.TryGetValue(type, out var s) ? s.Count : 0;

    private IEvent? Get(Type type)
        => _recycler.TryGetValue(type, out var stack) && stack.Count > 0 ? stack.Pop() : null;

    private IdleStack StackOf(Type type)
    {
        if (!_recycler.TryGetValue(type, out var stack))
        {
            stack = new IdleStack();
            _recycler.Add(type, stack);
        }
        return stack;
    }

    // The stack of T without a table lookup on the steady path; only the dispatcher's pool is hot, so the
    // cache remembers one pool per class and falls back to the table for any other.
    private SlotData? Bind<T>(bool create)
    {
        if (!_recycler.TryGetValue(typeof(T), out var stack))
        {
            if (!create) return null;
            stack = new IdleStack();
            _recycler.Add(typeof(T), stack);
        }
        var slot = new SlotData(this, _generation, stack, !typeof(Event).IsAssignableFrom(typeof(T)));
        Slot<T>.Value = slot;
        return slot;
    }

    /// <summary>
    /// A last-in-first-out stack of idle events. Items sit in a struct so that storing one needs no
    /// array-covariance check; the backing array starts with room for 4 and doubles when full.
    /// </summary>
    private sealed class IdleStack
    {
        private Item[] _items = new Item[4];

        public int Count;

        public void Push(IEvent evt)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++].Value = evt;
        }

        public IEvent Pop()
        {
            ref var item = ref _items[--Count];
            var evt = item.Value!;
            item.Value = null;
            return evt;
        }

        private struct Item
        {
            public IEvent? Value;
        }
    }

    private sealed record SlotData(EventPool Owner, int Generation, IdleStack Stack, bool CustomRelease);

    private static class Slot<T>
    {
        public static SlotData? Value;
    }
}
