using Orvo.SDK.Framework.Utils.Lifecycle;

namespace Orvo.SDK.Framework.Utils.Navigation;

/// <summary>What a controller knows about its page: the latest snapshot and whether the page is the top route.</summary>
public sealed class LifecycleInfo : IEquatable<LifecycleInfo>
{
    public LifecycleInfo(LifecycleSnapshot? snapshot, bool isTopRoute)
    {
        Snapshot = snapshot;
        IsTopRoute = isTopRoute;
    }

    public LifecycleSnapshot? Snapshot { get; }
    public bool IsTopRoute { get; }

    public bool IsForeground => Snapshot?.IsForeground ?? false;
    public bool IsEngineResumed => Snapshot?.IsResumed ?? false;
    public Routing Routing => Snapshot?.Routing ?? Routing.Invalid;

    /// <summary>In the foreground, resumed, and on top.</summary>
    public bool IsResumed => Snapshot is { IsResumed: true, IsForeground: true } && IsTopRoute;

    // Two infos are equal when they hold the very same snapshot and the same top-route flag.
    public bool Equals(LifecycleInfo? other) => other is not null && ReferenceEquals(Snapshot, other.Snapshot) && IsTopRoute == other.IsTopRoute;

    public override bool Equals(object? obj) => obj is LifecycleInfo i && Equals(i);

    public override int GetHashCode()
        => HashCode.Combine(Snapshot is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Snapshot), IsTopRoute);

    public override string ToString() => string.Format("LifecycleInfo{{snapshot: {0}, topRoute: {1}}}", Snapshot, IsTopRoute);
}
