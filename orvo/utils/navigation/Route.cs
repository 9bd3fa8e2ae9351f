namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>One entry of the navigation stack; its result task completes when it leaves the stack.</summary>
public sealed class Route
{
    public Route(RoutePath routePath, INavigable navigable, IDictionary<string, object>? args, bool isDialog)
    {
        RoutePath = routePath ?? throw new ArgumentNullException(nameof(routePath));
        Navigable = navigable ?? throw new ArgumentNullException(nameof(navigable));
        Args = args ?? new Dictionary<string, object>();
        IsDialog = isDialog;
    }

    public Route(INavigable navigable, IDictionary<string, object>? args, bool isDialog)
        : this((navigable ?? throw new ArgumentNullException(nameof(navigable))).RoutePath, navigable, args, isDialog) { }

    public RoutePath RoutePath { get; }
    public IDictionary<string, object> Args { get; }
    public bool IsDialog { get; }
    public INavigable Navigable { get; }

    // Continuations run later, never inside the pop that completes the result.
    public TaskCompletionSource<object?> ResultCompletion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
