/*
 * Exercises the object pool through ObjectPoolManager, and once through a bare ObjectPool,
 * checking size limits, parenting of idle items, items destroyed from outside, double recycling
 * and the logged messages. Each test registers a pool with a factory, an initial size and a
 * maximum, then moves items through Get and Recycle. The two item types count their OnSpawn and
 * OnRecycle calls, which shows how often the pool really handed an item out or took it back.
 * Destruction is checked only after Step has run the engine.
 */
using Engine;
using Game.Common;
using Kestrolan.Fixtures;

namespace Game.Tests.Common;

public sealed class PooledItem : Behaviour, IRecycle
{
    public int Spawns, Recycles;
    public void OnRecycle() => Recycles++;
    public void OnSpawn() => Spawns++;
}

/// <summary>
/// Not a component, so it has no GameObject to hide, parent or destroy; it shows that the pool also
/// serves ordinary objects.
/// </summary>
public sealed class PlainItem : IRecycle
{
    public int Spawns, Recycles;
    public void OnRecycle() => Recycles++;
    public void OnSpawn() => Spawns++;
}

public sealed class ObjectPoolTests : EngineTest
{
    /// <summary>
    /// Never set back, so names keep counting up from test to test; no assertion may rely on a
    /// particular number.
    /// </summary>
    private static int _made;

    private static PooledItem Make() => new GameObject("Item" + ++_made).AddComponent<PooledItem>();

    private static ObjectPoolManager Pools() => ObjectPoolManager.Instance!;

    [Fact]
    public void A_full_pool_gives_nothing_until_an_item_comes_back_and_the_initial_fill_counts()
    {
        var pools = Pools();
        pools.RegisterPool(Make, initialSize: 2, maxSize: 5);
        Assert.Equal(2, pools.GetAvailableCount<PooledItem>());
        Assert.True(Logged(LogLevel.Info, "[ObjectPoolManager] Registered pool for type 'PooledItem' with initial size: 2, max size: 5"));

        // Two items come from the initial fill and three are made on demand, which reaches the
        // maximum of 5. The sixth Get therefore yields null rather than an extra item.
        var out5 = Enumerable.Range(0, 5).Select(_ => pools.Get<PooledItem>()).ToList();
        Assert.All(out5, Assert.NotNull);
        Assert.Null(pools.Get<PooledItem>());

        pools.Recycle(out5[3]);
        // With the other four still out, the returned item is the only one available, so the same
        // object must come back. Its counts end at two spawns, one for each Get, and one recycle.
        Assert.Same(out5[3], pools.Get<PooledItem>());
        Assert.Equal(2, out5[3]!.Spawns);
        Assert.Equal(1, out5[3]!.Recycles);
    }

    [Fact]
    public void Idle_items_are_hidden_under_the_pool_root_and_come_out_active_at_the_top()
    {
        var pools = Pools();
        // A maximum of 0 means unlimited, not a pool that holds nothing.
        pools.RegisterPool(Make, 1, 0);
        var item = pools.Get<PooledItem>()!;
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Null(item.Transform.Parent);

        pools.Recycle(item);
        Assert.False(item.GameObject.ActiveSelf);
        // The idle item hangs under an inactive ObjectPoolRoot, itself a child of the manager's
        // transform. Get must undo both the hiding and the parenting, as the assertions before the
        // recycle show.
        Assert.Equal("ObjectPoolRoot", item.Transform.Parent!.GameObject.Name);
        Assert.False(item.Transform.Parent.GameObject.ActiveSelf);
        Assert.Same(pools.Transform, item.Transform.Parent.Parent);
    }

    [Fact]
    public void An_item_destroyed_outside_its_pool_frees_its_place()
    {
        var pools = Pools();
        pools.RegisterPool(Make, 0, 2);
        var a = pools.Get<PooledItem>()!;
        var b = pools.Get<PooledItem>()!;
        Assert.Null(pools.Get<PooledItem>());

        // With a maximum of 2, both places are taken by a and b. Once a is gone, exactly one place
        // is free: c fills it and the next Get gives null again.
        EngineObject.Destroy(a.GameObject);
        Step();
        var c = pools.Get<PooledItem>();
        Assert.NotNull(c);
        Assert.NotSame(a, c);
        Assert.Null(pools.Get<PooledItem>());

        // A parked item destroyed behind the pool's back is skipped and frees its place too.
        pools.Recycle(b);
        EngineObject.Destroy(b.GameObject);
        Step();
        // Here c is still out and b was the only idle item. Get has to pass over the dead b and
        // make a new item, which is possible only if b no longer counts towards the limit of 2.
        var d = pools.Get<PooledItem>();
        Assert.NotNull(d);
        Assert.NotSame(b, d);
        Assert.True(d!.IsAlive());
    }

    [Fact]
    public void Unlimited_pool_creates_on_demand_and_keeps_every_returned_item()
    {
        var pools = Pools();
        pools.RegisterPool(() => new PlainItem(), 0, 0);
        Assert.True(Logged(LogLevel.Info, "max size: unlimited"));
        var items = Enumerable.Range(0, 20).Select(_ => pools.Get<PlainItem>()!).ToList();
        foreach (var i in items) pools.Recycle(i);
        Assert.Equal(20, pools.GetAvailableCount<PlainItem>());
        // One Get and one Recycle give exactly (1, 1), so creating an item on demand must not
        // itself count as a recycle.
        Assert.All(items, i => Assert.Equal((1, 1), (i.Spawns, i.Recycles)));
    }

    [Fact]
    public void A_returned_item_beyond_the_limit_is_destroyed()
    {
        var pool = new ObjectPool<PooledItem>(Make, 1, 1, null);
        var stranger = Make();
        // The stranger was made outside the pool, so it meets a queue already filled by the
        // initial item. It is destroyed instead of queued, and the idle count stays at 1.
        pool.Recycle(stranger); // one idle already: the queue is full
        Step();
        Assert.False(stranger.GameObject.IsAlive());
        Assert.Equal(1, pool.GetAvailableCount());
    }

    [Fact]
    public void Recycling_twice_queues_once_and_warns_once()
    {
        var pools = Pools();
        pools.RegisterPool(Make, 0, 3);
        var item = pools.Get<PooledItem>()!;
        pools.Recycle(item);
        pools.Recycle(item);
        Assert.Equal(1, pools.GetAvailableCount<PooledItem>());
        // Only the start and end of the message are matched, because the object's description in
        // between varies with the item counter.
        Assert.Single(LogMessages(LogLevel.Warning), m => m.StartsWith("[ObjectPool] Object ") && m.EndsWith(" is already in the pool, skipping recycle."));
    }

    [Fact]
    public void Unknown_pools_null_items_and_clearing_are_reported()
    {
        var pools = Pools();
        Assert.Null(pools.Get<PlainItem>());
        Assert.True(Logged(LogLevel.Error, "[ObjectPoolManager] Pool for type 'PlainItem' not registered!"));
        pools.Recycle<PlainItem>(null);
        Assert.True(Logged(LogLevel.Warning, "[ObjectPoolManager] Trying to recycle null object!"));
        pools.ClearPool<PlainItem>();
        Assert.True(Logged(LogLevel.Warning, "[ObjectPoolManager] Pool for type 'PlainItem' not found!"));
        Assert.Equal(0, pools.GetAvailableCount<PlainItem>());
        // The string argument makes the assertion check the exception's parameter name as well as
        // its type.
        Assert.Throws<ArgumentNullException>("createFunc", () => new ObjectPool<PlainItem>(null!, 0, 0, null));

        pools.RegisterPool(Make, 3, 0);
        var parked = pools.GetAvailableCount<PooledItem>();
        Assert.Equal(3, parked);
        // ClearPool empties the pool but leaves it registered, whereas ClearAllPools drops the
        // registration too.
        pools.ClearPool<PooledItem>();
        Assert.True(pools.IsPoolRegistered<PooledItem>());
        Assert.Equal(0, pools.GetAvailableCount<PooledItem>());
        pools.ClearAllPools();
        Assert.False(pools.IsPoolRegistered<PooledItem>());
    }

    [Fact]
    public void Same_short_name_in_another_namespace_overwrites_and_is_a_type_mismatch()
    {
        var pools = Pools();
        pools.RegisterPool(() => new PlainItem(), 1, 0);
        // Pools are keyed by the short type name, so this registration replaces the first. Asking
        // for the original type then finds a pool of the wrong type, and the result is null with
        // an error, not a cast exception.
        pools.RegisterPool(() => new Other.PlainItem(), 1, 0);
        Assert.True(Logged(LogLevel.Warning, "[ObjectPoolManager] Pool for type 'PlainItem' already exists. Overwriting..."));
        Assert.Null(pools.Get<PlainItem>());
        Assert.True(Logged(LogLevel.Error, "[ObjectPoolManager] Pool type mismatch for 'PlainItem'!"));
        Assert.NotNull(pools.Get<Other.PlainItem>());
    }
}
