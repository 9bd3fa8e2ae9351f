namespace Engine.Animation;

/// <summary>A skeleton drawn on a canvas among the UI graphics. UI motion runs on unscaled time by default.</summary>
public sealed class UISkeleton : SkeletonView
{
    public UISkeleton() => UnscaledTime = true;
}
