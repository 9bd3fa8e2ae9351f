/*
 * Exercises how UIManager finds, reports and unloads views that are opened by path. The tests
 * register scripted CodeLoader objects on the fresh manager from UITest, open a view, then compare
 * the log messages with the paths and calls the loaders recorded. Loaders are tried in ascending
 * priority until one returns an object; a null or an exception passes the request on. The last
 * tests cover the loader list itself and the unload that follows a destroy.
 */
using Engine;
using Velk.UI;

namespace Velk.Tests.UI;

public class LoaderTests : UITest
{
    /// <summary>
    /// Ends right after "Last error: " because loaders that only return null leave no error text; a
    /// test with throwing loaders appends the last message.
    /// </summary>
    private const string FailedAll = "UIManager: Failed to load UI prefab at path 'Shop' using all registered loaders. Last error: ";

    /// <summary>
    /// A null result counts as a miss, not as a failure, so it raises no warning.
    /// </summary>
    private static CodeLoader Missing(string label) => new(label, _ => null);
    private static CodeLoader Making(string label) => new(label, _ => MakeViewObject<ViewA>("Made"));
    private static CodeLoader Throwing(string label, string message) => new(label, _ => throw new InvalidOperationException(message));

    [Fact]
    public void Loaders_are_asked_by_ascending_priority_and_misses_pass_on_silently()
    {
        // Registered as 10, 0, 5 so that the expected order 0, 5, 10 can come only from sorting,
        // not from the order of registration.
        Manager.RegisterLoader(Missing("p10"), 10);
        Manager.RegisterLoader(Missing("p0"), 0);
        Manager.RegisterLoader(Missing("p5"), 5);
        // Registration writes info lines of its own; without this clear the check for empty Infos
        // would fail.
        Logs.Clear();
        Assert.Null(Manager.OpenUI<ViewA>("Shop"));
        Assert.Equal("p0.load p5.load p10.load", CallLog);
        Assert.Empty(Warnings);
        Assert.Empty(Infos);
        Assert.Equal(new[] { FailedAll }, Errors);
        Assert.Null(Manager.GetUI<ViewA>("Shop"));
        Assert.Equal(0, Manager.GetStack(UILayer.Normal)!.Count);
    }

    [Fact]
    public void A_failing_loader_is_reported_and_the_next_one_is_asked()
    {
        Manager.RegisterLoader(Throwing("bad", "disk gone"), 0);
        Manager.RegisterLoader(Making("good"), 1);
        var view = Manager.OpenUI<ViewA>("Shop");
        Assert.NotNull(view);
        Assert.Contains("UIManager: Loader CodeLoader failed to load 'Shop': disk gone", Warnings);
        Assert.Contains("UIManager: Successfully loaded UI 'Shop' using loader CodeLoader (Priority: 1)", Infos);
        Assert.Empty(Errors);
        Assert.Equal("Made", view!.GameObject.Name);
        // An open without a layer argument lands on Normal, and the loaded object is moved under
        // that layer's root.
        Assert.Same(Manager.GetLayerRoot(UILayer.Normal), view.Transform.Parent);
    }

    [Fact]
    public void When_every_loader_fails_the_last_failure_is_named_and_the_key_stays_free()
    {
        Manager.RegisterLoader(Throwing("first", "one"), 0);
        Manager.RegisterLoader(Throwing("second", "two"), 1);
        Assert.Null(Manager.OpenUI<ViewA>("Shop"));
        // Both loaders throw, "one" at priority 0 and "two" at 1; the error carries the message of
        // the one asked last.
        Assert.Contains(FailedAll + "two", Errors);

        var good = Making("good");
        // Priority -1 sorts ahead of 0, so this loader answers before the two that throw. The open
        // succeeds only if the failed one left nothing registered under the key.
        Manager.RegisterLoader(good, -1);
        var view = Manager.OpenUI<ViewA>("Shop");
        Assert.NotNull(view);
        Assert.Same(view, Manager.GetUI<ViewA>("Shop"));
        Assert.Equal(new[] { "Shop" }, good.Asked);
    }

    [Fact]
    public void Without_loaders_an_open_by_path_is_an_error()
    {
        Assert.Null(Manager.OpenUI<ViewA>("Shop"));
        Assert.Equal(new[] { "UIManager: No loader registered. Please call RegisterLoader() first." }, Errors);
    }

    [Fact]
    public void An_empty_path_loads_nothing()
    {
        var loader = Making("good");
        Manager.RegisterLoader(loader);
        Assert.Null(Manager.OpenUI<ViewA>(""));
        // The empty path is turned down before the loader is asked, so even one that would succeed
        // records nothing.
        Assert.Empty(loader.Asked);
    }

    [Fact]
    public void A_loaded_object_without_the_view_is_destroyed_and_nothing_opens()
    {
        GameObject? made = null;
        Manager.RegisterLoader(new CodeLoader("plain", _ => made = new GameObject("Plain")));
        Assert.Null(Manager.OpenUI<ViewA>("Shop"));
        // Destruction takes effect at the end of the frame, so the object has to be checked after
        // a step.
        Step();
        Assert.False(made.IsAlive());
        Assert.Null(Manager.GetUI<ViewA>());
    }

    [Fact]
    public void Registration_keeps_one_entry_per_loader_object()
    {
        var loader = Missing("a");
        Manager.RegisterLoader(loader, 3);
        Manager.RegisterLoader(Missing("b"), 5);
        // Registering the same object again changes its priority from 3 to 7 and sorts the list
        // anew, which moves "a" behind "b" at 5.
        Manager.RegisterLoader(loader, 7);
        Assert.Equal(new[] { ("b", 5), ("a", 7) }, Manager.Loaders!.Select(e => (((CodeLoader)e.Loader).Label, e.Priority)));
        Assert.Contains("UIManager: Loader registered - CodeLoader (Priority: 3)", Infos);
        Assert.Contains("UIManager: Loader priority updated - CodeLoader (Priority: 7)", Infos);

        // Entries are told apart by object identity: two loaders with equal type, prefix and
        // priority add two entries, giving 2 + 2 = 4.
        Manager.RegisterLoader(new ResourcesUILoader(""), 5);
        Manager.RegisterLoader(new ResourcesUILoader(""), 5);
        Assert.Equal(4, Manager.Loaders!.Count);

        Manager.RegisterLoader(null);
        Assert.Equal(new[] { "UIManager: Cannot register null loader" }, Warnings);

        Logs.Clear();
        // Only the first call finds an entry, so the count drops from 4 to 3 and one info line
        // appears; the repeat and the null log no further info.
        Manager.UnregisterLoader(loader);
        Manager.UnregisterLoader(loader);
        Manager.UnregisterLoader(null);
        Assert.Equal(new[] { "UIManager: Loader unregistered - CodeLoader" }, Infos);
        Assert.Equal(3, Manager.Loaders!.Count);
    }

    [Fact]
    public void Destroying_a_view_loaded_by_path_unloads_it_through_every_loader()
    {
        var failing = Making("first");
        // Unload now records the path and then throws, which shows that one loader's exception
        // does not keep the next from being called.
        failing.FailUnload = true;
        // This loader did not supply the view, yet it is told to unload too: the manager does not
        // single out the loader that made the object.
        var second = Missing("second");
        Manager.RegisterLoader(failing, 0);
        Manager.RegisterLoader(second, 1);
        Manager.OpenUI<ViewA>("Panels/Shop");
        Manager.DestroyUI<ViewA>("Panels/Shop");
        Assert.Equal(new[] { "Panels/Shop" }, failing.Unloaded);
        Assert.Equal(new[] { "Panels/Shop" }, second.Unloaded);
        Assert.Contains("UIManager: Loader CodeLoader failed to unload 'Panels/Shop': disk gone", Warnings);

        Manager.OpenUI<ViewA>(); // by class: no path, no unload
        Manager.DestroyUI<ViewA>();
        Assert.Single(second.Unloaded);
    }
}
