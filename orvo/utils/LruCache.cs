/*
 * Keeps a bounded set of key-value pairs and drops the one at the tail when room is needed. A
 * linked list holds the order, most recent first, and a dictionary maps each key to its list node,
 * so lookup, move and removal need no search. The two must hold the same entries, so both change
 * together under the write lock. Set, AddAll, GetOrAdd and GetOrLoad all insert through Store,
 * which hands back any evicted entry; its callback runs after the lock is released.
 */
namespace Orvo.SDK.Framework.Utils;

/// <summary>
/// A thread-safe least-recently-used cache of fixed capacity. Storing into a full cache evicts the least recent
/// entry and calls <see cref="OnRemove"/> with it; so do <see cref="Remove"/> and <see cref="Clear"/> (most recent
/// first); replacing a value does not. <see cref="GetOrLoad"/> awaits its loader outside the lock: a null result is
/// not stored, and when two loads race the first stored value stays. Any thread.
/// </summary>
public sealed class LruCache<K, V> : IDisposable where K : notnull
{
    private readonly int _capacity;
    private readonly LinkedList<KeyValuePair<K, V>> _cacheList = new();
    private readonly Dictionary<K, LinkedListNode<KeyValuePair<K, V>>> _cacheMap;
    /// <summary>
    /// With NoRecursion a thread that enters again while holding the lock gets a
    /// LockRecursionException, so no callback that may use the cache can run inside it.
    /// </summary>
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.NoRecursion);

    public LruCache(int capacity, Action<K, V>? onRemove = null)
    {
        if (capacity <= 0) throw new ArgumentException("Capacity must be greater than 0", nameof(capacity));
        _capacity = capacity;
        // Only the initial size is limited: a capacity of 100000 starts at 1024 and grows on
        // demand, while a capacity of 50 starts at 50.
        _cacheMap = new Dictionary<K, LinkedListNode<KeyValuePair<K, V>>>(System.Math.Min(capacity, 1024));
        OnRemove = onRemove;
    }

    public Action<K, V>? OnRemove { get; set; }

    public int Capacity => _capacity;

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try { return _cacheMap.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    /// <summary>A snapshot of the keys, most recent first.</summary>
    public IReadOnlyList<K> Keys
    {
        get
        {
            _lock.EnterReadLock();
            try
            {
                var keys = new List<K>(_cacheList.Count);
                foreach (var pair in _cacheList) keys.Add(pair.Key);
                return keys;
            }
            finally { _lock.ExitReadLock(); }
        }
    }

    public void Set(K key, V value)
    {
        KeyValuePair<K, V>? evicted;
        _lock.EnterWriteLock();
        try { evicted = Store(key, value); }
        finally { _lock.ExitWriteLock(); }
        // The lock is free here, so OnRemove may call the cache. If it throws, the caller sees the
        // exception but the new value is already stored.
        if (evicted is { } e) Removed(e);
    }

    public void AddAll(IEnumerable<KeyValuePair<K, V>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        List<KeyValuePair<K, V>>? evicted = null;
        _lock.EnterWriteLock();
        try
        {
            // The sequence is enumerated under the write lock, so a lazy one must not read this
            // cache. With capacity 2 and an empty cache, pairs a, b, c evict a, which is reported
            // after the lock is released.
            foreach (var (k, v) in pairs)
            {
                if (Store(k, v) is { } e) (evicted ??= new List<KeyValuePair<K, V>>()).Add(e);
            }
        }
        finally { _lock.ExitWriteLock(); }
        if (evicted != null) foreach (var e in evicted) Removed(e);
    }

    public bool TryGet(K key, out V value)
    {
        // Upgradeable mode allows the step to the write lock without letting go, so the node found
        // cannot be removed in between. One thread at a time can hold this mode.
        _lock.EnterUpgradeableReadLock();
        try
        {
            if (!_cacheMap.TryGetValue(key, out var node))
            {
                value = default!;
                return false;
            }
            _lock.EnterWriteLock();
            try
            {
                if (node != _cacheList.First)
                {
                    // The node itself is moved rather than replaced, which keeps the dictionary's
                    // reference to it valid.
                    _cacheList.Remove(node);
                    _cacheList.AddFirst(node);
                }
            }
            finally { _lock.ExitWriteLock(); }
            value = node.Value.Value;
            return true;
        }
        finally { _lock.ExitUpgradeableReadLock(); }
    }

    public V GetOrAdd(K key, Func<K, V> valueProvider)
    {
        ArgumentNullException.ThrowIfNull(valueProvider);
        _lock.EnterReadLock();
        try
        {
            if (_cacheMap.TryGetValue(key, out var hit)) return hit.Value.Value;
        }
        finally { _lock.ExitReadLock(); }
        KeyValuePair<K, V>? evicted;
        V value;
        _lock.EnterWriteLock();
        try
        {
            // Checked again because another thread may have stored the key between the two locks.
            if (_cacheMap.TryGetValue(key, out var again)) return again.Value.Value;
            // Runs under the write lock, so racing callers create a missing value once. The
            // provider must not call this cache, and other users wait until it returns; if it
            // throws, nothing is stored.
            value = valueProvider(key);
            evicted = Store(key, value);
        }
        finally { _lock.ExitWriteLock(); }
        if (evicted is { } e) Removed(e);
        return value;
    }

    public async Task<V?> GetOrLoad(K key, Func<K, Task<V?>> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _lock.EnterReadLock();
        try
        {
            if (_cacheMap.TryGetValue(key, out var hit)) return hit.Value.Value;
        }
        finally { _lock.ExitReadLock(); }
        // No lock may be held across the await: the lock belongs to a thread, and the continuation
        // may resume on another.
        var loaded = await loader(key).ConfigureAwait(false);
        // For a non-nullable value type this test is never true, so a loaded 0 is stored like any
        // other value.
        if (loaded == null) return default;
        KeyValuePair<K, V>? evicted = null;
        _lock.EnterWriteLock();
        try
        {
            if (!_cacheMap.ContainsKey(key)) evicted = Store(key, loaded);
        }
        finally { _lock.ExitWriteLock(); }
        if (evicted is { } e) Removed(e);
        return loaded;
    }

    public bool Remove(K key)
    {
        KeyValuePair<K, V> removed;
        _lock.EnterWriteLock();
        try
        {
            if (!_cacheMap.Remove(key, out var node)) return false;
            _cacheList.Remove(node);
            removed = node.Value;
        }
        finally { _lock.ExitWriteLock(); }
        Removed(removed);
        return true;
    }

    public void Clear()
    {
        List<KeyValuePair<K, V>> removed;
        _lock.EnterWriteLock();
        try
        {
            // Copied before the lists are emptied, so the callbacks can run outside the lock.
            removed = new List<KeyValuePair<K, V>>(_cacheList);
            _cacheList.Clear();
            _cacheMap.Clear();
        }
        finally { _lock.ExitWriteLock(); }
        foreach (var e in removed) Removed(e);
    }

    /// <summary>
    /// Releases the lock only: entries are not passed to OnRemove, and later calls that need the
    /// lock throw ObjectDisposedException.
    /// </summary>
    public void Dispose() => _lock.Dispose();

    // Under the write lock; returns the evicted entry, whose callback runs after the lock is released.
    private KeyValuePair<K, V>? Store(K key, V value)
    {
        // The old entry goes first, so replacing a key in a full cache evicts nothing: with
        // capacity 2 holding a and b, storing a again leaves one entry before the check, while
        // storing c finds two and drops the last.
        if (_cacheMap.Remove(key, out var old)) _cacheList.Remove(old);
        KeyValuePair<K, V>? evicted = null;
        if (_cacheList.Count >= _capacity && _cacheList.Last is { } last)
        {
            _cacheList.RemoveLast();
            _cacheMap.Remove(last.Value.Key);
            evicted = last.Value;
        }
        _cacheMap[key] = _cacheList.AddFirst(new KeyValuePair<K, V>(key, value));
        return evicted;
    }

    private void Removed(KeyValuePair<K, V> entry) => OnRemove?.Invoke(entry.Key, entry.Value);
}
