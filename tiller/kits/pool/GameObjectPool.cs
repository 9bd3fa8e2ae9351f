/*
 * Hands out copies of one prefab and takes them back, so that a returned copy can serve again in
 * place of a new one. CreatePool builds the pool with its inactive root, and PreLoad can fill it
 * ahead of use. Spawn moves a copy from _cacheDic to _activeObj and out from under the root;
 * Recycle does the reverse, or destroys the copy when the store is full. Both dictionaries compare
 * by reference and hold each object as key and value, which makes them sets.
 */
using System.Numerics;
using Engine;

namespace Tiller;

/// <summary>
/// Copies of one scene-object template, waiting under a hidden (inactive) root that outlives scene loads.
/// Main thread only.
/// </summary>
public class GameObjectPool
{
    private int _capacity = 10;
    private string _poolName = "";
    private GameObject _prefab = null!;
    private Transform _root = null!;
    private Dictionary<GameObject, GameObject> _cacheDic = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, GameObject> _activeObj = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _tmpList = new();
    private Action<GameObject>? _onSpawn;
    private Action<GameObject>? _onRecycle;

    private GameObjectPool() { }

    public string PoolName => _poolName;
    public int Capacity => _capacity;
    public Transform Root => _root;
    public int WaitingCount => _cacheDic.Count;
    public int ActiveCount => _activeObj.Count;

    public static GameObjectPool? CreatePool(string? poolName, GameObject? prefab, int capacity, bool isPreLoad)
    {
        if (string.IsNullOrEmpty(poolName) || !prefab.IsAlive())
        {
            LogKit.E("poolName is null");
            return null;
        }
        var pool = new GameObjectPool
        {
            _poolName = poolName,
            _prefab = prefab!,
            _capacity = capacity,
            _cacheDic = new Dictionary<GameObject, GameObject>(Math.Max(0, capacity), ReferenceEqualityComparer.Instance),
        };
        var root = new GameObject(poolName + " [Pool]");
        EngineObject.DontDestroyOnLoad(root);
        root.SetActive(false);
        pool._root = root.Transform;
        if (isPreLoad) PreLoad(pool, true);
        return pool;
    }

    public static void PreLoad(GameObjectPool pool, bool worldPositionStays)
    {
        // A capacity of zero or less makes no copies.
        for (var i = 0; i < pool._capacity; i++)
        {
            var copy = EngineObject.Instantiate(pool._prefab);
            copy.Transform.SetParent(pool._root, worldPositionStays);
            pool._cacheDic[copy] = copy;
        }
    }

    public GameObject Spawn(Transform? parent, bool worldPositionStays)
    {
        GameObject? copy = null;
        if (_cacheDic.Count > 0)
        {
            GameObject? first = null;
            foreach (var entry in _cacheDic) { first = entry.Key; break; }
            _cacheDic.Remove(first!);
            // A waiting copy may have been destroyed from outside; it is then dropped and a new
            // one is made below, without trying the next waiting entry.
            if (first.IsAlive()) copy = first;
        }
        copy ??= EngineObject.Instantiate(_prefab);
        _activeObj[copy] = copy;
        copy.Transform.SetParent(parent, worldPositionStays);
        if (!copy.ActiveSelf) copy.SetActive(true);
        // Set after SetParent, which can alter the local scale when worldPositionStays is true.
        copy.Transform.LocalScale = Vector2.One;
        _onSpawn?.Invoke(copy);
        return copy;
    }

    public bool Recycle(GameObject? obj)
    {
        if (obj == null) return false;
        _activeObj.Remove(obj);
        // With capacity 2 and two copies waiting, a third is destroyed and the result is false;
        // one that already waits is left alone, since the store still holds it.
        if (_cacheDic.Count >= _capacity)
        {
            if (!_cacheDic.ContainsKey(obj)) EngineObject.Destroy(obj);
            return false;
        }
        _onRecycle?.Invoke(obj);
        _cacheDic[obj] = obj;
        obj.Transform.SetParent(_root, true);
        return true;
    }

    public void RecycleAll()
    {
        // Recycle removes entries from _activeObj, so the walk goes over a snapshot.
        _tmpList.AddRange(_activeObj.Values);
        foreach (var obj in _tmpList) Recycle(obj);
        _activeObj.Clear();
        _tmpList.Clear();
    }

    public void OnSpawn(Action<GameObject>? callback) => _onSpawn = callback;

    public void OnRecycle(Action<GameObject>? callback) => _onRecycle = callback;

    public void Destroy()
    {
        // Waiting copies hang under the root; copies in use are only dropped from _activeObj, with
        // no call here to destroy them.
        if (_root.IsAlive()) EngineObject.Destroy(_root.GameObject);
        _cacheDic.Clear();
        _activeObj.Clear();
        _tmpList.Clear();
        _onSpawn = null;
        _onRecycle = null;
    }
}
