/*
 * Looks up a pool by string key and leaves queueing, limits and parking to that pool. A key has to
 * be registered before Get or Recycle can use it; both resolve it through Find, which logs an
 * error and gives null otherwise. Around the pool's own work the manager calls the item's OnSpawn
 * and OnRecycle.
 */
using Engine;

namespace Game.Common;

/// <summary>
/// Keeps one pool per item type, under the type's short name (namespace left out, so two types of one name share
/// a registration), or under a key of the caller's (one pool per template, for instance). Idle items sit under a switched-off child "ObjectPoolRoot", hidden and kept across scene loads
/// with the manager. Main thread only.
/// </summary>
public sealed class ObjectPoolManager : MonoSingleton<ObjectPoolManager>
{
    private readonly Dictionary<string, IObjectPool> _pools = new();
    private Transform? _poolRoot;

    protected override void Awake()
    {
        base.Awake();
        // The base Awake destroys the object of a duplicate, which must not build a second root.
        if (!IsInstance) return;
        var root = new GameObject("ObjectPoolRoot");
        root.Transform.SetParent(Transform, false);
        root.SetActive(false);
        _poolRoot = root.Transform;
    }

    public void RegisterPool<T>(Func<T> createFunc, int initialSize, int maxSize) where T : class, IRecycle
        => RegisterPool(typeof(T).Name, createFunc, initialSize, maxSize);

    /// <summary>Registers a pool under <paramref name="name"/> instead of the type's name.</summary>
    public void RegisterPool<T>(string name, Func<T> createFunc, int initialSize, int maxSize) where T : class, IRecycle
    {
        if (_pools.ContainsKey(name))
            LogConsole.Warning("[ObjectPoolManager] Pool for type '" + name + "' already exists. Overwriting...");
        // The constructor calls createFunc initialSize times right here and parks the results
        // under the root, so the root has to exist by now.
        _pools[name] = new ObjectPool<T>(createFunc, initialSize, maxSize, _poolRoot);
        LogConsole.Info(string.Format("[ObjectPoolManager] Registered pool for type '{0}' with initial size: {1}, max size: {2}",
            name, initialSize, maxSize <= 0 ? "unlimited" : maxSize.ToString()));
    }

    public T? Get<T>() where T : class, IRecycle => Get<T>(typeof(T).Name);

    public T? Get<T>(string name) where T : class, IRecycle
    {
        var pool = Find<T>(name);
        var item = pool?.Get();
        // Runs after the pool has switched the item on. Null when Find fails or the limit is
        // reached: with maxSize 2 and two created items still out, a third Get gives null.
        item?.OnSpawn();
        return item;
    }

    /// <summary>
    /// T is the compile-time type, so an item held in a base-type variable is looked up under the
    /// base type's name.
    /// </summary>
    public void Recycle<T>(T? obj) where T : class, IRecycle => Recycle(typeof(T).Name, obj);

    public void Recycle<T>(string name, T? obj) where T : class, IRecycle
    {
        if (obj == null)
        {
            LogConsole.Warning("[ObjectPoolManager] Trying to recycle null object!");
            return;
        }
        var pool = Find<T>(name);
        if (pool == null) return;
        // Called before the pool switches the item off and parks it.
        obj.OnRecycle();
        pool.Recycle(obj);
    }

    public void ClearPool<T>() where T : class, IRecycle => ClearPool(typeof(T).Name);

    public void ClearPool(string name)
    {
        if (!_pools.TryGetValue(name, out var pool))
        {
            LogConsole.Warning("[ObjectPoolManager] Pool for type '" + name + "' not found!");
            return;
        }
        // The registration stays, so the next Get creates a new item.
        pool.Clear();
        LogConsole.Info("[ObjectPoolManager] Cleared pool for type '" + name + "'");
    }

    public void ClearAllPools()
    {
        foreach (var pool in _pools.Values) pool.Clear();
        // Registrations go too; Get then fails until RegisterPool is called again.
        _pools.Clear();
        LogConsole.Info("[ObjectPoolManager] Cleared all pools");
    }

    public int GetAvailableCount<T>() where T : class, IRecycle => GetAvailableCount(typeof(T).Name);

    /// <summary>
    /// Zero means either no idle items or an unknown key; IsPoolRegistered tells them apart.
    /// </summary>
    public int GetAvailableCount(string name) => _pools.TryGetValue(name, out var pool) ? pool.GetAvailableCount() : 0;

    public bool IsPoolRegistered<T>() where T : class, IRecycle => _pools.ContainsKey(typeof(T).Name);

    public bool IsPoolRegistered(string name) => _pools.ContainsKey(name);

    private ObjectPool<T>? Find<T>(string name) where T : class, IRecycle
    {
        if (!_pools.TryGetValue(name, out var pool))
        {
            LogConsole.Error("[ObjectPoolManager] Pool for type '" + name + "' not registered!");
            return null;
        }
        // The item type must match exactly: a pool registered for a derived type is refused for
        // its base.
        if (pool is not ObjectPool<T> typed)
        {
            LogConsole.Error("[ObjectPoolManager] Pool type mismatch for '" + name + "'!");
            return null;
        }
        return typed;
    }
}
