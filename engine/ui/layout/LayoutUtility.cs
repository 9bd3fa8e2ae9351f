/*
 * Settles which of an object's active layout elements decides each size, so callers need not know
 * the components behind a rectangle. The getters for one axis all end in Get, which scans the
 * components anew on each call. Groups answer with the totals of their last input pass, so results
 * are current only after that pass.
 */
namespace Engine.UI;

/// <summary>Reads the combined layout answers of an object's layout elements (highest priority wins per value).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);
    /// <summary>
    /// Preferred never falls below minimum: a minimum of 80 with a preferred 50 gives 80. The two
    /// winners are picked separately and may come from different elements.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));

    /// <summary>True when a layout element on the object asks to be left out of its parent's layout.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        // One active ignorer is enough, whatever its priority; a disabled one does not count.
        var comps = rect.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static float Get(RectTransform rect, int which, float fallback)
    {
        var comps = rect.GameObject.Components;
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            var v = which switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so an element answering -1 leaves this value
            // to those of lower priority.
            if (v < 0f) continue;
            var p = e.LayoutPriority;
            // Priority 1 with 50 beats priority 0 with 120; at equal priority 50 and 70 give 70,
            // whatever the component order.
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
