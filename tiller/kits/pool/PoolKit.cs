/*
 * Gives callers one entry point to both kinds of pool. Class objects go straight to a single
 * ClassObjectPool, which keeps up to 50 per class unless SetCapacityClass sets another limit.
 * Scene objects go by pool name: CreateGameObjectPool registers a pool, and the spawn, recycle and
 * callback methods look it up through Find, so the pool must be created first.
 */
using Engine;

namespace Tiller;

/// <summary>
/// One pool of plain objects per class and any number of named scene-object pools. The class pool may be
/// used from any thread; the named pools are main-thread only.
/// </summary>
public class PoolKit
{
    private readonly ClassObjectPool _classObjectPool = new(50);
    private readonly Dictionary<string, GameObjectPool> _name2GameObjectPool = new();

    public T SpawnClassObject<T>() where T : class, new() => _classObjectPool.Spawn<T>();

    public bool RecycleClassObject(object? obj) => _classObjectPool.Recycle(obj);

    /// <summary>
    /// The limit is read at the next recycle; lowering it does not trim objects already waiting.
    /// </summary>
    public void SetCapacityClass<T>(int capacity) => _classObjectPool.SetCapacity<T>(capacity);

    public void DestroyClassObjectPool<T>() => _classObjectPool.DestroyClassObjectPool<T>();

    public void DestroyAllClassObjectPool() => _classObjectPool.Destroy();

    public void OnSpawnClassObject(Action<object>? callback) => _classObjectPool.OnSpawn(callback);

    public void OnRecycleClassObject(Action<object>? callback) => _classObjectPool.OnRecycle(callback);

    public GameObjectPool? CreateGameObjectPool(string poolName, GameObject? prefab, int capacity, bool isPreLoad)
    {
        // A taken name is refused and the first pool stays; a null name goes on to CreatePool,
        // which logs it and returns null.
        if (poolName != null && _name2GameObjectPool.ContainsKey(poolName))
        {
            LogKit.E("已存在对象池: " + poolName);
            return null;
        }
        var pool = GameObjectPool.CreatePool(poolName, prefab, capacity, isPreLoad);
        if (pool != null) _name2GameObjectPool[poolName!] = pool;
        return pool;
    }

    public void DestroyGameObjectPool(string poolName)
    {
        if (!_name2GameObjectPool.Remove(poolName, out var pool)) return;
        pool.Destroy();
    }

    public GameObject? SpawnGameObject(string poolName, Transform? parent = null, bool worldPositionStays = false)
        => Find(poolName)?.Spawn(parent, worldPositionStays);

    public bool RecycleGameObject(string poolName, GameObject? obj)
    {
        var pool = Find(poolName);
        if (pool != null) return pool.Recycle(obj);
        // No pool can take the object, so it is destroyed instead of being left in the scene.
        if (obj != null) EngineObject.Destroy(obj);
        return false;
    }

    public void RecycleAllGameObject(string poolName) => Find(poolName)?.RecycleAll();

    public void OnSpawnGameObject(string poolName, Action<GameObject>? callback) => Find(poolName)?.OnSpawn(callback);

    public void OnRecycleGameObject(string poolName, Action<GameObject>? callback) => Find(poolName)?.OnRecycle(callback);

    public void Destroy()
    {
        // This drops the capacities too, so each class returns to 50, while the class callbacks
        // stay registered.
        _classObjectPool.Destroy();
        foreach (var pool in _name2GameObjectPool.Values) pool.Destroy();
        _name2GameObjectPool.Clear();
    }

    private GameObjectPool? Find(string poolName)
    {
        // The null test comes first because TryGetValue throws on a null key.
        if (poolName != null && _name2GameObjectPool.TryGetValue(poolName, out var pool)) return pool;
        LogKit.E("不存在对象池: " + poolName);
        return null;
    }
}
