using System.Numerics;
using Engine.Tweens;

namespace Tiller;

public static class TweenExtension
{
    /// <summary>
    /// For a right-to-left language, mirrors the end of a move or scale tween horizontally (the start stays);
    /// any other tween, or any tween under a left-to-right language, comes back untouched.
    /// </summary>
    public static Tween FixRTL(this Tween tweener)
    {
        if (!RightToLeftLanguage.IsCurrent || !tweener.TryGetVectorEnd(out var end)) return tweener;
        tweener.ChangeEnd(new Vector2(-end.X, end.Y));
        return tweener;
    }
}
