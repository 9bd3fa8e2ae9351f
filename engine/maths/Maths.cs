using System.Numerics;

namespace Engine;

/// <summary>Scalar and 2D helpers for game code: interpolation, wrapping, angles and smoothing. Angles in degrees.</summary>
public static class Maths
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="v"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>Lerp between angles along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Hermite ease between 0 and 1.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>Wraps <paramref name="t"/> into 0 (inclusive) .. length (exclusive), also for negative t.</summary>
    public static float Repeat(float t, float length)
    {
        if (length <= 0f) return 0f;
        var r = t - MathF.Floor(t / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>Goes from 0 up to length and back down, over and over.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        var r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>Equal within a tolerance scaled to the values' size (at least a few float epsilons).</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The shortest signed difference from angle a to angle b, in -180..180.</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = Repeat(b - a, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Moves toward the target by at most <paramref name="maxDelta"/> without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Turns an angle toward a target angle (the short way) by at most <paramref name="maxDegrees"/>.</summary>
    public static float RotateTowards(float currentDegrees, float targetDegrees, float maxDegrees)
    {
        var delta = DeltaAngle(currentDegrees, targetDegrees);
        if (-maxDegrees < delta && delta < maxDegrees) return targetDegrees;
        return MoveTowards(currentDegrees, currentDegrees + delta, maxDegrees);
    }

    /// <summary>Turns a direction toward another by at most <paramref name="maxDegrees"/>, changing its length by at most <paramref name="maxLengthDelta"/>.</summary>
    public static Vector2 RotateTowards(Vector2 current, Vector2 target, float maxDegrees, float maxLengthDelta)
    {
        var cl = current.Length();
        var tl = target.Length();
        if (cl == 0f || tl == 0f) return MoveTowards(current, target, maxLengthDelta);
        var ca = MathF.Atan2(current.Y, current.X) * Rad2Deg;
        var ta = MathF.Atan2(target.Y, target.X) * Rad2Deg;
        var angle = RotateTowards(ca, ta, maxDegrees) * Deg2Rad;
        var len = MoveTowards(cl, tl, maxLengthDelta);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * len;
    }

    /// <summary>
    /// Eases toward a target like a critically damped spring reaching it in about <paramref name="smoothTime"/>
    /// seconds; <paramref name="velocity"/> carries the state between calls. Never overshoots. The caller passes
    /// the step in <paramref name="deltaTime"/>: maths reads no clock.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        // Stop at the target rather than pass it.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / deltaTime;
        }
        return result;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        var len = change.Length();
        if (len > maxChange) change = change / len * maxChange;
        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        if (Vector2.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector2.Zero;
        }
        return result;
    }
}
