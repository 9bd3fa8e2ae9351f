/*
 * Maps string ids to handler lists and calls the handlers with typed arguments. AddEvent and
 * RemoveEvent all end in AddOrRemoveEvent, which keeps every list to a single delegate type.
 * DispatchEvent drops an event that has no handlers, and otherwise either calls Deliver at once or
 * queues a closure that Update runs later. Deliver copies the list through Snapshot, checks the
 * type with Expect, calls the handlers in order of registration and gives the copy back through
 * Release. Handlers registered with a target can be removed together by RemoveEventTarget.
 */
using System.Buffers;

namespace Tiller;

/// <summary>
/// The framework's event bus: events named by string ids, handlers with zero to four typed arguments,
/// delivered at once or queued until the next <see cref="Update"/> (the application root calls it every frame).
/// Registration, removal and immediate dispatch hold the kit's lock, the monitor of the id map, which is
/// re-entrant: handlers may add and remove while it is held. <see cref="Update"/> and queued deliveries take
/// no lock and belong to the thread that calls <see cref="Update"/> (the main thread).
/// </summary>
public class EventKit
{
    /// <summary>
    /// Also the lock object. A list in it is never left empty: the entry goes when its last handler
    /// does, which frees the id for another delegate type.
    /// </summary>
    private readonly Dictionary<string, List<Delegate>> _events = new();
    /// <summary>
    /// Each entry holds the id and arguments but not the handlers, which are looked up when the
    /// entry runs.
    /// </summary>
    private readonly Queue<Action> _cache = new();
    /// <summary>
    /// Compares targets by reference, so two objects that are Equals still have separate
    /// registrations. A target stays referenced from here until RemoveEventTarget is called for it.
    /// </summary>
    private readonly Dictionary<object, List<Action>> _taggedCallbacks = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The optional target is only a tag for later bulk removal; it need not be the object the
    /// callback belongs to.
    /// </summary>
    public void AddEvent(string id, EventDelegate callback, object? target = null) => AddOrRemoveEvent(id, callback, target, true);
    public void AddEvent<T>(string id, EventDelegate<T> callback, object? target = null) => AddOrRemoveEvent(id, callback, target, true);
    public void AddEvent<T1, T2>(string id, EventDelegate<T1, T2> callback, object? target = null) => AddOrRemoveEvent(id, callback, target, true);
    public void AddEvent<T1, T2, T3>(string id, EventDelegate<T1, T2, T3> callback, object? target = null) => AddOrRemoveEvent(id, callback, target, true);
    public void AddEvent<T1, T2, T3, T4>(string id, EventDelegate<T1, T2, T3, T4> callback, object? target = null) => AddOrRemoveEvent(id, callback, target, true);

    /// <summary>
    /// Needs a delegate equal to the registered one, with the same target and method; a lambda
    /// written out again at the call is a different delegate and is not found.
    /// </summary>
    public void RemoveEvent(string id, EventDelegate callback) => AddOrRemoveEvent(id, callback, null, false);
    public void RemoveEvent<T>(string id, EventDelegate<T> callback) => AddOrRemoveEvent(id, callback, null, false);
    public void RemoveEvent<T1, T2>(string id, EventDelegate<T1, T2> callback) => AddOrRemoveEvent(id, callback, null, false);
    public void RemoveEvent<T1, T2, T3>(string id, EventDelegate<T1, T2, T3> callback) => AddOrRemoveEvent(id, callback, null, false);
    public void RemoveEvent<T1, T2, T3, T4>(string id, EventDelegate<T1, T2, T3, T4> callback) => AddOrRemoveEvent(id, callback, null, false);

    /// <summary>
    /// Drops the handlers of the id whatever their type. A delivery already running still finishes
    /// from its snapshot.
    /// </summary>
    public void RemoveEventAll(string id)
    {
        lock (_events) _events.Remove(id);
    }

    public void RemoveEventTarget(object target)
    {
        lock (_events)
        {
            if (!_taggedCallbacks.TryGetValue(target, out var removers)) return;
            // Each remover re-enters the lock and changes only the handler map, never this list,
            // so the loop can walk it directly.
            foreach (var remover in removers) remover();
            removers.Clear();
            _taggedCallbacks.Remove(target);
        }
    }

    /// <summary>
    /// With async false the handlers have run by the time this returns, and an exception from one
    /// of them reaches the caller.
    /// </summary>
    public void DispatchEvent(string id, bool async = false)
    {
        lock (_events)
        {
            // Tested at dispatch for queued events too: one sent while nobody listens is dropped,
            // even if a handler is added before the next Update.
            if (!HasHandlers(id)) return;
            // Deliver looks up the handlers again when the closure runs, so one removed in the
            // meantime is not called and one added in the meantime is.
            if (async) { _cache.Enqueue(() => Deliver(id)); return; }
            Deliver(id);
        }
    }

    /// <summary>
    /// T has to match the handlers' argument type exactly, and it is inferred from the argument:
    /// passing 5 gives int, which EventDelegate&lt;long&gt; handlers do not accept.
    /// </summary>
    public void DispatchEvent<T>(string id, T arg, bool async = false)
    {
        lock (_events)
        {
            if (!HasHandlers(id)) return;
            if (async) { _cache.Enqueue(() => Deliver(id, arg)); return; }
            Deliver(id, arg);
        }
    }

    public void DispatchEvent<T1, T2>(string id, T1 arg1, T2 arg2, bool async = false)
    {
        lock (_events)
        {
            if (!HasHandlers(id)) return;
            if (async) { _cache.Enqueue(() => Deliver(id, arg1, arg2)); return; }
            Deliver(id, arg1, arg2);
        }
    }

    public void DispatchEvent<T1, T2, T3>(string id, T1 arg1, T2 arg2, T3 arg3, bool async = false)
    {
        lock (_events)
        {
            if (!HasHandlers(id)) return;
            if (async) { _cache.Enqueue(() => Deliver(id, arg1, arg2, arg3)); return; }
            Deliver(id, arg1, arg2, arg3);
        }
    }

    public void DispatchEvent<T1, T2, T3, T4>(string id, T1 arg1, T2 arg2, T3 arg3, T4 arg4, bool async = false)
    {
        lock (_events)
        {
            if (!HasHandlers(id)) return;
            if (async) { _cache.Enqueue(() => Deliver(id, arg1, arg2, arg3, arg4)); return; }
            Deliver(id, arg1, arg2, arg3, arg4);
        }
    }

    /// <summary>Delivers the queued events, oldest first; deliveries queued meanwhile run in the same drain.</summary>
    public void Update()
    {
        while (_cache.Count > 0)
        {
            // Taken off the queue before it runs, so if a handler throws, that delivery is gone
            // and the remaining ones wait for the next Update.
            var delivery = _cache.Dequeue();
            delivery();
        }
    }

    /// <summary>
    /// Shared by all overloads; taking a plain Delegate lets one method serve every argument count,
    /// with the concrete delegate type checked at run time.
    /// </summary>
    private void AddOrRemoveEvent(string id, Delegate callback, object? target, bool isAdd)
    {
        lock (_events)
        {
            _events.TryGetValue(id, out var handlers);
            // The first handler stands for the whole list, since this check lets no other type in.
            // A mismatch is logged and ignored, on removal as well as on adding.
            if (handlers != null && handlers.Count > 0 && handlers[0].GetType() != callback.GetType())
            {
                LogKit.E("参数类型或者数量错误！！！");
                return;
            }
            if (isAdd)
            {
                if (handlers == null) _events[id] = handlers = new List<Delegate>();
                // Duplicates are kept: a callback added twice is called twice and needs two
                // removals.
                handlers.Add(callback);
                if (target != null)
                {
                    if (!_taggedCallbacks.TryGetValue(target, out var removers))
                        _taggedCallbacks[target] = removers = new List<Action>();
                    // The closure keeps the id and the typed callback, so RemoveEventTarget can
                    // undo the registration without knowing its argument types.
                    removers.Add(() => AddOrRemoveEvent(id, callback, null, false));
                }
                return;
            }
            if (handlers == null) return;
            // Searching from the end removes the newest of several equal registrations and leaves
            // the order of the others unchanged.
            var index = handlers.LastIndexOf(callback);
            if (index < 0) return;
            handlers.RemoveAt(index);
            // Removing the empty list lets the id be registered afterwards with a different
            // delegate type.
            if (handlers.Count == 0) _events.Remove(id);
        }
    }

    private bool HasHandlers(string id) => _events.TryGetValue(id, out var list) && list.Count > 0;

    // Handlers run from a snapshot taken when the delivery starts, so adds and removes made by a handler
    // count from the next delivery. The snapshot array is pooled.
    private Delegate[]? Snapshot(string id, out int count)
    {
        count = 0;
        if (!_events.TryGetValue(id, out var list) || list.Count == 0) return null;
        count = list.Count;
        // The pool may return an array longer than requested, so callers must loop to count and
        // not to the array's length.
        var copy = ArrayPool<Delegate>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    /// <summary>
    /// Clears the used slots first, because the shared pool would otherwise keep the handlers and
    /// their targets alive.
    /// </summary>
    private static void Release(Delegate[] snapshot, int count)
    {
        Array.Clear(snapshot, 0, count);
        ArrayPool<Delegate>.Shared.Return(snapshot);
    }

    private static TDelegate Expect<TDelegate>(string id, Delegate first) where TDelegate : Delegate
    {
        // Demands the exact type, with no conversion between argument types. The exception reaches
        // the dispatcher, or the caller of Update for a queued event.
        if (first.GetType() != typeof(TDelegate))
            throw new InvalidCastException($"[EventKit] event '{id}' has {first.GetType().Name} handlers; it was dispatched as {typeof(TDelegate).Name}");
        return (TDelegate)first;
    }

    /// <summary>
    /// The pattern for all the Deliver overloads, which differ only in their arguments.
    /// </summary>
    private void Deliver(string id)
    {
        // Re-entered when DispatchEvent calls this; taken here for the first time when the call
        // comes from Update.
        lock (_events)
        {
            var snapshot = Snapshot(id, out var n);
            if (snapshot == null) return;
            try
            {
                // Checking the first handler is enough, as AddOrRemoveEvent keeps the list to one
                // type. It runs before the loop, so no handler is called on a mismatch.
                Expect<EventDelegate>(id, snapshot[0]);
                // A handler that throws ends the loop, so those after it miss this event; the
                // finally block still returns the array.
                for (var i = 0; i < n; i++) ((EventDelegate)snapshot[i])();
            }
            finally { Release(snapshot, n); }
        }
    }

    private void Deliver<T>(string id, T arg)
    {
        lock (_events)
        {
            var snapshot = Snapshot(id, out var n);
            if (snapshot == null) return;
            try
            {
                Expect<EventDelegate<T>>(id, snapshot[0]);
                for (var i = 0; i < n; i++) ((EventDelegate<T>)snapshot[i])(arg);
            }
            finally { Release(snapshot, n); }
        }
    }

    private void Deliver<T1, T2>(string id, T1 arg1, T2 arg2)
    {
        lock (_events)
        {
            var snapshot = Snapshot(id, out var n);
            if (snapshot == null) return;
            try
            {
                Expect<EventDelegate<T1, T2>>(id, snapshot[0]);
                for (var i = 0; i < n; i++) ((EventDelegate<T1, T2>)snapshot[i])(arg1, arg2);
            }
            finally { Release(snapshot, n); }
        }
    }

    private void Deliver<T1, T2, T3>(string id, T1 arg1, T2 arg2, T3 arg3)
    {
        lock (_events)
        {
            var snapshot = Snapshot(id, out var n);
            if (snapshot == null) return;
            try
            {
                Expect<EventDelegate<T1, T2, T3>>(id, snapshot[0]);
                for (var i = 0; i < n; i++) ((EventDelegate<T1, T2, T3>)snapshot[i])(arg1, arg2, arg3);
            }
            finally { Release(snapshot, n); }
        }
    }

    private void Deliver<T1, T2, T3, T4>(string id, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        lock (_events)
        {
            var snapshot = Snapshot(id, out var n);
            if (snapshot == null) return;
            try
            {
                Expect<EventDelegate<T1, T2, T3, T4>>(id, snapshot[0]);
                for (var i = 0; i < n; i++) ((EventDelegate<T1, T2, T3, T4>)snapshot[i])(arg1, arg2, arg3, arg4);
            }
            finally { Release(snapshot, n); }
        }
    }
}
