using R3;

namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>
/// The process-wide stack of pages. A push tells the covered page it was covered, the new page it was created,
/// publishes the new <see cref="Routing"/> and initialises the new page's controller, in that order and before
/// the call returns; a pop disposes the page's controller, tells the page it was destroyed and completes its
/// result task. Route paths are matched by instance. Main thread only.
/// </summary>
public sealed class Navigator
{
    private static readonly object InstanceLock = new();
    private static Navigator? _instance;

    private readonly Dictionary<RoutePath, Func<INavigable>> _routes = new(ReferenceEqualityComparer.Instance);
    private readonly BehaviorSubject<Routing> _routingSubject = new(Routing.Invalid);
    private readonly List<Route> _navigationStack = new();

    public static Navigator Instance
    {
        get
        {
            var i = Volatile.Read(ref _instance);
            if (i != null) return i;
            lock (InstanceLock) return _instance ??= new Navigator();
        }
    }

    private Navigator() { }

    /// <summary>Every change of the top page; a new subscriber gets the current value at once.</summary>
    public Observable<Routing> ObservableRouting => _routingSubject;

    public Routing CurrentRouting => _routingSubject.IsDisposed ? Routing.Invalid : _routingSubject.Value;

    /// <summary>The route on top, or <see cref="RoutePath.Invalid"/> before the first navigation.</summary>
    public RoutePath CurrentRoutePath => CurrentRouting.Current;

    public int StackCount => _navigationStack.Count;

    /// <summary>The routes from the bottom to the top.</summary>
    public IReadOnlyList<Route> Stack => _navigationStack;

    public void RegisterRoute(RoutePath routePath, Func<INavigable> factory)
    {
        ArgumentNullException.ThrowIfNull(routePath);
        _routes[routePath] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public void UnregisterRoute(RoutePath routePath)
    {
        if (routePath != null) _routes.Remove(routePath);
    }

    public Task<object?> NavigateTo(RoutePath routePath, IDictionary<string, object>? args = null, bool isDialog = false)
        => NavigateTo(Resolve(routePath, args, isDialog));

    public Task<object?> NavigateTo(INavigable navigable, IDictionary<string, object>? args = null, bool isDialog = false)
        => NavigateTo(new Route(navigable, args, isDialog));

    public Task<object?> NavigateTo(Route route)
    {
        ArgumentNullException.ThrowIfNull(route);
        var top = Top;
        if (top != null && ReferenceEquals(top.RoutePath, route.RoutePath))
        {
            // The page is already on top: nothing is pushed, and the caller gets no result rather than a wait forever.
            route.ResultCompletion.TrySetResult(null);
            return route.ResultCompletion.Task;
        }
        top?.Navigable.OnNavigationTransitionOut();
        Push(route, CurrentRoutePath);
        return route.ResultCompletion.Task;
    }

    public Task<object?> Replace(RoutePath routePath, IDictionary<string, object>? args = null, bool isDialog = false)
        => Replace(Resolve(routePath, args, isDialog));

    public Task<object?> Replace(INavigable navigable, IDictionary<string, object>? args = null, bool isDialog = false)
        => Replace(new Route(navigable, args, isDialog));

    public Task<object?> Replace(Route route)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (_navigationStack.Count == 0) return NavigateTo(route);
        Pop(null);
        // On an empty stack the subject still names the popped route, which becomes the previous one.
        var previous = Top?.RoutePath ?? CurrentRoutePath;
        Push(route, previous);
        return route.ResultCompletion.Task;
    }

    /// <summary>Pops the top page and completes its task with <paramref name="result"/>.</summary>
    public void Back(object? result = null)
    {
        if (_navigationStack.Count == 0) throw new InvalidOperationException("No route to go back to");
        var popped = Pop(result);
        var top = Top;
        if (top == null)
        {
            Publish(Routing.Invalid);
            return;
        }
        top.Navigable.OnNavigationTransitionIn();
        Publish(new Routing(top.RoutePath, popped.RoutePath, top.Args, top.IsDialog));
    }

    /// <summary>Pops pages until <paramref name="routePath"/> is on top; a route that is not on the stack empties it.</summary>
    public void BackTo(RoutePath routePath)
    {
        while (_navigationStack.Count > 0 && !ReferenceEquals(Top!.RoutePath, routePath))
        {
            var popped = Top!;
            _navigationStack.RemoveAt(_navigationStack.Count - 1);
            popped.Navigable.Controller?.Dispose();
            popped.Navigable.OnNavigationTransitionOut();
            popped.Navigable.OnNavigationDestroy();
            popped.ResultCompletion.TrySetResult(null);
            var top = Top;
            Publish(top == null ? Routing.Invalid : new Routing(top.RoutePath, popped.RoutePath, top.Args, top.IsDialog));
        }
        Top?.Navigable.OnNavigationTransitionIn();
    }

    private Route? Top => _navigationStack.Count == 0 ? null : _navigationStack[^1];

    private Route Resolve(RoutePath routePath, IDictionary<string, object>? args, bool isDialog)
    {
        if (routePath == null || !_routes.TryGetValue(routePath, out var factory)) throw new KeyNotFoundException("Route not found");
        return new Route(routePath, factory(), args, isDialog);
    }

    private void Push(Route route, RoutePath previous)
    {
        _navigationStack.Add(route);
        route.Navigable.OnNavigationCreate();
        Publish(new Routing(route.RoutePath, previous, route.Args, route.IsDialog));
        route.Navigable.Controller?.Initialize(new LifecycleBinding(route.RoutePath, route.Args));
    }

    private Route Pop(object? result)
    {
        var popped = _navigationStack[^1];
        _navigationStack.RemoveAt(_navigationStack.Count - 1);
        popped.Navigable.Controller?.Dispose();
        popped.Navigable.OnNavigationDestroy();
        popped.ResultCompletion.TrySetResult(result);
        return popped;
    }

    private void Publish(Routing routing)
    {
        if (!_routingSubject.IsDisposed) _routingSubject.OnNext(routing);
    }

    /// <summary>A fresh navigator for the next test.</summary>
    internal static void ResetForTests()
    {
        lock (InstanceLock) _instance = null;
    }
}
