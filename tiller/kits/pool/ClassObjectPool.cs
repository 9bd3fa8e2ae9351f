namespace Tiller;

/// <summary>
/// Plain objects kept per class for reuse. Spawn, recycle and the store clean-ups take the pool's lock
/// (the monitor of the store map, re-entrant), so they may run on any thread; the callbacks run under it.
/// <see cref="SetCapacity"/> takes no lock and must not overlap a recycle on another thread.
/// </summary>
public class ClassObjectPool
{
    private readonly Dictionary<Type, int> _type2Capacity = new();
    private readonly Dictionary<Type, Dictionary<object, object>> _classObjectPoolDic = new();
    private readonly int _defaultCapacity;
    private Action<object>? _onSpawn;
    private Action<object>? _onRecycle;

    public ClassObjectPool(int defaultCapacity) => _defaultCapacity = defaultCapacity;

    public T Spawn<T>() where T : class, new()
    {
        lock (_classObjectPoolDic)
        {
            if (!_classObjectPoolDic.TryGetValue(typeof(T), out var store))
                _classObjectPoolDic[typeof(T)] = store = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            T? obj = null;
            if (store.Count > 0)
            {
                object? key = null;
                foreach (var entry in store) { key = entry.Key; obj = entry.Value as T; break; }
                store.Remove(key!);
            }
            obj ??= new T();
            _onSpawn?.Invoke(obj);
            return obj;
        }
    }

    public bool Recycle(object? obj)
    {
        lock (_classObjectPoolDic)
        {
            if (obj == null)
            {
                LogKit.E("回收的对象为空");
                return false;
            }
            var type = obj.GetType();
            if (!_classObjectPoolDic.TryGetValue(type, out var store)) return false;
            var capacity = _type2Capacity.TryGetValue(type, out var c) ? c : _defaultCapacity;
            if (store.Count >= capacity || store.ContainsKey(obj)) return false;
            _onRecycle?.Invoke(obj);
            store[obj] = obj;
            return true;
        }
    }

    public void SetCapacity<T>(int count) => _type2Capacity[typeof(T)] = count;

    public void OnSpawn(Action<object>? callback) => _onSpawn = callback;

    public void OnRecycle(Action<object>? callback) => _onRecycle = callback;

    public void DestroyClassObjectPool<T>()
    {
        lock (_classObjectPoolDic)
        {
            if (!_classObjectPoolDic.TryGetValue(typeof(T), out var store)) return;
            store.Clear();
            _classObjectPoolDic.Remove(typeof(T));
        }
    }

    public void Destroy()
    {
        lock (_classObjectPoolDic)
        {
            foreach (var store in _classObjectPoolDic.Values) store.Clear();
            _classObjectPoolDic.Clear();
        }
        _type2Capacity.Clear();
    }

    /// <summary>How many objects of a class wait in the store (0 without a store).</summary>
    public int CountOf<T>()
    {
        lock (_classObjectPoolDic) return _classObjectPoolDic.TryGetValue(typeof(T), out var s) ? s.Count : 0;
    }
}
