/*
 * Checks how the flexible row and column place and size their children, and how the content size
 * fitter reports changes. Small helpers build a container with fixed or weighted boxes, and the
 * tests compare positions and sizes with hand-computed values. Most tests change a property and
 * read the geometry straight away, so they also require that layout is current when it is read.
 * The fitter test instead steps frames, since its notifications are what it counts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Widget.Layout;

namespace Orvo.Tests.UIUX;

public sealed class FlexLayoutTests : OrvoTest
{
    /// <summary>
    /// A weight above zero attaches a FlexChild, which makes the box share leftover space;
    /// otherwise it keeps the given size.
    /// </summary>
    private static RectTransform Box(Transform? parent, float w, float h, float weight = 0)
    {
        var go = new GameObject("child", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        if (weight > 0) go.AddComponent<FlexChild>().Weight = weight;
        return rt;
    }

    /// <summary>
    /// The children exist before the row component is added, so the row has to pick up boxes that
    /// are already there.
    /// </summary>
    private static (FlexibleRow Row, RectTransform[] Children) Row(float width, float spacing, MainAxisAlignment alignment, params float[] widths)
    {
        var container = Box(null, width, 100);
        var children = widths.Select(w => Box(container, w, 40)).ToArray();
        var row = container.GameObject.AddComponent<FlexibleRow>();
        row.Spacing = spacing;
        row.mainAxisAlignment = alignment;
        return (row, children);
    }

    /// <summary>
    /// Three 50-wide boxes and two gaps of 5 take 160 of 300, leaving 140 free. Center starts at 70
    /// and End at 140. The Space modes add their share to the fixed gap: between gives 140/2 = 70
    /// per gap, evenly 140/4 = 35 per slot, around 140/3 = 46.67 per box with half of that, 23.33,
    /// at the edges.
    /// </summary>
    [Theory]
    [InlineData(MainAxisAlignment.Start, 0f, 55f, 110f)]
    [InlineData(MainAxisAlignment.Center, 70f, 125f, 180f)]
    [InlineData(MainAxisAlignment.End, 140f, 195f, 250f)]
    [InlineData(MainAxisAlignment.SpaceBetween, 0f, 125f, 250f)]
    [InlineData(MainAxisAlignment.SpaceEvenly, 35f, 125f, 215f)]
    [InlineData(MainAxisAlignment.SpaceAround, 23.33f, 125f, 226.67f)]
    public void A_row_places_fixed_children_by_its_main_axis_alignment(MainAxisAlignment alignment, float x0, float x1, float x2)
    {
        var (_, c) = Row(300, 5, alignment, 50, 50, 50);
        Assert.Equal(x0, c[0].AnchoredPosition.X, 1);
        Assert.Equal(x1, c[1].AnchoredPosition.X, 1);
        Assert.Equal(x2, c[2].AnchoredPosition.X, 1);
        // With the pivot on the left edge, the X values above are left edges and not centres.
        Assert.Equal(new Vector2(0, 0.5f), c[0].Pivot);
    }

    [Fact]
    public void Weighted_children_share_what_the_fixed_ones_leave()
    {
        var container = Box(null, 300, 100);
        Box(container, 100, 40);
        var one = Box(container, 10, 40, 1);
        var two = Box(container, 10, 40, 2);
        var row = container.GameObject.AddComponent<FlexibleRow>();
        row.Spacing = 0;
        // The fixed box leaves 200, split 1:2 into 66.67 and 133.33. The weighted boxes' own width
        // of 10 plays no part.
        Assert.Equal(66.67f, one.Size.X, 1);
        Assert.Equal(133.33f, two.Size.X, 1);

        // Equal weights split the 200 evenly, with no explicit layout call after the change.
        two.GameObject.GetComponent<FlexChild>()!.Weight = 1;
        Assert.Equal(100f, one.Size.X, 1);
        Assert.Equal(100f, two.Size.X, 1);

        // Widening the container to 500 leaves 400 for two equal weights, so 200 each.
        container.SizeDelta = new Vector2(500, 100);
        Assert.Equal(200f, one.Size.X, 1);
    }

    [Fact]
    public void Children_wider_than_the_row_start_left_of_it_and_inactive_ones_are_skipped_unless_asked()
    {
        var (row, c) = Row(100, 0, MainAxisAlignment.Center, 80, 80, 80);
        // Three boxes total 240 in a width of 100, so centring starts at (100 - 240) / 2 = -70;
        // the overflow spills evenly on both sides and is not clamped to zero.
        Assert.True(c[0].AnchoredPosition.X < 0);

        c[1].GameObject.SetActive(false);
        row.ForceLayout();
        // Skipping the inactive middle box leaves 160, so the start is -30 and the last box
        // follows directly at 50.
        Assert.Equal(-30f, c[0].AnchoredPosition.X, 2);
        Assert.Equal(50f, c[2].AnchoredPosition.X, 2);
        row.IncludeInactiveChildren = true;
        // Counting the inactive box again restores the start of -70 and puts the last box at -70 +
        // 160 = 90.
        Assert.Equal(90f, c[2].AnchoredPosition.X, 2);
    }

    /// <summary>
    /// A 40-high box in a 100-high row can move (100 - 40) / 2 = 30 either way from the middle; Y
    /// points up, so Start is the top.
    /// </summary>
    [Theory]
    [InlineData(CrossAxisAlignment.Start, 30f)]
    [InlineData(CrossAxisAlignment.Center, 0f)]
    [InlineData(CrossAxisAlignment.End, -30f)]
    public void A_row_places_children_across_by_its_cross_axis_alignment(CrossAxisAlignment alignment, float y)
    {
        var (row, c) = Row(300, 5, MainAxisAlignment.Start, 50);
        row.crossAxisAlignment = alignment;
        Assert.Equal(y, c[0].AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(CrossAxisAlignment.Start, -75f)]
    [InlineData(CrossAxisAlignment.Center, 0f)]
    [InlineData(CrossAxisAlignment.End, 75f)]
    public void A_column_stacks_from_the_top_and_keeps_children_inside_across(CrossAxisAlignment alignment, float x)
    {
        var container = Box(null, 200, 400);
        var a = Box(container, 50, 100);
        var b = Box(container, 50, 100);
        var column = container.GameObject.AddComponent<FlexibleColumn>();
        column.spacing = 10;
        column.crossAxisAlignment = alignment;
        // Measured from the container's centre, the top is at 200. The first box's lower edge is
        // then at 100, and the second's at 100 - 10 - 100 = -10.
        Assert.Equal(100f, a.AnchoredPosition.Y, 2);
        Assert.Equal(-10f, b.AnchoredPosition.Y, 2);
        Assert.Equal(x, a.AnchoredPosition.X, 2);
        var world = a.WorldRect;
        // The parentless container spans -100 to 100 across, and a 50-wide box centred at ±75 just
        // touches an edge, hence the 0.01 tolerance.
        Assert.InRange(world.X, -100.01f, 100f);
        Assert.InRange(world.X + world.Width, -100f, 100.01f);
    }

    [Fact]
    public void The_fitter_caps_its_width_and_reports_each_real_change_once()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var rt = Box(canvas.Transform, 10, 10);
        var element = rt.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 300;
        var fitter = rt.GameObject.AddComponent<UIContentSizeFitter>();
        fitter.maxWidth = 200;
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sizes = new List<float>();
        // Subscribing before the first frame lets the initial fit be recorded as well.
        fitter.OnSizeChanged.AddListener(s => sizes.Add(s.X));
        Step();
        element.PreferredWidth = 250;
        Step();
        element.PreferredWidth = 150;
        Step();
        Step();
        // Preferring 300 is capped to 200 and reported. Going to 250 still gives 200, so nothing
        // is reported; 150 is below the cap and is. The extra idle frame adds no entry.
        Assert.Equal(new[] { 200f, 150f }, sizes);
        Assert.Equal(150f, rt.Size.X);
    }
}
