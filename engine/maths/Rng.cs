using System.Numerics;

namespace Engine;

/// <summary>
/// The game's random numbers: one shared generator, seedable for repeatable runs (tests, replays).
/// Float ranges include both ends; int ranges exclude the upper end. Main thread only.
/// </summary>
public static class Rng
{
    private static Random _random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max] (both ends possible); the ends may be given in either order.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; stretch it a hair and clamp so that max itself can come up.
        var t = (float)(_random.NextDouble() * (1.0 + 1.0 / (1 << 24)));
        if (t > 1f) t = 1f;
        return min + (max - min) * t;
    }

    /// <summary>An int in [min, max); min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static bool Chance(float probability) => _random.NextDouble() < probability;

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var a = (float)(_random.NextDouble() * Math.Tau);
            var r = MathF.Sqrt((float)_random.NextDouble());
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
