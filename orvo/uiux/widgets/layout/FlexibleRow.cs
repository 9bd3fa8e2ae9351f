/*
 * Defines the alignment choices for rows and columns and lays a container's children out
 * horizontally. Setting changes, start-up, ForceLayout and size events all run LayoutChildren,
 * which collects the children, shares the free width, asks FlexLayout for the first x and the
 * extra gap, then places each child and advances x. Awake must have settled the container first,
 * unless one was stored; without a container a pass does nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget.Layout;

/// <summary>
/// FlexLayout.Start turns this into two numbers: the offset of the first child and the extra gap
/// added to the spacing between neighbours.
/// </summary>
public enum MainAxisAlignment { Start = 0, Center = 1, End = 2, SpaceBetween = 3, SpaceAround = 4, SpaceEvenly = 5 }

/// <summary>
/// Start means the top edge in a row and the left edge in a column; End means the opposite edge.
/// </summary>
public enum CrossAxisAlignment { Start = 0, Center = 1, End = 2, Stretch = 3 }

/// <summary>
/// Places the children of its container in a row, left to right: weighted children (<see cref="FlexChild"/>)
/// share the width the fixed ones leave, the main-axis alignment places the row and the cross-axis alignment
/// each child. Lays out when it starts, when a setting or a child's weight changes and when its own rectangle
/// changes size; a relayout allocates nothing. Main thread only.
/// </summary>
public sealed class FlexibleRow : Behaviour
{
    [Stored] private MainAxisAlignment _mainAxisAlignment = MainAxisAlignment.Start;
    [Stored] private CrossAxisAlignment _crossAxisAlignment = CrossAxisAlignment.Center;
    [Stored] private float _spacing = 5;
    [Stored] private RectTransform? _container;
    [Stored] private bool _includeInactiveChildren;

    private readonly List<(RectTransform Rect, FlexChild? Flex)> _children = new();
    private readonly Action<RectTransform> _onSizeChanged;
    private RectTransform? _watched;

    public FlexibleRow() => _onSizeChanged = _ => LayoutChildren();

    public MainAxisAlignment mainAxisAlignment { get => _mainAxisAlignment; set { _mainAxisAlignment = value; LayoutChildren(); } }
    public CrossAxisAlignment crossAxisAlignment { get => _crossAxisAlignment; set { _crossAxisAlignment = value; LayoutChildren(); } }
    public float Spacing { get => _spacing; set { _spacing = value; LayoutChildren(); } }
    public bool IncludeInactiveChildren { get => _includeInactiveChildren; set { _includeInactiveChildren = value; LayoutChildren(); } }

    protected override void Awake() => _container ??= Transform as RectTransform;

    protected override void OnEnable()
    {
        // The rectangle is remembered so that OnDisable unsubscribes from the very one subscribed
        // to here. It is the component's own, even when the container is another.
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
        // Has to run before the widths are read in the loop, because weighted children get their
        // width here.
        FlexLayout.ShareFreeSpace(_children, wc, _spacing, axis: 0);
        FlexLayout.Start(_mainAxisAlignment, _children, wc, _spacing, axis: 0, out var x, out var extra);
        for (var i = 0; i < n; i++)
        {
            var rt = _children[i].Rect;
            var h = rt.Rect.Height;
            float y;
            switch (_crossAxisAlignment)
            {
                // Offset from the middle line, positive upwards: with hc 100 and h 40, y is 30 and
                // the child's top is at 50, the container's top edge.
                case CrossAxisAlignment.Start: y = (hc - h) / 2; break;
                case CrossAxisAlignment.End: y = -(hc - h) / 2; break;
                case CrossAxisAlignment.Stretch: rt.SetSize(1, hc); y = 0; break;
                default: y = 0; break;
            }
            var w = rt.Rect.Width;
            rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(0, 0.5f);
            rt.AnchoredPosition = new Vector2(x, y);
            x += w;
            // The gap goes between children only, so none follows the last. With widths 40 and 60,
            // spacing 5 and extra 0, children starting from 0 sit at x 0 and 45.
            if (i < n - 1) x += _spacing + extra;
        }
    }
}
