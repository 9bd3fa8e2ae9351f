/*
 * Computes sizes and offsets along one axis for a flexible container. Collect lists the children,
 * ShareFreeSpace resizes the weighted ones, and Start then measures the list to find the first
 * offset and the extra gap. Sharing must come before Start, which reads the sizes it sets.
 */
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget.Layout;

/// <summary>The main-axis arithmetic shared by the flexible row (axis 0, widths) and column (axis 1, heights).</summary>
internal static class FlexLayout
{
    /// <summary>
    /// Clears and refills the caller's list, in child order.
    /// </summary>
    public static void Collect(RectTransform container, bool includeInactive, List<(RectTransform, FlexChild?)> into)
    {
        into.Clear();
        for (var i = 0; i < container.ChildCount; i++)
        {
            if (container.GetChild(i) is not RectTransform rt) continue;
            if (!includeInactive && !rt.GameObject.ActiveSelf) continue;
            into.Add((rt, rt.GameObject.GetComponent<FlexChild>()));
        }
    }

    private static float Extent(RectTransform rt, int axis) => axis == 0 ? rt.Rect.Width : rt.Rect.Height;

    /// <summary>
    /// With extent 110, spacing 10, a fixed child of 30 and weights 1 and 2, 60 is free and the
    /// weighted children get 20 and 40.
    /// </summary>
    public static void ShareFreeSpace(List<(RectTransform Rect, FlexChild? Flex)> children, float extent, float spacing, int axis)
    {
        float fixedSize = 0, totalWeight = 0;
        foreach (var (rt, flex) in children)
        {
            if (flex != null && flex.Weight > 0) totalWeight += flex.Weight;
            else fixedSize += Extent(rt, axis);
        }
        if (totalWeight <= 0) return;
        // Overfull containers give weighted children size 0, not a negative one.
        var free = MathF.Max(0, extent - fixedSize - spacing * (children.Count - 1));
        foreach (var (rt, flex) in children)
            if (flex != null && flex.Weight > 0) rt.SetSize(axis, free * flex.Weight / totalWeight);
    }

    public static void Start(MainAxisAlignment alignment, List<(RectTransform Rect, FlexChild? Flex)> children, float extent, float spacing, int axis, out float start, out float extra)
    {
        var n = children.Count;
        float sum = 0;
        foreach (var (rt, _) in children) sum += Extent(rt, axis);
        // Negative when the children overflow, which moves centred or end-aligned content before
        // the origin.
        var remaining = extent - sum - spacing * (n - 1);
        start = 0;
        extra = 0;
        switch (alignment)
        {
            case MainAxisAlignment.Start: break;
            case MainAxisAlignment.Center: start = remaining / 2; break;
            case MainAxisAlignment.End: start = remaining; break;
            // Three children of 20 in 120 without spacing leave 60: between gives extra 30, around
            // extra 20 and start 10, evenly 15 for both.
            case MainAxisAlignment.SpaceBetween: if (n > 1) extra = remaining / (n - 1); break;
            case MainAxisAlignment.SpaceAround: if (n > 1) { extra = remaining / n; start = extra / 2; } break;
            case MainAxisAlignment.SpaceEvenly: if (n > 1) { extra = remaining / (n + 1); start = extra; } break;
            default: throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "[FlexLayout] unknown main-axis alignment");
        }
    }
}
