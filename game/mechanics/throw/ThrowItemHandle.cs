using System.Numerics;
using Engine;
using Engine.Tweens;
using Game.Common;

namespace Game;

/// <summary>
/// Throws pooled copies of <see cref="itemPrefab"/> along a jump arc: each throw places an item at the spawn point
/// with a random size and flies it in a parabola to a random point at <see cref="endPositionY"/>. It throws by
/// itself every <see cref="spawnInterval"/> seconds of game time while <see cref="enableSpawn"/>, and on demand
/// through <see cref="SpawnItem()"/>. The pool is keyed by the template, so spawners of different templates never
/// hand out each other's items; destroying a spawner clears its template's pool. Main thread only.
/// </summary>
public class ThrowItemHandle : Behaviour
{
    public ThrowableItem? itemPrefab;
    public bool enableSpawn = true;
    public bool autoStart = true;
    public float spawnInterval = 1f;
    public float minScale = 1f;
    public float maxScale = 1f;
    public float duration = 1f;
    public float jumpPower = 2f;
    public Vector2 randomXRange = new(-2f, 2f);
    public float endPositionY;
    public int poolInitialSize = 5;
    public int poolMaxSize = 20;
    public Transform? spawnPoint;
    public Transform? root;

    [NonSerialized] public bool _poolRegistered;
    [NonSerialized] public float _nextSpawnTime;
    [NonSerialized] private string? _poolKey;

    /// <summary>The pool of this spawner's template.</summary>
    public string PoolKey => _poolKey ??= itemPrefab.IsAlive() ? nameof(ThrowableItem) + "#" + itemPrefab!.InstanceId : nameof(ThrowableItem);

    protected override void Start()
    {
        RegisterPool();
        if (autoStart && enableSpawn) _nextSpawnTime = Time.time + spawnInterval;
    }

    protected override void Update()
    {
        if (!enableSpawn || Time.time < _nextSpawnTime) return;
        SpawnItem();
        _nextSpawnTime = Time.time + spawnInterval;
    }

    protected override void OnDestroy()
    {
        if (_poolRegistered && ObjectPoolManager.IsInitialized) ObjectPoolManager.Instance!.ClearPool(PoolKey);
    }

    public void RegisterPool()
    {
        if (!itemPrefab.IsAlive())
        {
            LogConsole.Warning("[ThrowItemHandle] Item prefab is not assigned!");
            return;
        }
        var pools = ObjectPoolManager.Instance;
        if (pools == null || _poolRegistered) return;
        var template = itemPrefab!;
        var key = PoolKey;
        pools.RegisterPool(key, () =>
        {
            var copy = Instantiate(template);
            copy._poolKey = key;
            return copy;
        }, poolInitialSize, poolMaxSize);
        _poolRegistered = true;
    }

    public void StartSpawning()
    {
        enableSpawn = true;
        _nextSpawnTime = Time.time + spawnInterval;
    }

    public void StopSpawning()
    {
        enableSpawn = false;
        _nextSpawnTime = 0f;
    }

    public void SetEnableSpawn(bool enable)
    {
        enableSpawn = enable;
        if (!enable) _nextSpawnTime = 0f;
        else if (autoStart) _nextSpawnTime = Time.time + spawnInterval;
    }

    public void SetSpawnInterval(float interval) => spawnInterval = MathF.Max(0f, interval);

    public Vector3 GetSpawnPosition() => new(spawnPoint.IsAlive() ? spawnPoint!.Position : Transform.Position, 0f);

    public ThrowableItem? SpawnItem() => SpawnItem(GetSpawnPosition());

    public ThrowableItem? SpawnItem(Vector3 position)
    {
        var pools = ObjectPoolManager.IsInitialized ? ObjectPoolManager.Instance : null;
        if (!itemPrefab.IsAlive() || pools == null)
        {
            LogConsole.Warning("[ThrowItemHandle] Prefab or ObjectPoolManager is null!");
            return null;
        }
        var item = pools.Get<ThrowableItem>(PoolKey);
        if (item == null)
        {
            LogConsole.Warning("[ThrowItemHandle] Failed to get item from pool!");
            return null;
        }
        if (root.IsAlive()) item.Transform.SetParent(root);
        item.Transform.Position = new Vector2(position.X, position.Y);
        var s = Rng.Range(minScale, maxScale);
        item.Transform.LocalScale = new Vector2(s, s);
        var end = new Vector3(position.X + Rng.Range(randomXRange.X, randomXRange.Y), endPositionY, position.Z);
        JumpTo(item.Transform, position, end, duration, jumpPower);
        return item;
    }

    /// <summary>
    /// Flies <paramref name="target"/> from <paramref name="start"/> to <paramref name="end"/> on a parabola that rises
    /// <paramref name="power"/> above the line at half time. The flight belongs to the target and dies with it.
    /// </summary>
    public void JumpTo(Transform? target, Vector3 start, Vector3 end, float time, float power)
    {
        if (!target.IsAlive()) return;
        var t = target!;
        Tween.Value(0f, 1f, time, p =>
            {
                if (!t.IsAlive()) return;
                var a = Math.Clamp(p, 0f, 1f);
                t.Position = new Vector2(start.X + a * (end.X - start.X), start.Y + a * (end.Y - start.Y) + 4f * power * p * (1f - p));
            })
            .WithEase(Ease.Linear)
            .WithTarget(t)
            .WhenCompleted(() =>
            {
                if (t.IsAlive()) t.Position = new Vector2(end.X, end.Y);
            });
    }
}
