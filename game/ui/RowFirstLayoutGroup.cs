using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Lays the children of its rectangle out in a grid of equal cells, each row filled left to right before the
/// next one below, with as many columns as the width holds (at least one). It lays out only when asked
/// (<see cref="RebuildLayout"/>), never by itself each frame; the positions, anchors and (with
/// <see cref="FitCellSize"/>) sizes it sets are marked as driven until the next rebuild or until it is disabled.
/// Main thread only.
/// </summary>
public class RowFirstLayoutGroup : Behaviour
{
    [Stored] private Vector2 _cellSize = new(100f, 100f);
    [Stored] private Vector2 _spacing = new(10f, 10f);
    [Stored] private float _paddingLeft;
    [Stored] private float _paddingRight;
    [Stored] private float _paddingTop;
    // Kept with the other margins; nothing below the last row depends on it.
    [Stored] private float _paddingBottom;
    [Stored] private bool _fitCellSize = true;
    [Stored] private bool _ignoreInactive;
    private RectTransform? _rect;
    private readonly DrivenPropertiesTracker _tracker = new();

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    public float PaddingLeft { get => _paddingLeft; set => _paddingLeft = value; }
    public float PaddingRight { get => _paddingRight; set => _paddingRight = value; }
    public float PaddingTop { get => _paddingTop; set => _paddingTop = value; }
    public float PaddingBottom { get => _paddingBottom; set => _paddingBottom = value; }
    public bool FitCellSize { get => _fitCellSize; set => _fitCellSize = value; }
    public bool IgnoreInactive { get => _ignoreInactive; set => _ignoreInactive = value; }

    /// <summary>The group's own rectangle, looked up once.</summary>
    public RectTransform? Rect => _rect ??= Transform as RectTransform;

    /// <summary>The children this layout drives since its last rebuild.</summary>
    public DrivenPropertiesTracker Tracker => _tracker;

    /// <summary>
    /// The columns that a usable width holds: floor((width + gap) / (cell + gap)), and one column when that is
    /// below two, not a number or infinite (a zero cell and gap, a NaN size), so a grid always has a column.
    /// </summary>
    public static int ColumnCount(float width, float cellWidth, float spacingX)
    {
        var columns = Math.Floor(((double)width + spacingX) / ((double)cellWidth + spacingX));
        if (!double.IsFinite(columns) || columns < 2) return 1;
        return columns >= int.MaxValue ? int.MaxValue : (int)columns;
    }

    public void RebuildLayout()
    {
        var rect = Rect;
        if (rect == null) return;
        _tracker.Clear();
        var full = rect.Rect.Width;
        var width = full - _paddingLeft - _paddingRight;
        // Margins that leave no room give the margins up rather than the grid.
        if (!(width > 0f)) width = full;
        var columns = ColumnCount(width, _cellSize.X, _spacing.X);
        var driven = DrivenProperties.AnchoredPosition | DrivenProperties.Anchors;
        if (_fitCellSize) driven |= DrivenProperties.SizeDelta;
        var index = 0;
        var children = rect.ChildCount;
        for (var c = 0; c < children; c++)
        {
            if (rect.GetChild(c) is not RectTransform child) continue;
            if (_ignoreInactive && !child.GameObject.ActiveSelf) continue;
            var row = index / columns;
            var column = index - columns * row;
            index++;
            child.Pivot = new Vector2(0.5f, 0.5f);
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.AnchoredPosition = new Vector2(
                _paddingLeft + (_cellSize.X + _spacing.X) * column + _cellSize.X / 2f,
                -_paddingTop - (_cellSize.Y + _spacing.Y) * row - _cellSize.Y / 2f);
            if (_fitCellSize) child.SizeDelta = _cellSize;
            _tracker.Add(this, child, driven);
        }
    }

    protected override void OnDisable() => _tracker.Clear();
}
