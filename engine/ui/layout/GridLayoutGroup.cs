/*
 * Reports how much room a grid of equal cells needs and then puts the children into those cells.
 * The horizontal calculation turns a column count into a width, and the vertical one turns a row
 * count into a height. In flexible mode the row count depends on the rectangle's current width, so
 * the width has to be settled before the vertical calculation. Both placing passes go through
 * SetCells, which works out the whole grid each time but writes one axis.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places its children in cells of one size, filling along <see cref="StartAxis"/> from <see cref="StartCorner"/>.
/// The number of columns (or rows) is fixed by <see cref="Constraint"/> or follows from the rectangle's size.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [Stored] private Corner _startCorner;
    [Stored] private Axis _startAxis;
    [Stored] private Vector2 _cellSize = new(100, 100);
    [Stored] private Vector2 _spacing;
    [Stored] private ConstraintMode _constraint;
    [Stored] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public ConstraintMode Constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Values below 1 become 1, because the count is used as a divisor when rows or columns are
    /// derived.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = RectChildren.Count;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintMode.FixedRowCount:
                // Rounds up so that a partly filled column counts: 7 children in 2 rows need 4
                // columns. Subtracting 0.001 keeps a tiny float excess over a whole number from
                // adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give a root of about 3.16, so 4
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings one spacing, and the last is taken off again: 3 columns of 100 with
        // spacing 10 give 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        var n = RectChildren.Count;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case ConstraintMode.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                var width = RectTransform.Rect.Width;
                // One spacing is added to the width because the last cell in a row has none after
                // it. A width of 320 without padding, with cells of 100 and spacing 10, gives 330
                // / 110 = 3 per row; 0.001 absorbs float error just under a whole number.
                var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)perRow);
                break;
        }
        var min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var n = RectChildren.Count;
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int countX, countY;
        if (_constraint == ConstraintMode.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = (int)MathF.Ceiling(n / (float)countX - 0.001f);
        }
        else if (_constraint == ConstraintMode.FixedRowCount)
        {
            countY = _constraintCount;
            countX = (int)MathF.Ceiling(n / (float)countY - 0.001f);
        }
        else
        {
            // With a step of zero or less the division has no useful result, so the count is
            // unlimited and is cut down to the number of children further on.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // The enum values encode the corner: the remainder by 2 is 1 for right, the quotient is 1
        // for lower. LowerRight = 3 gives 1 and 1. Renumbering Corner would break this.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = countX;
            // The actual counts are the cells in use, not those that would fit, so the block is
            // aligned by its real size. With 5 children and room for 3 by 4, they are 3 and 2.
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        // The size passed in leaves out the padding, and the result is the offset of the block's
        // first cell on each axis.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));

        for (var i = 0; i < n; i++)
        {
            int x, y;
            // The main axis takes the remainder and the other the quotient: with 3 per row, child
            // 4 lands at x = 1, y = 1.
            if (_startAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors the index within the used cells, so with 3 columns index 0 becomes 2 and
            // filling starts from the opposite side.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
