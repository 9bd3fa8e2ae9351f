/*
 * Resizes its own rectangle, one axis per pass, to the minimum or preferred size that
 * LayoutUtility reports for it. The horizontal pass clears the tracker before fitting the width,
 * and the vertical pass adds the height to the same tracker, so horizontal has to run first.
 * Enabling, disabling or changing a mode marks the rectangle for rebuild.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on it (a text, a group).</summary>
public class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectChangeListener
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [Stored] private FitMode _horizontalFit, _verticalFit;
    protected readonly DrivenPropertiesTracker Tracker = new();

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public virtual void SetLayoutHorizontal()
    {
        // Cleared in this pass alone: clearing in the vertical pass too would drop the width
        // recorded just before.
        Tracker.Clear();
        Fit(0);
    }

    public virtual void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        // An unconstrained axis is neither resized nor recorded as driven.
        if (mode == FitMode.Unconstrained) return;
        var rect = RectTransform;
        Tracker.Add(this, rect, axis == 0 ? DrivenProperties.SizeDeltaX : DrivenProperties.SizeDeltaY);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSize(axis, size);
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable()
    {
        Tracker.Clear();
        SetDirty();
    }

    void IRectChangeListener.OnRectChanged(bool sizeChanged) { }

    protected void SetDirty()
    {
        // The pattern also skips a null transform.
        if (Transform is Engine.UI.RectTransform r) LayoutRebuilder.MarkForRebuild(r);
    }
}
