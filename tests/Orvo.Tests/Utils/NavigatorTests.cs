/*
 * Checks the Navigator's page stack, the paths built by RoutePath and the hooks that
 * LifecycleManager drives. Pages, their controllers and the routing subscription append to one
 * list, _calls, so a test can compare the exact order of events across all three. The Navigator,
 * the Log and the LifecycleManager are shared instances or static, and the first two are reset
 * before and after each test. Task results and lifecycle hooks arrive on the loop, so tests step
 * frames before they look at them.
 */
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Utils.Lifecycle;
using Orvo.SDK.Framework.Utils.Log;
using Orvo.SDK.Framework.Utils.Navigation;
using R3;

namespace Orvo.Tests.Utils;

public sealed class NavigatorTests : EngineTest
{
    private readonly List<string> _calls = new();
    private readonly IDisposable _routingWatch;

    public NavigatorTests()
    {
        Log.ResetForTests();
        Navigator.ResetForTests();
        Step();
        // Writes each change as current<-previous into the same list as the page hooks. Whatever
        // subscribing itself records is cleared on the next line, so tests start from an empty
        // list.
        _routingWatch = Navigator.Instance.ObservableRouting.Subscribe(r => _calls.Add($"routing {Name(r.Current)}<-{Name(r.Previous)}"));
        _calls.Clear();
    }

    public override void Dispose()
    {
        // The subscription ends before the reset, so resetting the Navigator cannot add to the
        // list.
        _routingWatch.Dispose();
        Navigator.ResetForTests();
        Log.ResetForTests();
        base.Dispose();
    }

    /// <summary>The result of a task that has already completed.</summary>
    private static object? Result(Task<object?> task)
    {
        // Checked first because waiting here would block the thread that runs the loop, and a
        // pending result could then never complete.
        Assert.True(task.IsCompleted, "the page's result task has not completed");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Turns a call that returns a task into a plain action for Assert.Throws. The exception must
    /// therefore be thrown by the call itself; one stored in the task would go unnoticed.
    /// </summary>
    private static void Forget(Task task) => _ = task;

    /// <summary>
    /// The invalid path prints as "-", so the first page's routing reads "A&lt;--": the arrow
    /// followed by that dash.
    /// </summary>
    private static string Name(RoutePath p) => p == RoutePath.Invalid ? "-" : p.Name;

    /// <summary>
    /// A page that records its navigation hooks under its route name. Without a controller it
    /// leaves out the init and dispose entries, which keeps the expected lists short where only
    /// navigation matters.
    /// </summary>
    private sealed class Page : INavigable
    {
        private readonly List<string> _calls;

        public Page(string name, List<string> calls, bool withController = true)
        {
            _calls = calls;
            RoutePath = new RoutePath(name, false, null);
            if (withController) Controller = new Recorder(name, calls);
        }

        public RoutePath RoutePath { get; }
        public LifecycleController? Controller { get; }
        /// <summary>
        /// Only for pages made with a controller; otherwise this is null.
        /// </summary>
        public Recorder Recorder => (Recorder)Controller!;
        public void OnNavigationCreate() => _calls.Add(RoutePath.Name + " create");
        public void OnNavigationDestroy() => _calls.Add(RoutePath.Name + " destroy");
        public void OnNavigationTransitionIn() => _calls.Add(RoutePath.Name + " in");
        public void OnNavigationTransitionOut() => _calls.Add(RoutePath.Name + " out");
    }

    /// <summary>
    /// Splits its records: init and dispose go to the shared list, where their order against
    /// navigation matters, while the foreground and pause hooks go to a list of its own. Each
    /// controller's hooks can then be checked separately.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls) : LifecycleController
    {
        public readonly List<string> Hooks = new();
        public override void OnInit(LifecycleBinding binding) => calls.Add(name + " init");
        public override void OnAppForeground() => Hooks.Add("foreground");
        public override void OnResumed() => Hooks.Add("resumed");
        public override void OnPaused() => Hooks.Add("paused");
        public override void OnAppBackground() => Hooks.Add("background");
        public override void OnDispose() => calls.Add(name + " dispose");
    }

    [Fact]
    public void Push_tells_old_page_then_pushes_creates_publishes_and_initialises_in_order()
    {
        var nav = Navigator.Instance;
        var a = new Page("A", _calls);
        var b = new Page("B", _calls);

        nav.NavigateTo(a);
        nav.NavigateTo(b);

        // The covered page is told before the new one is created, and the new controller is
        // initialised only after the routing is published. An OnInit that reads the current route
        // thus sees its own page.
        Assert.Equal(new[]
        {
            "A create", "routing A<--", "A init",
            "A out", "B create", "routing B<-A", "B init",
        }, _calls);
        Assert.Same(b.RoutePath, nav.CurrentRoutePath);
        Assert.Equal(2, nav.StackCount);
    }

    [Fact]
    public void Navigating_to_the_route_on_top_completes_at_once_with_no_result()
    {
        var nav = Navigator.Instance;
        var a = new Page("A", _calls);
        var first = nav.NavigateTo(a);
        _calls.Clear();

        var again = nav.NavigateTo(a);

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Null(Result(again));
        Assert.Empty(_calls);
        Assert.Equal(1, nav.StackCount);
        // The second call must not complete the first one's task: page A is still on the stack and
        // may yet return a result.
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void Back_completes_the_result_uncovers_and_publishes()
    {
        var nav = Navigator.Instance;
        var a = new Page("A", _calls);
        var b = new Page("B", _calls);
        nav.NavigateTo(a);
        var task = nav.NavigateTo(b);
        _calls.Clear();

        nav.Back("R");
        Step(); // result continuations run on the loop

        Assert.Equal("R", Result(task));
        // The controller is disposed before its page is destroyed, and the uncovered page hears of
        // it before the routing is published. B gets no transition-out call here, unlike the pages
        // popped by BackTo.
        Assert.Equal(new[] { "B dispose", "B destroy", "A in", "routing A<-B" }, _calls);

        // Going back from the last page is allowed and leaves the invalid path and routing. Only a
        // call on the empty stack throws.
        nav.Back();
        Assert.Same(RoutePath.Invalid, nav.CurrentRoutePath);
        Assert.Same(Routing.Invalid, nav.CurrentRouting);
        var e = Assert.Throws<InvalidOperationException>(() => nav.Back());
        Assert.Equal("No route to go back to", e.Message);
    }

    [Fact]
    public void BackTo_publishes_once_per_pop_and_uncovers_only_the_target()
    {
        var nav = Navigator.Instance;
        var pages = "ABCD".Select(c => new Page(c.ToString(), _calls, withController: false)).ToArray();
        foreach (var p in pages) nav.NavigateTo(p);
        _calls.Clear();

        nav.BackTo(pages[0].RoutePath);

        // Three pops give three routings, but B and C never get a transition-in call, since they
        // are removed in the same operation. A gets its call after the last routing, the reverse
        // of the order in Back.
        Assert.Equal(new[]
        {
            "D out", "D destroy", "routing C<-D",
            "C out", "C destroy", "routing B<-C",
            "B out", "B destroy", "routing A<-B",
            "A in",
        }, _calls);

        // A route that is not on the stack empties it.
        var never = new RoutePath("never", false, null);
        nav.RegisterRoute(never, () => new Page("never", _calls));
        nav.BackTo(never);
        Assert.Equal(0, nav.StackCount);
        Assert.Same(RoutePath.Invalid, nav.CurrentRoutePath);
    }

    [Fact]
    public void Replace_on_a_one_page_stack_names_the_replaced_page_as_previous()
    {
        var nav = Navigator.Instance;
        var a = new Page("A", _calls, withController: false);
        var first = nav.NavigateTo(a);
        _calls.Clear();

        nav.Replace(new Page("B", _calls, withController: false));
        Step();

        // The stack is empty for a moment between removing A and adding B, yet the routing must
        // name A as previous and not the invalid path. A gets no transition-out call, and its
        // pending task completes with null.
        Assert.Equal(new[] { "A destroy", "B create", "routing B<-A" }, _calls);
        Assert.Null(Result(first));
    }

    [Fact]
    public void Route_table_shapes_fail_clearly_for_unknown_routes()
    {
        var nav = Navigator.Instance;
        var known = new RoutePath("known", false, null);
        nav.RegisterRoute(known, () => new Page("known", _calls, withController: false));

        nav.NavigateTo(known);
        Assert.Equal("known", nav.CurrentRoutePath.Name);
        // Route paths are matched by instance, not by value.
        var e = Assert.Throws<KeyNotFoundException>(() => Forget(nav.NavigateTo(new RoutePath("known", false, null))));
        Assert.Equal("Route not found", e.Message);
        nav.UnregisterRoute(known);
        // Replace looks routes up in the same table as NavigateTo, so an unregistered route fails
        // in the same way.
        Assert.Throws<KeyNotFoundException>(() => Forget(nav.Replace(known)));
    }

    [Fact]
    public void Route_paths_build_their_paths_and_parameters()
    {
        var user = new RoutePath("user", false, null);
        // The true flag makes the segment a parameter: it shows as ":id" in Path, and
        // PathWithParams puts the given value, 42, in its place. With no value it throws instead
        // of building a path with the placeholder left in.
        var id = new RoutePath("id", true, user);
        var setting = new RoutePath("setting", false, user);

        Assert.Equal("/user/:id", id.Path);
        Assert.Equal("/user/setting", setting.Path);
        Assert.Equal("/setting", setting.MainPath);
        Assert.Equal("/user/42?a=1&b=2", id.PathWithParams("42", new List<KeyValuePair<string, string>> { new("a", "1"), new("b", "2") }));
        var e = Assert.Throws<InvalidOperationException>(() => id.PathWithParams(null, null));
        Assert.Equal("The route(/user/:id) needs to provide segment path parameters!!", e.Message);

        // Paths with equal values are equal, but the parent is compared by instance. Two "id"
        // paths under separately made, equal "user" parents therefore differ.
        Assert.Equal(new RoutePath("user", false, null), user);
        Assert.NotEqual(new RoutePath("id", true, new RoutePath("user", false, null)), id); // another parent instance
        var anon = RoutePath.Anonymous;
        Assert.True(anon.IsAnonymous);
        Assert.Equal(36, anon.Name.Length);
        Assert.NotEqual(anon, RoutePath.Anonymous);
    }

    [Fact]
    public void Controllers_pause_when_covered_resume_when_uncovered_and_follow_the_background()
    {
        var manager = LifecycleManager.Instance;
        manager.Init();
        var nav = Navigator.Instance;
        var a = new Page("A", _calls);
        nav.NavigateTo(a);
        // Ten frames give the debounced lifecycle state time to settle before the hooks are read.
        Step(10);
        Assert.Equal(new[] { "foreground", "resumed" }, a.Recorder.Hooks);
        a.Recorder.Hooks.Clear();

        var b = new Page("B", _calls);
        nav.NavigateTo(b);
        Step(10);
        // Being covered pauses a controller but does not send it to the background; both happen
        // only when the application loses focus, and then the pause comes first.
        Assert.Equal(new[] { "paused" }, a.Recorder.Hooks);
        Assert.True(a.Recorder.IsPaused);
        // Checks only that the hook is present, as the new controller may record others before it.
        Assert.Contains("resumed", b.Recorder.Hooks);

        a.Recorder.Hooks.Clear();
        nav.Back();
        Step(10);
        Assert.Equal(new[] { "resumed" }, a.Recorder.Hooks);

        a.Recorder.Hooks.Clear();
        manager.OnApplicationFocus(false);
        Step(10);
        Assert.Equal(new[] { "paused", "background" }, a.Recorder.Hooks);
    }

    [Fact]
    public void Snapshots_are_debounced_and_new_observers_wait_for_the_next_one()
    {
        var manager = LifecycleManager.Instance;
        manager.Init();
        Step(10);
        var seen = new List<LifecycleSnapshot>();
        var observer = new Observer(seen);
        manager.AddLifecycleObserver(observer);
        Step(10);
        // Adding an observer does not replay the current state, even after the wait.
        Assert.Empty(seen);

        // Focus is lost and regained one frame apart, inside the debounce window. The observer
        // gets a single snapshot with the final state and never hears of the loss.
        manager.OnApplicationFocus(false);
        Step();
        manager.OnApplicationFocus(true);
        Step(10);
        var s = Assert.Single(seen);
        Assert.True(s.IsForeground);

        var quitting = false;
        using var sub = manager.ObservableQuitting.Subscribe(q => quitting = q);
        // The quitting flag is read straight after this call with no frame between, so it must be
        // published synchronously.
        manager.NotifyPause(true);
        Assert.True(quitting);
    }

    private sealed class Observer(List<LifecycleSnapshot> seen) : ILifecycleObserver
    {
        public void OnLifecycleChanged(LifecycleSnapshot snapshot) => seen.Add(snapshot);
    }
}
