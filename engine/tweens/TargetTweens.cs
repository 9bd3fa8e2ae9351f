using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Tweens of colour, opacity, anchored position, material properties and texts, through the small target
/// interfaces that sprites, UI graphics, canvas groups, rectangles and materials implement. When the target is an
/// engine object the tween dies with it.
/// </summary>
public static class TargetTweens
{
    private static Tween Make(object subject, TweenKind kind, Vector4 end, float duration)
    {
        var c = TweenRunner.Rent(kind);
        c.Subject = subject;
        c.Target = subject as EngineObject;
        c.End = end;
        c.Duration = duration;
        return new Tween(c);
    }

    public static Tween TweenColor(this IColorTarget target, Color to, float duration)
        => Make(target, TweenKind.TargetColor, TweenCore.FromColor(to), duration);

    /// <summary>Fades the alpha of the tint; the colour channels stay as they are.</summary>
    public static Tween TweenFade(this IColorTarget target, float alpha, float duration)
        => Make(target, TweenKind.TargetAlpha, new Vector4(0, 0, 0, alpha), duration);

    /// <summary>Fades a group's own opacity (a canvas group).</summary>
    public static Tween TweenFade(this IAlphaTarget target, float alpha, float duration)
        => Make(target, TweenKind.GroupAlpha, new Vector4(alpha, 0, 0, 0), duration);

    public static Tween TweenAnchoredPosition(this IAnchoredTarget target, Vector2 to, float duration)
        => Make(target, TweenKind.Anchored, new Vector4(to.X, to.Y, 0, 0), duration);

    public static Tween TweenAnchoredX(this IAnchoredTarget target, float to, float duration)
        => Make(target, TweenKind.AnchoredX, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenAnchoredY(this IAnchoredTarget target, float to, float duration)
        => Make(target, TweenKind.AnchoredY, new Vector4(to, 0, 0, 0), duration);

    public static Tween TweenFloat(this IMaterialTarget target, string property, float to, float duration)
    {
        var t = Make(target, TweenKind.MaterialFloat, new Vector4(to, 0, 0, 0), duration);
        t.Core!.Property = property;
        return t;
    }

    public static Tween TweenColor(this IMaterialTarget target, string property, Color to, float duration)
    {
        var t = Make(target, TweenKind.MaterialColor, TweenCore.FromColor(to), duration);
        t.Core!.Property = property;
        return t;
    }

    /// <summary>Types <paramref name="text"/> into the label (see <see cref="Tween.Typing"/>).</summary>
    public static Tween TweenTyping(this ITextTarget target, string text, float duration, bool richText = true)
    {
        var c = TweenRunner.Rent(TweenKind.Typing);
        c.Subject = target;
        c.Target = target as EngineObject;
        Tween.PrepareTyping(c, text, duration, richText);
        return new Tween(c);
    }

    /// <summary>Counts from one integer to another in the label (see <see cref="Tween.Counter"/>).</summary>
    public static Tween TweenCounter(this ITextTarget target, int from, int to, float duration, string format = "N0", IFormatProvider? culture = null)
    {
        var c = TweenRunner.Rent(TweenKind.Counter);
        c.Subject = target;
        c.Target = target as EngineObject;
        c.Start = new Vector4(from, 0, 0, 0);
        c.HasFrom = true;
        c.End = new Vector4(to, 0, 0, 0);
        c.Duration = duration;
        c.Format = string.IsNullOrEmpty(format) ? "N0" : format;
        if (culture != null) c.Culture = culture;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }
}
