/*
 * Measures and places children for both rows and columns, with isVertical telling which axis is
 * the main one. For each axis CalcAlongAxis first totals the children's minimum, preferred and
 * flexible sizes and hands them to SetLayoutInputForAxis. SetChildrenAlongAxis later reads totals
 * back and divides the actual size among the children, so calculation has to come before placing.
 * Both get per-child sizes from GetChildSizes with the same flags, which keeps the totals and the
 * slots consistent.
 */
namespace Engine.UI;

/// <summary>Shared work of the row and column groups: one main axis with spacing, the other aligned.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Stored] private float _spacing;
    [Stored] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    [Stored] private bool _childControlWidth = true, _childControlHeight = true;
    [Stored] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    /// <summary>Children share the free space on this axis (as flexible size 1 at least).</summary>
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    /// <summary>The group sets the children's size on this axis; otherwise it only places them.</summary>
    public bool ChildControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool ChildControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }
    /// <summary>The children are placed last first (a row from the right, a column from the bottom).</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // This is the one place where the order is reversed; the later passes use the list as it
        // stands, and a second reversal would undo it.
        if (_reverseArrangement) RectChildren.Reverse();
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the cross axis: axis 1 for a row, axis 0 for a column. There the largest child
        // decides the size, while on the main axis sizes add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            GetChildSizes(RectChildren[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a spacing after each child, so one too many is removed: three children of
        // 50 with spacing 10 give 180 - 10 = 170. Without children nothing was added, so the
        // padding stays as it is.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum when a child reports a preferred size smaller
        // than its minimum.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Rect.Size[axis];
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < RectChildren.Count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner size, others stop at their preferred size, and
                // none goes below its minimum. With inner 100, minimum 20 and preferred 60, the
                // result is 60, or 100 if flexible. The inner MathF.Max keeps the upper bound from
                // dropping under the lower one, for which Math.Clamp would throw.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : MathF.Max(min, preferred));
                var start = GetStartOffset(axis, required);
                // An uncontrolled child keeps its size and is shifted within its slot: a slot of
                // 100, a child of 60 and an alignment of 0.5 move it by 20.
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.Rect.Size[axis]) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var multiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        // Room beyond the preferred total goes to flexible children in proportion: 100 spare over
        // a flexible total of 2 gives 50 per unit. If nothing is flexible, the children are
        // aligned as one block instead.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else multiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        var totalMin = GetTotalMinSize(axis);
        var totalPref = GetTotalPreferredSize(axis);
        // Tells how far the size lies between the two totals: with minimum 100, preferred 200 and
        // size 150 it is 0.5, so a child of 40 to 80 gets 60. Equal totals are skipped to avoid
        // dividing by zero.
        if (totalMin != totalPref) minMaxLerp = Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f);
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * multiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.Rect.Size[axis]) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // takes up its full share.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // The current size serves as both minimum and preferred, so interpolating between them
            // leaves it unchanged.
            min = child.Rect.Size[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their size, and
        // alignment places them inside it.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
