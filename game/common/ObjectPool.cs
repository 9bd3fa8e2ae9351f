using Engine;

namespace Game.Common;

/// <summary>
/// A queue of idle items with a creation function and an optional limit on the items it has alive. Idle scene
/// components are switched off and parked under the pool root; items taken out are switched on at the top of
/// the scene. An item that was created here and then destroyed while out of the pool (or while parked) frees
/// its place, so the limit counts the items that still exist. Main thread only.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool where T : class, IRecycle
{
    private readonly Func<T> _createFunc;
    private readonly Queue<T> _pool = new();
    private readonly HashSet<T> _poolSet = new(ReferenceEqualityComparer.Instance);
    private readonly int _maxSize;
    private readonly Transform? _poolRoot;
    private int _totalCreated;

    // Scene-component items created here and not yet known to be destroyed: the ones whose loss frees a place.
    private readonly HashSet<T> _owned = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _scratch = new();

    public ObjectPool(Func<T> createFunc, int initialSize, int maxSize, Transform? poolRoot)
    {
        _createFunc = createFunc ?? throw new ArgumentNullException(nameof(createFunc));
        _maxSize = maxSize;
        _poolRoot = poolRoot;
        for (var i = 0; i < initialSize; i++)
        {
            var item = Create();
            if (item == null) continue;
            Park(item);
            _pool.Enqueue(item);
            _poolSet.Add(item);
        }
    }

    /// <summary>Items created by this pool that still exist (or, for plain objects, were ever created) since it was made or cleared.</summary>
    public int TotalCreated => _totalCreated;

    /// <summary>An idle item, a new one, or null when the limit is reached (or the creation function gave none).</summary>
    public T? Get()
    {
        while (_pool.Count > 0)
        {
            var idle = _pool.Dequeue();
            _poolSet.Remove(idle);
            if (IsDead(idle))
            {
                Forget(idle);
                continue;
            }
            return TakeOut(idle);
        }
        if (_maxSize > 0 && _totalCreated >= _maxSize)
        {
            PruneDestroyed();
            if (_totalCreated >= _maxSize) return null;
        }
        var item = Create();
        return item == null ? null : TakeOut(item);
    }

    public void Recycle(T? obj)
    {
        if (obj == null) return;
        if (_poolSet.Contains(obj))
        {
            LogConsole.Warning($"[ObjectPool] Object {obj} is already in the pool, skipping recycle.");
            return;
        }
        if (IsDead(obj))
        {
            Forget(obj);
            return;
        }
        if (_maxSize <= 0 || _pool.Count < _maxSize)
        {
            Park(obj);
            _pool.Enqueue(obj);
            _poolSet.Add(obj);
            return;
        }
        if (obj is Component c)
        {
            Forget(obj);
            EngineObject.Destroy(c.GameObject);
        }
    }

    /// <summary>Destroys the idle scene components and starts counting afresh; items that are out are left alone.</summary>
    public void Clear()
    {
        foreach (var item in _pool)
            if (item is Component c && c.GameObject.IsAlive()) EngineObject.Destroy(c.GameObject);
        _pool.Clear();
        _poolSet.Clear();
        _owned.Clear();
        _totalCreated = 0;
    }

    public int GetAvailableCount() => _pool.Count;

    private T? Create()
    {
        var item = _createFunc();
        if (item == null) return null;
        _totalCreated++;
        if (item is Component) _owned.Add(item);
        return item;
    }

    private void Park(T item)
    {
        if (item is not Component c) return;
        c.GameObject.SetActive(false);
        if (_poolRoot.IsAlive()) c.Transform.SetParent(_poolRoot);
    }

    private static T TakeOut(T item)
    {
        if (item is Component c)
        {
            c.Transform.SetParent(null);
            c.GameObject.SetActive(true);
        }
        return item;
    }

    private static bool IsDead(T item) => item is Component c && (c.IsDestroyed || c.IsDestroyPending || !c.GameObject.IsAlive() || c.GameObject.IsDestroyPending);

    /// <summary>A destroyed item created here no longer counts against the limit.</summary>
    private void Forget(T item)
    {
        if (_owned.Remove(item)) _totalCreated--;
    }

    private void PruneDestroyed()
    {
        _scratch.Clear();
        foreach (var item in _owned)
            if (IsDead(item)) _scratch.Add(item);
        foreach (var item in _scratch) Forget(item);
        _scratch.Clear();
    }
}
