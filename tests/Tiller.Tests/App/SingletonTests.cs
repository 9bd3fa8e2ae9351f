/*
 * Checks the two singleton bases: a plain class created under contention, and a component that is
 * found in the scene or created on demand.
 */
using Engine;
using Kestrolan.Fixtures;

namespace Tiller.Tests.App;

public class SingletonTests : EngineTest
{
    public sealed class Manager : Singleton<Manager>
    {
        public static int Created;
        /// <summary>
        /// The pause keeps construction open for about 5 ms, so that other threads arrive meanwhile
        /// and a second instance would show in Created.
        /// </summary>
        public Manager() { Interlocked.Increment(ref Created); Thread.Sleep(5); }
    }

    public sealed class Keeper : MonoSingleton<Keeper> { }

    [Fact]
    public void Plain_singleton_is_created_once_across_threads()
    {
        var seen = new Manager[16];
        Parallel.For(0, seen.Length, i => seen[i] = Manager.Instance);
        Assert.All(seen, m => Assert.Same(seen[0], m));
        Assert.Equal(1, Manager.Created);
    }

    [Fact]
    public void Component_singleton_finds_or_creates_and_a_second_copy_removes_itself()
    {
        var placed = new GameObject("Placed").AddComponent<Keeper>();
        Assert.Same(placed, Keeper.Instance);

        var second = new GameObject("Second");
        second.AddComponent<Keeper>();
        Assert.True(second.IsDestroyed);
        Assert.Same(placed, Keeper.Instance);

        // Destroyed at once, so the next read finds no live instance and has to create one, named
        // after its type and kept across scene loads.
        EngineObject.DestroyImmediate(placed.GameObject);
        var created = Keeper.Instance;
        Assert.True(created.IsAlive());
        Assert.Equal("Keeper", created.GameObject.Name);
        Assert.Equal(SceneManager.KeepScene, created.GameObject.Scene);
    }
}
