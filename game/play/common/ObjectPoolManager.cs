/*
 * Maps type names to pools and wraps the handing out and return of items with their own hooks.
 * RegisterPool must come before Get or Recycle, which share Find and do no more than log an error
 * when it yields nothing. Get takes an item and then calls OnSpawn; Recycle calls OnRecycle and
 * then hands the item back. Awake makes the root that is passed to each new pool.
 */
using Engine;

namespace Game.Common;

/// <summary>
/// Keeps one pool per item type, under the type's short name (namespace left out, so two types of one name share
/// a registration). Idle items sit under a switched-off child "ObjectPoolRoot", hidden and kept across scene loads
/// with the manager. Main thread only.
/// </summary>
public sealed class ObjectPoolManager : MonoSingleton<ObjectPoolManager>
{
    private readonly Dictionary<string, IObjectPool> _pools = new();
    private Transform? _poolRoot;

    protected override void Awake()
    {
        base.Awake();
        // A component that is not the singleton instance stops here and makes no root.
        if (!IsInstance) return;
        var root = new GameObject("ObjectPoolRoot");
        root.Transform.SetParent(Transform, false);
        root.SetActive(false);
        _poolRoot = root.Transform;
    }

    public void RegisterPool<T>(Func<T> createFunc, int initialSize, int maxSize) where T : class, IRecycle
    {
        var name = typeof(T).Name;
        if (_pools.ContainsKey(name))
            LogConsole.Warning("[ObjectPoolManager] Pool for type '" + name + "' already exists. Overwriting...");
        _pools[name] = new ObjectPool<T>(createFunc, initialSize, maxSize, _poolRoot);
        LogConsole.Info(string.Format("[ObjectPoolManager] Registered pool for type '{0}' with initial size: {1}, max size: {2}",
            name, initialSize, maxSize <= 0 ? "unlimited" : maxSize.ToString()));
    }

    /// <summary>
    /// Returns null when Find fails or the pool gives no item, so callers must check.
    /// </summary>
    public T? Get<T>() where T : class, IRecycle
    {
        var pool = Find<T>();
        var item = pool?.Get();
        item?.OnSpawn();
        return item;
    }

    /// <summary>
    /// The pool is chosen by the compile-time T, not the object's runtime type: an item held in a
    /// base-typed variable is looked up under the base's name.
    /// </summary>
    public void Recycle<T>(T? obj) where T : class, IRecycle
    {
        if (obj == null)
        {
            LogConsole.Warning("[ObjectPoolManager] Trying to recycle null object!");
            return;
        }
        var pool = Find<T>();
        // Leaves before OnRecycle, so an object without a pool stays untouched.
        if (pool == null) return;
        obj.OnRecycle();
        pool.Recycle(obj);
    }

    /// <summary>
    /// The registration stays, so Get still finds the pool afterwards.
    /// </summary>
    public void ClearPool<T>() where T : class, IRecycle
    {
        var name = typeof(T).Name;
        if (!_pools.TryGetValue(name, out var pool))
        {
            LogConsole.Warning("[ObjectPoolManager] Pool for type '" + name + "' not found!");
            return;
        }
        pool.Clear();
        LogConsole.Info("[ObjectPoolManager] Cleared pool for type '" + name + "'");
    }

    /// <summary>
    /// Registrations go too; each type must be registered again before Get works.
    /// </summary>
    public void ClearAllPools()
    {
        foreach (var pool in _pools.Values) pool.Clear();
        _pools.Clear();
        LogConsole.Info("[ObjectPoolManager] Cleared all pools");
    }

    public int GetAvailableCount<T>() where T : class, IRecycle
        => _pools.TryGetValue(typeof(T).Name, out var pool) ? pool.GetAvailableCount() : 0;

    public bool IsPoolRegistered<T>() where T : class, IRecycle => _pools.ContainsKey(typeof(T).Name);

    private ObjectPool<T>? Find<T>() where T : class, IRecycle
    {
        var name = typeof(T).Name;
        if (!_pools.TryGetValue(name, out var pool))
        {
            LogConsole.Error("[ObjectPoolManager] Pool for type '" + name + "' not registered!");
            return null;
        }
        // Reached when two types share a short name: the later registration holds the key, and the
        // other type ends here.
        if (pool is not ObjectPool<T> typed)
        {
            LogConsole.Error("[ObjectPoolManager] Pool type mismatch for '" + name + "'!");
            return null;
        }
        return typed;
    }
}
