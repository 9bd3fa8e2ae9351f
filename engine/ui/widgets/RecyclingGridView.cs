using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A grid of equal cells over a vertically scrolling scroll view, filled row by row from the top left,
/// keeping only the rows near the view alive. <see cref="ColumnCount"/> 0 fits as many columns as the content is wide.
/// </summary>
public class RecyclingGridView : RecyclingView
{
    private Func<RecyclingGridView, int, int, int, RectTransform?>? _itemFunction;

    [field: Stored] public Vector2 CellSize { get; set; } = new(100, 100);
    [field: Stored] public Vector2 Spacing { get; set; }
    [field: Stored] public float PaddingTop { get; set; }
    [field: Stored] public float PaddingLeft { get; set; }
    [field: Stored] public float PaddingBottom { get; set; }

    /// <summary>Fixed number of columns; 0 fits them to the content's width.</summary>
    [field: Stored] public int ColumnCount { get; set; }

    /// <summary>Starts the grid with a count and the function that gives the item of (index, row, column).</summary>
    public void Init(int itemCount, Func<RecyclingGridView, int, int, int, RectTransform?> itemFunction)
    {
        _itemFunction = itemFunction ?? throw new ArgumentNullException(nameof(itemFunction));
        InitCount(itemCount);
    }

    public int Columns
    {
        get
        {
            if (ColumnCount > 0) return ColumnCount;
            var content = ContentRect;
            var w = content != null && content.IsAlive() ? content.Rect.Width - PaddingLeft : 0f;
            var step = CellSize.X + Spacing.X;
            return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((w + Spacing.X + 0.001f) / step));
        }
    }

    public int Rows => ItemCount == 0 ? 0 : (ItemCount + Columns - 1) / Columns;

    protected override RectTransform? CreateItem(int index)
    {
        var cols = Columns;
        return _itemFunction?.Invoke(this, index, index / cols, index % cols);
    }

    protected override void SizeContent(RectTransform content)
    {
        var rows = Rows;
        var h = PaddingTop + PaddingBottom + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
        if (MathF.Abs(content.Rect.Height - h) > 0.01f) content.SetSize(1, h);
    }

    protected override void GetVisibleRange(RectTransform content, out int first, out int last)
    {
        var view = ViewInContent(content);
        var r = content.Rect;
        var from = r.YMax - view.YMax - PaddingTop;
        var to = r.YMax - view.YMin - PaddingTop;
        var step = CellSize.Y + Spacing.Y;
        var cols = Columns;
        if (step <= 0) { first = 0; last = ItemCount - 1; return; }
        var firstRow = Math.Max(0, (int)MathF.Floor((from + Spacing.Y) / step));
        var lastRow = (int)MathF.Ceiling(to / step) - 1;
        first = firstRow * cols;
        last = Math.Min(ItemCount - 1, (lastRow + 1) * cols - 1);
    }

    protected override void PlaceItem(int index, RectTransform item)
    {
        var cols = Columns;
        var row = index / cols;
        var col = index % cols;
        var a = new Vector2(0, 1);
        if (item.AnchorMin != a) item.AnchorMin = a;
        if (item.AnchorMax != a) item.AnchorMax = a;
        if (item.SizeDelta != CellSize) item.SizeDelta = CellSize;
        var p = new Vector2(PaddingLeft + col * (CellSize.X + Spacing.X) + CellSize.X * item.Pivot.X,
            -(PaddingTop + row * (CellSize.Y + Spacing.Y)) - CellSize.Y * (1f - item.Pivot.Y));
        if (item.AnchoredPosition != p) item.AnchoredPosition = p;
    }

    /// <summary>Scrolls so that the row of the item sits <paramref name="offset"/> below the view's top (indices outside the grid do nothing).</summary>
    public void ScrollToIndex(int index, float offset = 0f)
    {
        if ((uint)index >= (uint)ItemCount) return;
        var content = ContentRect;
        if (content == null || !content.IsAlive()) return;
        SizeContent(content);
        var view = ViewInContent(content);
        var r = content.Rect;
        var rowTop = PaddingTop + index / Columns * (CellSize.Y + Spacing.Y);
        var viewTopFromEdge = r.YMax - (view.YMax - CacheExtent);
        ShiftContent(content, new Vector2(0, rowTop - viewTopFromEdge - offset));
    }

    protected override void ResetPosition()
    {
        var sv = ScrollView;
        if (sv == null) return;
        sv.StopMovement();
        sv.VerticalNormalizedPosition = 1f;
    }
}
