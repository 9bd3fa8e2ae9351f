/*
 * Collects the children to arrange, keeps the group's totals for both axes and writes the
 * children's anchors, positions and sizes. In a rebuild CalculateLayoutInputHorizontal comes first
 * and refills RectChildren, which the vertical input and both set passes of a derived group can
 * then use. A derived group reports its totals through SetLayoutInputForAxis and places children
 * with GetStartOffset and SetChildAlongAxis. Enabling, disabling, resizing and changed settings
 * lead to SetDirty, which queues the next rebuild.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: places the active child rectangles (those not ignoring layout) inside its
/// own rectangle less <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>, and answers as a layout
/// element with the totals of its children so that groups nest. Children are anchored to the group's top
/// left; the values a group sets are recorded in its tracker.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController, IRectChangeListener
{
    [Stored] private RectOffset _padding = new();
    [Stored] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones, as left by the last input pass.
    /// </summary>
    private Vector2 _min, _preferred, _flexible;

    protected readonly List<RectTransform> RectChildren = new();
    protected readonly DrivenPropertiesTracker Tracker = new();

    public RectOffset Padding
    {
        get => _padding;
        // A null becomes a fresh RectOffset, because GetStartOffset reads the padding without a
        // check.
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public float MinWidth => _min.X;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => _flexible.X;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => _flexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        // The list is rebuilt only here, so an override must call this base method before it reads
        // RectChildren. Children that are inactive or ignoring layout drop out and are neither
        // measured nor placed.
        RectChildren.Clear();
        var children = RectTransform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not Engine.UI.RectTransform c || !c.GameObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IsIgnored(c)) continue;
            RectChildren.Add(c);
        }
        // Clears the records of the previous layout; the set passes add them again for the
        // children still in the list.
        Tracker.Clear();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Must run during the input pass of its axis: parents are computed after their children and
    /// read these totals then.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _min.X = min; _preferred.X = preferred; _flexible.X = flexible; }
        else { _min.Y = min; _preferred.Y = preferred; _flexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.X : _min.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _preferred.X : _preferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible.X : _flexible.Y;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on the axis, from the left or the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, left padding 10, horizontal padding 20 and content of 100, the
        // surplus is 80, so centred content starts at 10 + 80 * 0.5 = 50. Content of 220 gives a
        // surplus of -40 and starts at -10, overflowing the padded area equally on both sides.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Rect.Size[axis];
        var surplus = available - required;
        var alignment = axis == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * alignment;
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? _childAlignment.Horizontal() : _childAlignment.FromTop();

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the left or top edge of the group.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // SizeDelta is left out of the recorded properties, since this overload keeps the child's
        // size and needs it only to find the pivot.
        var props = axis == 0 ? DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX
                              : DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY;
        Tracker.Add(this, child, props);
        var size = child.Rect.Size[axis];
        Place(child, axis, pos, size, setSize: false);
    }

    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var props = axis == 0 ? DrivenProperties.AnchoredPositionX | DrivenProperties.AnchorMinX | DrivenProperties.AnchorMaxX | DrivenProperties.SizeDeltaX
                              : DrivenProperties.AnchoredPositionY | DrivenProperties.AnchorMinY | DrivenProperties.AnchorMaxY | DrivenProperties.SizeDeltaY;
        Tracker.Add(this, child, props);
        Place(child, axis, pos, size, setSize: true);
    }

    /// <summary>
    /// Turns an edge distance into an anchored position, which refers to the child's pivot. Only
    /// the components of the given axis change, so the other axis keeps what its own pass set.
    /// </summary>
    private static void Place(RectTransform child, int axis, float pos, float size, bool setSize)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var ap = child.AnchoredPosition;
        var sd = child.SizeDelta;
        if (axis == 0)
        {
            // Both anchors on one edge leave no stretch between them, so SizeDelta is the child's
            // size itself.
            aMin.X = 0; aMax.X = 0;
            if (setSize) sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            aMin.Y = 1; aMax.Y = 1;
            if (setSize) sd.Y = size;
            // Y grows upwards while pos is measured down from the top, hence the signs: pos 30,
            // size 40 and pivot 0.5 give -30 - 20 = -50.
            ap.Y = -pos - size * (1f - child.Pivot.Y);
        }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        Tracker.Clear();
        // The parent is marked separately because MarkForRebuild climbs only through active
        // groups; a parent with just a size fitter would otherwise miss the change.
        if (Transform is Engine.UI.RectTransform r && r.Parent is Engine.UI.RectTransform p) LayoutRebuilder.MarkForRebuild(p);
        SetDirty();
    }

    void IRectChangeListener.OnRectChanged(bool sizeChanged)
    {
        // A mere move leaves the space for the children unchanged. Resizes caused by a running
        // rebuild queue nothing, as MarkForRebuild returns early then.
        if (sizeChanged) SetDirty();
    }

    /// <summary>Asks for a layout pass of this group (and the groups above it).</summary>
    protected void SetDirty()
    {
        if (Transform is Engine.UI.RectTransform r) LayoutRebuilder.MarkForRebuild(r);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

}
