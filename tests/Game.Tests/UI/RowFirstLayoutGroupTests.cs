/*
 * Checks RowFirstLayoutGroup, which places child rectangles in rows from the top left corner,
 * against positions worked out by hand. The column rule is tested alone through the static
 * ColumnCount; the other tests build a grid with the Grid helper, change its properties or
 * children, call RebuildLayout and read the rectangles back. Unless a test sets them otherwise,
 * the expected numbers rest on 100×100 cells, gaps of 10 and no margins, so neighbouring centres
 * lie 110 apart and y falls with each row.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;
using Kestrolan.Fixtures;

namespace Game.Tests.GameUI;

/// <summary>The row-first grid: its column count, where each child lands, skipped children and the driven marks.</summary>
public sealed class RowFirstLayoutGroupTests : EngineTest
{
    /// <summary>
    /// The finite rows follow floor((width + spacing) / (cell + spacing)), since the last column
    /// needs no gap after it: 560 gives 570 / 110 = 5.18, so 5, while 539 gives 549 / 110 = 4.99,
    /// so 4. At 210 two columns fit exactly. A count below one, or one that is not finite, becomes
    /// one column.
    /// </summary>
    public static TheoryData<float, float, float, int> Columns => new()
    {
        // usable width, cell width, spacing: columns
        { 560f, 100f, 10f, 5 },
        { 539f, 100f, 10f, 4 },
        { 210f, 100f, 10f, 2 },
        { 99f, 100f, 10f, 1 },
        { 0f, 100f, 10f, 1 },
        // a zero cell and gap divide by zero: no finite count, one column
        { 560f, 0f, 0f, 1 },
        { float.NaN, 100f, 10f, 1 },
        { 560f, float.NaN, 10f, 1 },
        { float.PositiveInfinity, 100f, 10f, 1 },
        { 560f, 100f, float.NegativeInfinity, 1 },
        // a gap that cancels the cell: an infinite quotient
        { 560f, 10f, -10f, 1 },
        // far more columns than an int holds stays a count, not an overflow
        { 1e30f, 1e-6f, 0f, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void The_column_count_follows_the_width_and_is_never_below_one(float width, float cell, float spacing, int expected)
        => Assert.Equal(expected, RowFirstLayoutGroup.ColumnCount(width, cell, spacing));

    /// <summary>
    /// Leaves the layout to the test, which calls RebuildLayout once its own changes are made. The
    /// list keeps creation order, which is also the sibling order the expected cells are counted
    /// in.
    /// </summary>
    private static (RowFirstLayoutGroup Grid, List<RectTransform> Children) Grid(float width, int children)
    {
        var go = new GameObject("grid", typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(width, 400f);
        var grid = go.AddComponent<RowFirstLayoutGroup>();
        var list = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            var child = new GameObject("cell" + i, typeof(RectTransform));
            child.Transform.SetParent(rect, false);
            list.Add((RectTransform)child.Transform);
        }
        return (grid, list);
    }

    [Fact]
    public void Children_fill_each_row_left_to_right_from_the_top_left_corner()
    {
        var (grid, cells) = Grid(560f, 9);
        grid.RebuildLayout();
        // 5 columns: child 7 is in row 1, column 2.
        Assert.Equal(new Vector2(270f, -160f), cells[7].AnchoredPosition);
        // Positions are cell centres measured from the parent's top left corner, because both
        // anchors are (0, 1) and the pivot is the middle. Child 4 has x = 4 × 110 + 50 = 490;
        // child 5 wraps to x = 50, y = -(110 + 50) = -160.
        Assert.Equal(new Vector2(50f, -50f), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(490f, -50f), cells[4].AnchoredPosition);
        Assert.Equal(new Vector2(50f, -160f), cells[5].AnchoredPosition);
        foreach (var c in cells)
        {
            Assert.Equal(new Vector2(0f, 1f), c.AnchorMin);
            Assert.Equal(new Vector2(0f, 1f), c.AnchorMax);
            Assert.Equal(new Vector2(0.5f, 0.5f), c.Pivot);
            Assert.Equal(new Vector2(100f, 100f), c.SizeDelta);
            Assert.Same(grid, c.DrivenBy);
            Assert.Equal(DrivenProperties.AnchoredPosition | DrivenProperties.Anchors | DrivenProperties.SizeDelta, c.DrivenProperties);
        }
    }

    [Fact]
    public void Margins_move_the_grid_and_margins_that_fill_the_width_are_given_up()
    {
        var (grid, cells) = Grid(560f, 3);
        grid.PaddingLeft = 20f;
        grid.PaddingTop = 30f;
        grid.PaddingRight = 100f;
        // A bottom margin larger than the grid's height of 400 must change nothing: the first
        // centre is still 30 + 40 = 70 below the top.
        grid.PaddingBottom = 500f;
        grid.CellSize = new Vector2(100f, 80f);
        grid.Spacing = new Vector2(10f, 5f);
        grid.RebuildLayout();
        // Usable 440: floor(450 / 110) = 4 columns, so the three sit in one row.
        Assert.Equal(new Vector2(70f, -70f), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(290f, -70f), cells[2].AnchoredPosition);

        // 300 + 260 leave nothing: the full 560 gives 5 columns again, still shifted by the left margin.
        var (wide, more) = Grid(560f, 6);
        wide.PaddingLeft = 300f;
        wide.PaddingRight = 260f;
        wide.RebuildLayout();
        Assert.Equal(new Vector2(350f, -50f), more[0].AnchoredPosition);
        // Had the empty width been used as it is, one column would put child 5 at y = -600; -160
        // shows that it opens the second row.
        Assert.Equal(new Vector2(350f, -160f), more[5].AnchoredPosition);
    }

    [Fact]
    public void A_hidden_child_keeps_its_place_unless_inactive_children_are_ignored()
    {
        // Width 230 gives floor(240 / 110) = 2 columns, so hidden child 1 holds the slot at x =
        // 160 and pushes child 2 to the next row.
        var (grid, cells) = Grid(230f, 4);
        cells[1].GameObject.SetActive(false);
        grid.RebuildLayout();
        Assert.Equal(new Vector2(160f, -50f), cells[1].AnchoredPosition);
        Assert.Equal(new Vector2(50f, -160f), cells[2].AnchoredPosition);

        grid.IgnoreInactive = true;
        grid.RebuildLayout();
        Assert.Equal(new Vector2(160f, -50f), cells[2].AnchoredPosition);
        Assert.Equal(new Vector2(50f, -160f), cells[3].AnchoredPosition);
        // The skipped child is no longer the layout's.
        Assert.Null(cells[1].DrivenBy);
        Assert.Equal(3, grid.Tracker.Count);
    }

    [Fact]
    public void Without_fitting_sizes_stay_free_and_disabling_frees_every_child()
    {
        var (grid, cells) = Grid(560f, 2);
        cells[0].SizeDelta = new Vector2(40f, 30f);
        grid.FitCellSize = false;
        grid.RebuildLayout();
        // The position and anchors stay driven without fitting, but the size set by hand survives
        // the rebuild and its flag is missing from the marks.
        Assert.Equal(new Vector2(40f, 30f), cells[0].SizeDelta);
        Assert.Equal(DrivenProperties.AnchoredPosition | DrivenProperties.Anchors, cells[0].DrivenProperties);

        grid.Enabled = false;
        Assert.All(cells, c => Assert.Null(c.DrivenBy));
        Assert.Equal(DrivenProperties.None, cells[1].DrivenProperties);
    }

    [Fact]
    public void A_child_that_is_no_rectangle_is_skipped_without_a_hole()
    {
        var (grid, cells) = Grid(560f, 1);
        var plain = new GameObject("plain");
        plain.Transform.SetParent(grid.Transform, false);
        // Put first, so that a cell wasted on it would push the rectangle to x = 160.
        plain.Transform.SetSiblingIndex(0);
        grid.RebuildLayout();
        Assert.Equal(new Vector2(50f, -50f), cells[0].AnchoredPosition);
    }
}
