namespace Engine.Animation;

/// <summary>A skeleton in the world, drawn through the render list at its sorting layer and order.</summary>
public sealed class WorldSkeleton : SkeletonView
{
    public string SortingLayer = "Default";
    public int SortingOrder;
}
