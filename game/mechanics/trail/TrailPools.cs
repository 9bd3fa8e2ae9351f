using Engine;
using Game.Common;

namespace Game;

/// <summary>
/// The after-image pools, one per trail template: trails with the same template share a pool, trails with
/// different templates never hand out each other's copies. Idle copies are parked, switched off, under a child of
/// the pool manager ("TrailPoolRoot"), so they live across scene loads with the other pools. A pool goes when the
/// last trail using it is destroyed. Main thread only.
/// </summary>
internal static class TrailPools
{
    private sealed class Entry
    {
        public required ObjectPool<QuickActorTrailItem> Pool;
        public int Users;
    }

    private static readonly Dictionary<GameObject, Entry> Pools = new(ReferenceEqualityComparer.Instance);
    private static Transform? _root;

    static TrailPools()
    {
        EngineLoop.AfterReset += () =>
        {
            Pools.Clear();
            _root = null;
        };
    }

    /// <summary>
    /// The pool of <paramref name="template"/>, sized by its first user. Its copies are made from the template alone,
    /// so the pool outlives the trail that made it.
    /// </summary>
    public static ObjectPool<QuickActorTrailItem>? Register(GameObject template, int initialSize, int maxSize)
    {
        if (!Pools.TryGetValue(template, out var entry))
        {
            var root = Root();
            if (root == null) return null;
            entry = new Entry { Pool = new ObjectPool<QuickActorTrailItem>(() => CreateFrom(template, root)!, initialSize, maxSize, root) };
            Pools[template] = entry;
        }
        entry.Users++;
        return entry.Pool;
    }

    /// <summary>One user fewer; the last one clears the pool (its idle copies are destroyed).</summary>
    public static void Release(GameObject template)
    {
        if (!Pools.TryGetValue(template, out var entry)) return;
        if (--entry.Users > 0) return;
        entry.Pool.Clear();
        Pools.Remove(template);
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, or null when the template carries no item.</summary>
    public static QuickActorTrailItem? CreateFrom(GameObject template, Transform? parent)
    {
        if (!template.IsAlive()) return null;
        var go = EngineObject.Instantiate(template, parent);
        var item = go.GetComponent<QuickActorTrailItem>();
        if (item == null)
        {
            LogConsole.Warning($"[QuickActorTrail] the trail template '{template.Name}' has no QuickActorTrailItem");
            EngineObject.Destroy(go);
        }
        return item;
    }

    public static int IdleCount(GameObject template) => Pools.TryGetValue(template, out var e) ? e.Pool.GetAvailableCount() : 0;

    private static Transform? Root()
    {
        if (_root.IsAlive()) return _root;
        var manager = ObjectPoolManager.Instance;
        if (manager == null) return null;
        var go = new GameObject("TrailPoolRoot");
        go.Transform.SetParent(manager.Transform, false);
        go.SetActive(false);
        _root = go.Transform;
        return _root;
    }
}
