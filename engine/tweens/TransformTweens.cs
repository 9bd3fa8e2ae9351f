using System.Numerics;

namespace Engine.Tweens;

/// <summary>Tweens of a transform: moves, rotations, scales, punches, shakes, jumps and paths. The transform is the target.</summary>
public static class TransformTweens
{
    private static Tween Make(Transform t, TweenKind kind, Vector4 end, float duration)
    {
        var c = TweenRunner.Rent(kind);
        c.Transform = t;
        c.Target = t;
        c.End = end;
        c.Duration = duration;
        return new Tween(c);
    }

    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    private static Vector4 V(float x) => new(x, 0, 0, 0);

    /// <summary>Moves the world position.</summary>
    public static Tween TweenMove(this Transform t, Vector2 to, float duration) => Make(t, TweenKind.Move, V(to), duration);
    public static Tween TweenLocalMove(this Transform t, Vector2 to, float duration) => Make(t, TweenKind.LocalMove, V(to), duration);
    public static Tween TweenMoveX(this Transform t, float to, float duration) => Make(t, TweenKind.MoveX, V(to), duration);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => Make(t, TweenKind.MoveY, V(to), duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => Make(t, TweenKind.LocalMoveX, V(to), duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => Make(t, TweenKind.LocalMoveY, V(to), duration);

    /// <summary>Rotates the world angle (degrees about z); <see cref="RotateMode.Beyond360"/> can turn several times.</summary>
    public static Tween TweenRotate(this Transform t, float to, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Make(t, TweenKind.Rotate, V(to), duration);
        tw.Core!.RotateMode = mode;
        return tw;
    }

    public static Tween TweenLocalRotate(this Transform t, float to, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = Make(t, TweenKind.LocalRotate, V(to), duration);
        tw.Core!.RotateMode = mode;
        return tw;
    }

    public static Tween TweenScale(this Transform t, Vector2 to, float duration) => Make(t, TweenKind.Scale, V(to), duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => Make(t, TweenKind.Scale, V(new Vector2(to)), duration);

    /// <summary>
    /// Kicks the world position by <paramref name="punch"/> and lets it swing back to rest, <paramref name="vibrato"/>
    /// half-swings over the duration; swings past the rest point are scaled by <paramref name="elasticity"/> (0..1).
    /// </summary>
    public static Tween TweenPunchPosition(this Transform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TweenKind.PunchPosition, V(punch), duration, vibrato, elasticity);

    public static Tween TweenPunchScale(this Transform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TweenKind.PunchScale, V(punch), duration, vibrato, elasticity);

    public static Tween TweenPunchRotation(this Transform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TweenKind.PunchRotation, V(degrees), duration, vibrato, elasticity);

    private static Tween Punch(Transform t, TweenKind kind, Vector4 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Make(t, kind, punch, duration);
        var c = tw.Core!;
        c.Vibrato = Math.Max(1, vibrato);
        c.Elasticity = elasticity;
        c.Ease = Ease.Linear;
        c.HasFrom = false;
        return tw;
    }

    /// <summary>
    /// Shakes the world position by up to <paramref name="strength"/>, <paramref name="vibrato"/> moves over the duration,
    /// each turning about half a turn from the last give or take <paramref name="randomness"/> degrees; it fades out and
    /// ends where it started.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, Vector2 strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TweenKind.ShakePosition, V(strength), duration, vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Transform t, float strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TweenKind.ShakePosition, V(new Vector2(strength)), duration, vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform t, Vector2 strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TweenKind.ShakeScale, V(strength), duration, vibrato, randomness, fadeOut);

    public static Tween TweenShakeRotation(this Transform t, float degrees, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => Shake(t, TweenKind.ShakeRotation, new Vector4(degrees, degrees, 0, 0), duration, vibrato, randomness, fadeOut);

    private static int _shakeSeed = 17;

    private static Tween Shake(Transform t, TweenKind kind, Vector4 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        var tw = Make(t, kind, strength, duration);
        var c = tw.Core!;
        c.Vibrato = Math.Max(1, vibrato);
        c.Randomness = randomness;
        c.FadeOut = fadeOut;
        c.Seed = unchecked(_shakeSeed = _shakeSeed * 1103515245 + 12345);
        c.Ease = Ease.Linear;
        return tw;
    }

    /// <summary>Jumps to a world position in <paramref name="count"/> hops that rise <paramref name="height"/> above the line.</summary>
    public static Tween TweenJump(this Transform t, Vector2 to, float height, int count, float duration)
    {
        var tw = Make(t, TweenKind.Jump, new Vector4(to.X, to.Y, height, 0), duration);
        tw.Core!.JumpCount = Math.Max(1, count);
        return tw;
    }

    /// <summary>
    /// Moves from where the transform stands through <paramref name="points"/> (world, or local with
    /// <paramref name="local"/>) at an even speed along the curve. Catmull-Rom passes smoothly through every point;
    /// a cubic Bézier path takes its points in threes: two control points, then the point reached.
    /// <paramref name="resolution"/> is the number of samples per curved segment. The points are copied.
    /// </summary>
    public static Tween TweenPath(this Transform t, ReadOnlySpan<Vector2> points, float duration, PathKind kind = PathKind.CatmullRom, int resolution = 10, bool local = false)
    {
        var tw = Make(t, TweenKind.Path, Vector4.Zero, duration);
        var c = tw.Core!;
        if (c.PathInput.Length < points.Length) c.PathInput = new Vector2[Math.Max(points.Length, 8)];
        points.CopyTo(c.PathInput);
        c.PathInputCount = points.Length;
        c.PathKind = kind;
        c.PathResolution = Math.Max(1, resolution);
        c.PathLocal = local;
        c.Ease = Ease.Linear;
        return tw;
    }

    /// <summary>Turns a path tween's transform along the direction of travel (its x axis forward).</summary>
    public static Tween OrientToPath(this Tween tween, bool orient = true)
    {
        if (tween.Live is { Kind: TweenKind.Path } c) c.OrientToPath = orient;
        return tween;
    }

    /// <summary>Kills the tweens of this transform; with complete, they jump to their end first.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.KillTweensOf(t, complete);
}
