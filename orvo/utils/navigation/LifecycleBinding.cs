namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>What the navigator hands a page's controller when the page is on the stack: its route and arguments.</summary>
public sealed class LifecycleBinding
{
    public LifecycleBinding(RoutePath routePath, IDictionary<string, object> args)
    {
        RoutePath = routePath;
        Args = args;
    }

    public RoutePath RoutePath { get; }
    public IDictionary<string, object> Args { get; }
}
