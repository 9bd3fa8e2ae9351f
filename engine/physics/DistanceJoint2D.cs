namespace Engine;

/// <summary>Keeps the two anchors exactly <see cref="Joint2D.Distance"/> apart, like a rigid rod.</summary>
public sealed class DistanceJoint2D : Joint2D
{
    internal override float JointFrequency => 0f;
    internal override float JointDampingRatio => 0f;
}
