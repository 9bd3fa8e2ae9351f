/*
 * Covers the life cycle of the plain and the component singleton: first access, repeated access,
 * destruction and, for the component kind, scene loads, duplicates and application quit. Two probe
 * types count constructions or Awake calls, so a second creation shows up even if its object is
 * never handed out. Tests of the plain singleton call Destroy first, because its static state can
 * outlast a test.
 */
using Engine;
using Game.Common;
using Kestrolan.Fixtures;

namespace Game.Tests.Common;

public sealed class CountedManager : Singleton<CountedManager>
{
    public static int Constructed;

    public CountedManager()
    {
        // Racing constructors may run on several threads at once, and a plain increment could lose
        // one and hide a second construction.
        Interlocked.Increment(ref Constructed);
        Thread.SpinWait(20_000); // widen the window in which a racing first access could build a second one
    }
}

public sealed class SceneManagerProbe : MonoSingleton<SceneManagerProbe>
{
    public int Awakes;

    protected override void Awake()
    {
        // Counted before the base call, so a copy that the base rejects would still have its Awake
        // recorded.
        Awakes++;
        base.Awake();
    }
}

public sealed class SingletonTests : EngineTest
{
    [Fact]
    public void Plain_singleton_is_created_once_under_concurrent_first_access()
    {
        // Destroy makes the next access a true first access, and the static counter must go back
        // to 0 because it outlives the instance.
        CountedManager.Destroy();
        CountedManager.Constructed = 0;
        const int threads = 16;
        var seen = new CountedManager[threads];
        // Holds every worker until all 16 have arrived, so that their first accesses fall as close
        // together as possible.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, and the assertions read the array after all
            // threads have been joined, so no lock is needed.
            seen[i] = CountedManager.Instance;
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        Assert.Equal(1, CountedManager.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Plain_singleton_destroy_gives_a_new_object_and_IsInitialized_never_creates()
    {
        CountedManager.Destroy();
        Assert.False(CountedManager.IsInitialized);
        // Asked twice on purpose: if the first query had created the instance, the second would
        // return true.
        Assert.False(CountedManager.IsInitialized);
        var first = CountedManager.Instance;
        Assert.True(CountedManager.IsInitialized);
        CountedManager.Destroy();
        Assert.NotSame(first, CountedManager.Instance);
    }

    [Fact]
    public void Component_singleton_is_created_once_named_after_its_type_and_kept_across_scenes()
    {
        Assert.False(SceneManagerProbe.IsInitialized);
        var a = SceneManagerProbe.Instance!;
        Assert.Same(a, SceneManagerProbe.Instance);
        Assert.Equal(typeof(SceneManagerProbe).FullName, a.GameObject.Name);
        Assert.Equal(1, a.Awakes);
        Assert.True(Logged(LogLevel.Info, $"[MonoSingleton] An instance of {typeof(SceneManagerProbe)} was created."));

        // The scene change would take an ordinary object with it; the singleton must still be
        // alive and still be the one returned.
        SceneManager.LoadScene("Other");
        Step();
        Assert.True(a.IsAlive());
        Assert.Same(a, SceneManagerProbe.Instance);
    }

    [Fact]
    public void Component_singleton_adopts_a_placed_manager_and_a_later_copy_destroys_itself()
    {
        var placed = new GameObject("Placed").AddComponent<SceneManagerProbe>();
        Assert.Same(placed, SceneManagerProbe.Instance);

        // The placed component already holds the role, so the newcomer's whole GameObject goes,
        // not just its component. The warning names that object, "Copy".
        var copy = new GameObject("Copy").AddComponent<SceneManagerProbe>();
        Step();
        Assert.False(copy.GameObject.IsAlive());
        Assert.True(Logged(LogLevel.Warning, "[MonoSingleton] Instance already exists, destroying duplicate: Copy"));
        Assert.Same(placed, SceneManagerProbe.Instance);
    }

    [Fact]
    public void After_quit_the_component_singleton_returns_null_and_creates_nothing()
    {
        var a = SceneManagerProbe.Instance!;
        // The object itself survives the quit signal, so the null below comes from the singleton's
        // own quit state and not from a dead instance.
        EngineLoop.SendApplicationQuit();
        Assert.Null(SceneManagerProbe.Instance);
        Assert.True(Logged(LogLevel.Error, "already destroyed on application quit. Won't create again - returning null."));
        Assert.True(a.IsAlive()); // still there, but not handed out
    }

    [Fact]
    public void Destroying_the_component_singleton_forgets_it()
    {
        var a = SceneManagerProbe.Instance!;
        SceneManagerProbe.Destroy();
        // The engine has to run a step before the old object is checked as no longer alive.
        Step();
        Assert.False(a.IsAlive());
        Assert.False(SceneManagerProbe.IsInitialized);
        Assert.NotSame(a, SceneManagerProbe.Instance);
    }
}
