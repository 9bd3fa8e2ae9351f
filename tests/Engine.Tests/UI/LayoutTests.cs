/*
 * Checks where the layout groups put their children and how large they make them. Every test fills
 * the same 400 x 200 group, mostly through Child, then runs a frame so that the marked layouts are
 * rebuilt. Xs and Ys write the result as "offset/size" for each child in hierarchy order, measured
 * from the group's left or top edge, and this text is compared with hand-computed values. The last
 * test watches the rebuild counter and forces a rebuild without a frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests : UIFixture
{
    private readonly RectTransform _group;

    public LayoutTests()
    {
        var canvas = MakeCanvas();
        _group = MakeRect("group", canvas.Transform, default, new Vector2(400, 200));
    }

    /// <summary>
    /// Adds a 50 x 40 child. A negative argument means not set, and with none set there is no
    /// LayoutElement at all, so a group can only go by the child's own size or by a layout
    /// component added to it later.
    /// </summary>
    private RectTransform Child(string name, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var c = MakeRect(name, _group, default, new Vector2(50, 40));
        if (prefW >= 0 || prefH >= 0 || flexW >= 0)
        {
            var e = Add<LayoutElement>(c);
            e.PreferredWidth = prefW;
            e.PreferredHeight = prefH;
            e.FlexibleWidth = flexW;
        }
        return c;
    }

    // Left edge and width of each child, from the group's left edge.
    private string Xs() => string.Join(" ", _group.Children.OfType<RectTransform>().Where(c => c.GameObject.ActiveSelf)
        .Select(c => $"{c.Rect.XMin + c.LocalPosition.X - _group.Rect.XMin:0.#}/{c.Rect.Width:0.#}"));

    /// <summary>
    /// Measured downwards from the top edge, the way a column is read, although y itself grows
    /// upwards.
    /// </summary>
    private string Ys() => string.Join(" ", _group.Children.OfType<RectTransform>().Where(c => c.GameObject.ActiveSelf)
        .Select(c => $"{_group.Rect.YMax - (c.Rect.YMax + c.LocalPosition.Y):0.#}/{c.Rect.Height:0.#}"));

    /// <summary>
    /// The inner width is 400 - 10 - 20 = 370, and the children need 60 + 80 + 100 plus two gaps of
    /// 5, which is 250. The 120 left over moves the row by 120 when aligned right and by 60 when
    /// centred, or gives each child 40 more when expanded. Without width control the children stay
    /// 50 wide; expanding then shares 370 - 160 = 210 as 70 each, so they start 50 + 70 + 5 = 125
    /// apart.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, string> RowCases => new()
    {
        // control width, force expand, alignment -> x/width of three children with preferred widths 60, 80, 100
        { true, false, TextAnchor.UpperLeft, "10/60 75/80 160/100" },
        { true, false, TextAnchor.UpperRight, "130/60 195/80 280/100" },
        { true, false, TextAnchor.MiddleCenter, "70/60 135/80 220/100" },
        { true, true, TextAnchor.UpperLeft, "10/100 115/120 240/140" },
        { false, false, TextAnchor.UpperLeft, "10/50 65/50 120/50" },
        { false, true, TextAnchor.UpperLeft, "10/50 135/50 260/50" },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void HorizontalGroupsHonourPaddingSpacingControlAndExpand(bool control, bool expand, TextAnchor align, string expected)
    {
        var h = Add<HorizontalLayoutGroup>(_group);
        h.Padding = new RectOffset(10, 20, 5, 5);
        h.Spacing = 5;
        h.ChildControlWidth = control;
        h.ChildForceExpandWidth = expand;
        // The height settings are switched off so that the rows of the table concern the x axis
        // only.
        h.ChildControlHeight = false;
        h.ChildForceExpandHeight = false;
        h.ChildAlignment = align;
        Child("a", 60);
        Child("b", 80);
        Child("c", 100);
        Step();
        Assert.Equal(expected, Xs());
    }

    [Fact]
    public void AReversedRowPlacesItsLastChildFirst()
    {
        var h = Add<HorizontalLayoutGroup>(_group);
        h.Padding = new RectOffset(10, 20, 5, 5);
        h.Spacing = 5;
        h.ChildControlWidth = false;
        h.ChildForceExpandWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandHeight = false;
        h.ReverseArrangement = true;
        Child("a", 60);
        Child("b", 80);
        Child("c", 100);
        Step();
        // Children are listed in hierarchy order, so a falling sequence means that c now stands
        // first, at the left padding. The preferred widths play no part, because width control is
        // off.
        Assert.Equal("120/50 65/50 10/50", Xs());
    }

    [Fact]
    public void FlexibleChildrenShareTheRestAndInactiveOrIgnoredChildrenAreLeftOut()
    {
        var h = Add<HorizontalLayoutGroup>(_group);
        h.ChildForceExpandWidth = false;
        Child("fixed", 100);
        // A preferred width of 0 with a flexible share: the child gets its width only from what is
        // left over.
        Child("one", 0, -1, 1);
        Child("two", 0, -1, 2);
        var hidden = Child("hidden", 100);
        hidden.GameObject.SetActive(false);
        var ignored = Child("ignored", 100);
        ignored.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        Step();
        // 400 - 100 leaves 300, shared 1 to 2 as 100 and 200. The ignored child is 50 wide and
        // centred in the group, so it starts at 200 - 25 = 175.
        Assert.Equal("0/100 100/100 200/200 175/50", Xs()); // the ignored child keeps its own place and size
        // Once active, hidden takes 100 of the free space, and the remaining 200 is shared as 66.7
        // and 133.3.
        hidden.GameObject.SetActive(true);
        Step();
        Assert.Equal("0/100 100/66.7 166.7/133.3 300/100 175/50", Xs());
    }

    [Fact]
    public void VerticalGroupsStackFromTheTopAndStretchAcross()
    {
        var v = Add<VerticalLayoutGroup>(_group);
        v.Padding = new RectOffset(4, 6, 10, 0);
        v.Spacing = 8;
        v.ChildForceExpandHeight = false;
        Child("a", -1, 30);
        Child("b", -1, 50);
        Step();
        // The second child starts at 10 padding + 30 height + 8 spacing = 48.
        Assert.Equal("10/30 48/50", Ys());
        // Across the column the children get the full width less the side padding, 400 - 4 - 6.
        Assert.All(_group.Children.OfType<RectTransform>(), c => Assert.Equal(390, c.Rect.Width, 2));
        Assert.True(_group.Children.All(c => ((RectTransform)c).DrivenBy is VerticalLayoutGroup));
        // Switching the group off must release its children at once, without a frame, so that
        // their rectangles are free to be set by others again.
        v.Enabled = false;
        Assert.True(_group.Children.All(c => ((RectTransform)c).DrivenBy == null));
    }

    /// <summary>
    /// Cells repeat every 110 across and 60 down. The flexible grid fits three columns in 400,
    /// since a fourth cell would end at 430. One fixed row does not wrap and runs past the group's
    /// right edge. In the centred case the block is 210 x 170, which leaves margins of 95 and 15,
    /// and the single cell of the last row keeps to the first column.
    /// </summary>
    public static TheoryData<GridLayoutGroup.ConstraintMode, int, GridLayoutGroup.Corner, TextAnchor, string> GridCases => new()
    {
        { GridLayoutGroup.ConstraintMode.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, "0/0 110/0 220/0 0/60 110/60" },
        { GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, "0/0 110/0 0/60 110/60 0/120" },
        { GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperLeft, "110/0 0/0 110/60 0/60 110/120" },
        { GridLayoutGroup.ConstraintMode.FixedRowCount, 1, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft, "0/0 110/0 220/0 330/0 440/0" },
        { GridLayoutGroup.ConstraintMode.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, TextAnchor.MiddleCenter, "95/15 205/15 95/75 205/75 95/135" },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridsFillCellsByConstraintCornerAndAlignment(GridLayoutGroup.ConstraintMode mode, int count, GridLayoutGroup.Corner corner, TextAnchor align, string expected)
    {
        var g = Add<GridLayoutGroup>(_group);
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = mode;
        // The flexible row passes 0 and leaves the count at its default.
        if (count > 0) g.ConstraintCount = count;
        g.StartCorner = corner;
        g.ChildAlignment = align;
        for (var i = 0; i < 5; i++) Child("c" + i);
        Step();
        var cells = string.Join(" ", _group.Children.OfType<RectTransform>().Select(c =>
            $"{c.Rect.XMin + c.LocalPosition.X - _group.Rect.XMin:0.#}/{_group.Rect.YMax - (c.Rect.YMax + c.LocalPosition.Y):0.#}"));
        Assert.Equal(expected, cells);
        // The cell size replaces the 50 x 40 that the children were made with.
        Assert.All(_group.Children.OfType<RectTransform>(), c => Assert.Equal(new Vector2(100, 50), c.Rect.Size));
    }

    [Fact]
    public void AContentSizeFitterGrowsWithItsChildrenAndNestedGroupsReportTheirTotals()
    {
        var v = Add<VerticalLayoutGroup>(_group);
        v.Padding = new RectOffset(0, 0, 10, 10);
        v.Spacing = 5;
        v.ChildForceExpandHeight = false;
        var fitter = Add<ContentSizeFitter>(_group);
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The row has no LayoutElement of its own; its height has to come from the horizontal
        // group added to it next.
        var row = Child("row");
        var h = Add<HorizontalLayoutGroup>(row);
        h.Padding = new RectOffset(0, 0, 7, 7);
        var cell = MakeRect("cell", row);
        Add<LayoutElement>(cell).PreferredHeight = 30;
        Child("b", -1, 40);
        Step();
        // The row reports 7 + 30 + 7 = 44, which the outer group must know before it can add up
        // its own total of 109. The fitter then replaces the group's height of 200 with that sum.
        Assert.Equal(10 + 44 + 5 + 40 + 10, _group.Rect.Height, 2);

        Child("c", -1, 100);
        Step();
        // One more gap of 5 and a child of 100 raise the total from 109 to 214.
        Assert.Equal(10 + 44 + 5 + 40 + 5 + 100 + 10, _group.Rect.Height, 2);
    }

    [Fact]
    public void LayoutsRunOnceWhenMarkedAndImmediateRebuildRunsAtOnce()
    {
        var h = Add<HorizontalLayoutGroup>(_group);
        h.ChildForceExpandWidth = false;
        var a = Child("a", 60);
        Step();
        // Taken after the first frame, which does the rebuild caused by the setup.
        var count = LayoutRebuilder.RebuildCount;
        Step(5);
        Assert.Equal(count, LayoutRebuilder.RebuildCount);

        a.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 90;
        // No Step follows, so the new width can only come from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_group);
        Assert.Equal(90, a.Rect.Width, 2);
    }
}
