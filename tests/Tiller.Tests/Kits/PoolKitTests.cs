/*
 * Exercises both kinds of pool behind PoolKit: the class pool, which keeps plain objects per type
 * up to a capacity, and the game object pools, which are addressed by name and filled from a
 * template. ClassObjectPool is also driven directly from many threads. Refusals show in the return
 * value, partly with a logged error, and destroyed game objects are examined only after Step has
 * moved the engine on.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Kits;

public class PoolKitTests : EngineTest
{
    private sealed class Bullet { }

    [Fact]
    public void Class_pool_keeps_objects_up_to_the_capacity_and_reuses_them()
    {
        var kit = new PoolKit();
        var spawned = new List<object>();
        kit.OnSpawnClassObject(o => spawned.Add(o));

        Assert.False(kit.RecycleClassObject(new Bullet()));          // never spawned: no store
        Assert.False(kit.RecycleClassObject(null));
        Assert.True(Logged(LogLevel.Error, "回收的对象为空"));

        kit.SetCapacityClass<Bullet>(2);
        var a = kit.SpawnClassObject<Bullet>();
        var b = kit.SpawnClassObject<Bullet>();
        var c = kit.SpawnClassObject<Bullet>();
        Assert.True(kit.RecycleClassObject(a));
        Assert.False(kit.RecycleClassObject(a));                     // already stored
        Assert.True(kit.RecycleClassObject(b));
        Assert.False(kit.RecycleClassObject(c));                     // full at two

        var again = kit.SpawnClassObject<Bullet>();
        Assert.True(ReferenceEquals(again, a) || ReferenceEquals(again, b));
        Assert.True(kit.RecycleClassObject(c));                      // room again after the spawn
        // The callback ran for a, b, c and again, so a reused object counts like a new one.
        Assert.Equal(4, spawned.Count);                              // new and reused alike

        kit.DestroyClassObjectPool<Bullet>();
        Assert.False(kit.RecycleClassObject(a));
    }

    [Fact]
    public void Class_pool_spawns_and_recycles_safely_from_many_threads()
    {
        var pool = new ClassObjectPool(1000);
        // One spawn up front creates the store for the type before the threads start to compete
        // for it.
        pool.Spawn<Bullet>();
        Parallel.For(0, 2000, _ =>
        {
            var o = pool.Spawn<Bullet>();
            pool.Recycle(o);
        });
        // Each iteration returns what it took, so at least one object is left, and 2000 returns
        // must not push the store past its capacity of 1000.
        Assert.InRange(pool.CountOf<Bullet>(), 1, 1000);
    }

    [Fact]
    public void Object_pool_preloads_destroys_beyond_capacity_and_resets_scale()
    {
        var kit = new PoolKit();
        var template = new GameObject("Coin");
        var pool = kit.CreateGameObjectPool("coins", template, 3, true)!;
        Assert.NotNull(pool);
        Assert.Equal(3, pool.WaitingCount);
        Assert.False(pool.Root.GameObject.ActiveInHierarchy);
        Assert.Equal("coins [Pool]", pool.Root.GameObject.Name);
        Assert.Null(kit.CreateGameObjectPool("coins", template, 1, false));
        Assert.True(Logged(LogLevel.Error, "已存在对象池: coins"));

        var parent = new GameObject("Parent").Transform;
        // Four objects are taken from a pool that preloaded three, so the last one has to be made
        // on demand and is surplus when all come back.
        var spawned = Enumerable.Range(0, 4).Select(_ => kit.SpawnGameObject("coins", parent)!).ToList();
        Assert.All(spawned, s => Assert.True(s.ActiveInHierarchy));
        // The scale is changed before recycling, so that the check after the next spawn can tell a
        // reset object from an untouched one.
        spawned[0].Transform.LocalScale = new Vector2(3, 3);
        for (var i = 0; i < 3; i++) Assert.True(kit.RecycleGameObject("coins", spawned[i]));
        Assert.False(kit.RecycleGameObject("coins", spawned[3]));   // fourth: destroyed
        Step();
        Assert.False(spawned[3].IsAlive());
        Assert.All(spawned.Take(3), s => Assert.False(s.ActiveInHierarchy));

        var back = Enumerable.Range(0, 3).Select(_ => kit.SpawnGameObject("coins", parent)!).ToList();
        Assert.All(back, s => Assert.Equal(Vector2.One, s.Transform.LocalScale));
        // The objects are not passed in: the pool itself must know which three are out, and
        // afterwards count them all as waiting.
        kit.RecycleAllGameObject("coins");
        Assert.Equal(3, pool.WaitingCount);
        Assert.Equal(0, pool.ActiveCount);
    }

    [Fact]
    public void Unknown_pool_names_are_logged_and_the_object_destroyed()
    {
        var kit = new PoolKit();
        var stray = new GameObject("Stray");
        Assert.Null(kit.SpawnGameObject("nope"));
        // Recycling into an unknown pool returns false but still takes the object over: it is gone
        // after the next step.
        Assert.False(kit.RecycleGameObject("nope", stray));
        Step();
        Assert.False(stray.IsAlive());
        Assert.True(Logged(LogLevel.Error, "不存在对象池: nope"));
        Assert.Null(kit.CreateGameObjectPool("", new GameObject("T"), 1, false));
        Assert.True(Logged(LogLevel.Error, "poolName is null"));
    }
}
