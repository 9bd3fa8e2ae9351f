using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps an orthographic camera's view inside a rectangular boundary (world units). A view wider (or taller) than
/// the boundary is centred on it. Used by <see cref="CameraFollowArea"/>.
/// </summary>
public class CameraFollowRange : Behaviour
{
    public Vector2 boundaryCenter;
    public Vector2 boundarySize = new(20f, 10f);
    public bool limitX = true;
    public bool limitY = true;

    /// <summary>The camera position closest to <paramref name="desired"/> whose view stays inside the boundary; z is kept.</summary>
    public Vector3 ClampOrthographic(Camera? camera, Vector3 desired)
    {
        // Every camera of this engine is orthographic; a missing one clamps nothing.
        if (!camera.IsAlive()) return desired;
        var h = camera!.OrthographicSize;
        var w = h * camera.Aspect;
        var x = desired.X;
        var y = desired.Y;
        if (limitX) x = Clamp(x, boundaryCenter.X, boundarySize.X, w);
        if (limitY) y = Clamp(y, boundaryCenter.Y, boundarySize.Y, h);
        return new Vector3(x, y, desired.Z);
    }

    private static float Clamp(float v, float center, float size, float half)
    {
        var min = center - size / 2f + half;
        var max = center + size / 2f - half;
        return min > max ? center : Math.Clamp(v, min, max);
    }

    public Rect GetBoundaryRect() => new(boundaryCenter.X - boundarySize.X / 2f, boundaryCenter.Y - boundarySize.Y / 2f, boundarySize.X, boundarySize.Y);
}
