using Orvo.SDK.Framework.Utils.Navigation;

namespace Orvo.SDK.Framework.Utils.Lifecycle;

/// <summary>The application's state as pages see it: in the foreground, resumed, and the current routing.</summary>
public sealed record LifecycleSnapshot(bool IsForeground, bool IsResumed, Routing Routing)
{
    public static readonly LifecycleSnapshot Invalid = new(false, false, Routing.Invalid);
}
