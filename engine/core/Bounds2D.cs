/*
 * Stores a box as its centre and half its size, and works out the corners on each read. Tests and
 * merges go through those corners, and a merge returns a new box through FromMinMax.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world units. Overlap and containment tests include the edges.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    public Vector2 Size => Extents * 2f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    /// <summary>
    /// Needs min at or below max on both axes: (0,0) and (4,2) give centre (2,1) and extents (2,1),
    /// while a swapped pair gives negative extents, and Contains then rejects every point.
    /// </summary>
    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector2 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(Bounds2D other)
    {
        Vector2 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y;
    }

    public Bounds2D Encapsulate(Bounds2D other) => FromMinMax(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    public Bounds2D Encapsulate(Vector2 point) => FromMinMax(Vector2.Min(Min, point), Vector2.Max(Max, point));

    /// <summary>The box around a local rectangle carried through a transform matrix.</summary>
    public static Bounds2D Transformed(Rect local, in Matrix3x2 m)
    {
        // All four corners are carried over because a rotation can make any of them the outermost;
        // a unit square turned 45 degrees gets a box about 1.41 wide.
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var c = Vector2.Transform(local.Max, m);
        var d = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        return FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
