/*
 * Reserves blank room in a layout by reporting a preferred size with zero minimum and flexible
 * sizes. Awake stores the rectangle that the later steps need; enabling, starting, disabling, size
 * events and real changes of preferred size then go through MarkDirty, which queues a rebuild for
 * it. Without a RectTransform nothing is queued.
 */
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget.Spacer;

/// <summary>An empty layout element of a set preferred size; a change of size asks its layout to rebuild.</summary>
public sealed class UISpacer : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public const string MENU_CONTEXT_HEADER = "Orvo/UI/Spacer";

    [Stored] private float _preferredWidth = 100;
    [Stored] private float _preferredHeight;
    [Stored] private bool _ignoreLayout;
    private RectTransform? _rectTransform;
    private readonly Action<RectTransform> _onSizeChanged;

    public UISpacer() => _onSizeChanged = _ => MarkDirty();

    public float PreferredWidth
    {
        get => _preferredWidth;
        // Assigning 100 over 100 is ignored, which spares a rebuild. While the spacer is inactive
        // a new value is only stored; OnEnable marks the layout when it comes back.
        set { if (MathF.Abs(value - _preferredWidth) > 1e-5f) { _preferredWidth = value; if (IsActiveAndEnabled) MarkDirty(); } }
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set { if (MathF.Abs(value - _preferredHeight) > 1e-5f) { _preferredHeight = value; if (IsActiveAndEnabled) MarkDirty(); } }
    }

    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }
    public float MinWidth => 0;
    public float FlexibleWidth => 0;
    public float MinHeight => 0;
    public float FlexibleHeight => 0;
    public int LayoutPriority => 1;
    float ILayoutElement.PreferredWidth => _preferredWidth;
    float ILayoutElement.PreferredHeight => _preferredHeight;
    /// <summary>
    /// Nothing to compute: the sizes come straight from fields and constants.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void Awake() => _rectTransform = Transform as RectTransform;

    protected override void Start() => MarkDirty();

    protected override void OnEnable()
    {
        if (_rectTransform != null) _rectTransform.SizeChanged += _onSizeChanged;
        MarkDirty();
    }

    protected override void OnDisable()
    {
        // Leaving also marks the layout, so that it is rebuilt once the spacer stops taking part.
        MarkDirty();
        if (_rectTransform != null) _rectTransform.SizeChanged -= _onSizeChanged;
    }

    private void MarkDirty()
    {
        if (_rectTransform != null) LayoutRebuilder.MarkForRebuild(_rectTransform);
    }
}
