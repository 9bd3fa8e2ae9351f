/*
 * Holds size answers set by hand, which LayoutUtility reads together with those of the object's
 * other layout elements. Nothing needs computing, so both input passes are empty. Each property
 * setter goes through Set, which asks for a rebuild only when the value differs from the stored
 * one.
 */
namespace Engine.UI;

/// <summary>Overrides the sizes that layouts read for its object; -1 leaves a value to other elements.</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [Stored] private bool _ignoreLayout;
    [Stored] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that LayoutGroup answers by default, so a value set here beats that of a
    /// group on the same object, even when it is smaller.
    /// </summary>
    [Stored] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int LayoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => MarkDirty();
    protected internal override void OnDisable() => MarkDirty();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    protected void MarkDirty()
    {
        // Objects without a RectTransform take no part in layout and are passed over.
        if (Transform is RectTransform r) LayoutRebuilder.MarkForRebuild(r);
    }
}
