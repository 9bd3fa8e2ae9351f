using System.Numerics;

namespace Game;

/// <summary>One hit of one ray of a <see cref="ShadowController"/>'s fan.</summary>
public struct RayHitInfo
{
    public int rayIndex;
    public float rayOffsetX;
    public Vector2 hitPoint;
    public float distance;
}
