/*
 * Stacks a container's children vertically, and does so again when a setting is assigned, the
 * component starts or its own rectangle changes size. Each of these ends in LayoutChildren, which
 * lets FlexLayout collect the children, share the free height and give the first offset, then
 * walks a cursor down from the top edge. The child list is one field refilled by each pass, so
 * passes must not overlap.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget.Layout;

/// <summary>
/// Places the children of its container in a column, top to bottom, as <see cref="FlexibleRow"/> does along
/// the width. Children are centred on the column (pivot (0.5, 0)): a cross-axis Start puts a child's left edge
/// on the column's, End its right edge on the column's. Main thread only.
/// </summary>
public sealed class FlexibleColumn : Behaviour
{
    [Stored] private MainAxisAlignment _mainAxisAlignment = MainAxisAlignment.Start;
    [Stored] private CrossAxisAlignment _crossAxisAlignment = CrossAxisAlignment.Center;
    [Stored] private float _spacing = 5;
    [Stored] private RectTransform? _container;
    [Stored] private bool _includeInactiveChildren;

    private readonly List<(RectTransform Rect, FlexChild? Flex)> _children = new();
    /// <summary>
    /// Held in a field so that OnDisable removes the same delegate instance OnEnable added; a new
    /// lambda there would not match.
    /// </summary>
    private readonly Action<RectTransform> _onSizeChanged;
    private RectTransform? _watched;

    public FlexibleColumn() => _onSizeChanged = _ => LayoutChildren();

    public MainAxisAlignment mainAxisAlignment { get => _mainAxisAlignment; set { _mainAxisAlignment = value; LayoutChildren(); } }
    public CrossAxisAlignment crossAxisAlignment { get => _crossAxisAlignment; set { _crossAxisAlignment = value; LayoutChildren(); } }
    public float spacing { get => _spacing; set { _spacing = value; LayoutChildren(); } }
    public bool includeInactiveChildren { get => _includeInactiveChildren; set { _includeInactiveChildren = value; LayoutChildren(); } }

    /// <summary>
    /// A container that is already set is kept. If the own transform is no RectTransform the field
    /// stays null and LayoutChildren returns early.
    /// </summary>
    protected override void Awake() => _container ??= Transform as RectTransform;

    protected override void OnEnable()
    {
        _watched = Transform as RectTransform;
        if (_watched != null) _watched.SizeChanged += _onSizeChanged;
    }

    protected override void OnDisable()
    {
        if (_watched != null) _watched.SizeChanged -= _onSizeChanged;
        _watched = null;
    }

    protected override void Start() => LayoutChildren();

    public void ForceLayout() => LayoutChildren();

    public void LayoutChildren()
    {
        if (_container == null) return;
        FlexLayout.Collect(_container, _includeInactiveChildren, _children);
        var n = _children.Count;
        if (n == 0) return;
        var wc = _container.Rect.Width;
        var hc = _container.Rect.Height;
        FlexLayout.ShareFreeSpace(_children, hc, _spacing, axis: 1);
        FlexLayout.Start(_mainAxisAlignment, _children, hc, _spacing, axis: 1, out var start, out var extra);
        // Measured from the container's bottom edge, so moving down subtracts. With hc 100, start
        // 0, extra 0, spacing 5 and heights 30 and 20, the child bottoms land at 70 and 45, which
        // become y 20 and -5 from the centre.
        var cursor = hc - start;
        for (var i = 0; i < n; i++)
        {
            var rt = _children[i].Rect;
            var h = rt.Rect.Height;
            var w = rt.Rect.Width;
            float x;
            switch (_crossAxisAlignment)
            {
                // The pivot is the child's middle, hence the half width: with wc 200 and w 50, x
                // is -75 and the left edge falls on -100.
                case CrossAxisAlignment.Start: x = -wc / 2 + w / 2; break;
                case CrossAxisAlignment.Center: x = 0; break;
                case CrossAxisAlignment.End: x = wc / 2 - w / 2; break;
                case CrossAxisAlignment.Stretch: rt.SetSize(0, wc); x = 0; break;
                // An undefined value throws at the first child, before this loop moves any;
                // FlexibleRow centres in that case.
                default: throw new ArgumentOutOfRangeException(nameof(crossAxisAlignment), _crossAxisAlignment, "[FlexibleColumn] unknown cross-axis alignment");
            }
            cursor -= h;
            rt.Pivot = new Vector2(0.5f, 0);
            rt.AnchorMin = new Vector2(0.5f, 0.5f);
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(x, cursor - hc / 2);
            if (i < n - 1) cursor -= _spacing + extra;
        }
    }
}
