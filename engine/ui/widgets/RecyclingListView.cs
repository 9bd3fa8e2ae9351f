using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical (top to bottom) or horizontal (left to right) list over a scroll view that keeps only the items
/// near the view alive. Item sizes are read from each item when it is made (<see cref="DefaultItemSize"/> until
/// then). Items are anchored to the content's top (or left) edge.
/// </summary>
public class RecyclingListView : RecyclingView
{
    public enum ListOrientation { Vertical = 0, Horizontal = 1 }

    private Func<RecyclingListView, int, RectTransform?>? _itemFunction;
    private readonly List<float> _sizes = new();
    private float[] _starts = Array.Empty<float>();
    private bool _startsDirty = true;

    [field: Stored] public ListOrientation Orientation { get; set; } = ListOrientation.Vertical;
    [field: Stored] public float Spacing { get; set; }
    [field: Stored] public float PaddingStart { get; set; }
    [field: Stored] public float PaddingEnd { get; set; }
    [field: Stored] public float DefaultItemSize { get; set; } = 100f;

    private int Axis => Orientation == ListOrientation.Vertical ? 1 : 0;

    /// <summary>Starts the list with a count and the function that gives the item of an index.</summary>
    public void Init(int itemCount, Func<RecyclingListView, int, RectTransform?> itemFunction)
    {
        _itemFunction = itemFunction ?? throw new ArgumentNullException(nameof(itemFunction));
        _sizes.Clear();
        for (var i = 0; i < Math.Max(0, itemCount); i++) _sizes.Add(DefaultItemSize);
        _startsDirty = true;
        InitCount(itemCount);
    }

    protected override void OnCountChanged()
    {
        while (_sizes.Count < ItemCount) _sizes.Add(DefaultItemSize);
        if (_sizes.Count > ItemCount) _sizes.RemoveRange(ItemCount, _sizes.Count - ItemCount);
        _startsDirty = true;
    }

    protected override RectTransform? CreateItem(int index) => _itemFunction?.Invoke(this, index);

    protected override void OnItemCreated(int index, RectTransform item)
    {
        var size = item.Rect.Size[Axis];
        if (size > 0 && MathF.Abs(size - _sizes[index]) > 0.01f)
        {
            _sizes[index] = size;
            _startsDirty = true;
        }
    }

    /// <summary>Distance of an item's leading edge from the content's leading edge.</summary>
    public float GetItemStart(int index)
    {
        EnsureStarts();
        return (uint)index < (uint)ItemCount ? _starts[index] : 0f;
    }

    private float TotalSize
    {
        get
        {
            EnsureStarts();
            var n = ItemCount;
            return n == 0 ? PaddingStart + PaddingEnd : _starts[n - 1] + _sizes[n - 1] + PaddingEnd;
        }
    }

    private void EnsureStarts()
    {
        if (!_startsDirty && _starts.Length >= ItemCount) return;
        if (_starts.Length < ItemCount) _starts = new float[Math.Max(ItemCount, _starts.Length * 2)];
        var pos = PaddingStart;
        for (var i = 0; i < ItemCount; i++)
        {
            _starts[i] = pos;
            pos += _sizes[i] + Spacing;
        }
        _startsDirty = false;
    }

    protected override void SizeContent(RectTransform content)
    {
        var total = TotalSize;
        if (MathF.Abs(content.Rect.Size[Axis] - total) > 0.01f) content.SetSize(Axis, total);
    }

    protected override void GetVisibleRange(RectTransform content, out int first, out int last)
    {
        var view = ViewInContent(content);
        var r = content.Rect;
        // Leading-edge distances of the view's two ends.
        float from, to;
        if (Axis == 1) { from = r.YMax - view.YMax; to = r.YMax - view.YMin; }
        else { from = view.XMin - r.XMin; to = view.XMax - r.XMin; }
        EnsureStarts();
        first = ItemCount;
        last = -1;
        // Binary search for the first item ending after the view's start.
        int lo = 0, hi = ItemCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (_starts[mid] + _sizes[mid] < from) lo = mid + 1; else hi = mid - 1;
        }
        first = lo;
        last = first - 1;
        for (var i = first; i < ItemCount && _starts[i] < to; i++) last = i;
    }

    protected override void PlaceItem(int index, RectTransform item)
    {
        var start = GetItemStart(index);
        if (Axis == 1)
        {
            SetIfDifferent(item, new Vector2(item.AnchorMin.X, 1), new Vector2(item.AnchorMax.X, 1), new Vector2(item.Pivot.X, 1));
            var p = item.AnchoredPosition;
            if (p.Y != -start) item.AnchoredPosition = new Vector2(p.X, -start);
        }
        else
        {
            SetIfDifferent(item, new Vector2(0, item.AnchorMin.Y), new Vector2(0, item.AnchorMax.Y), new Vector2(0, item.Pivot.Y));
            var p = item.AnchoredPosition;
            if (p.X != start) item.AnchoredPosition = new Vector2(start, p.Y);
        }
    }

    private static void SetIfDifferent(RectTransform item, Vector2 aMin, Vector2 aMax, Vector2 pivot)
    {
        if (item.AnchorMin != aMin) item.AnchorMin = aMin;
        if (item.AnchorMax != aMax) item.AnchorMax = aMax;
        if (item.Pivot != pivot) item.Pivot = pivot;
    }

    /// <summary>Scrolls so that the item's leading edge sits <paramref name="offset"/> inside the view's leading edge (indices outside the list do nothing).</summary>
    public void ScrollToIndex(int index, float offset = 0f)
    {
        if ((uint)index >= (uint)ItemCount) return;
        var content = ContentRect;
        if (content == null || !content.IsAlive()) return;
        SizeContent(content);
        var view = ViewInContent(content);
        var r = content.Rect;
        var start = GetItemStart(index);
        if (Axis == 1)
        {
            var viewTopFromEdge = r.YMax - (view.YMax - CacheExtent);
            ShiftContent(content, new Vector2(0, start - viewTopFromEdge - offset));
        }
        else
        {
            var viewLeftFromEdge = view.XMin + CacheExtent - r.XMin;
            ShiftContent(content, new Vector2(-(start - viewLeftFromEdge - offset), 0));
        }
    }

    protected override void ResetPosition()
    {
        var sv = ScrollView;
        if (sv == null) return;
        sv.StopMovement();
        if (Axis == 1) sv.VerticalNormalizedPosition = 1f;
        else sv.HorizontalNormalizedPosition = 0f;
    }
}
