/*
 * Checks the list, grid and page wrappers laid over the recycling views. MakeScroll builds a
 * 300-unit-high scroll view and an item template under the inactive holder; MakeList and MakePages
 * add a view and its wrapper, call Init with an item callback, and step frames so that layout has
 * happened. The tests then read which indices the callback was asked for and where the content
 * rectangle ended up. Most expected positions are simply index times item size.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tiller.Tests.UI;

public sealed class ListWrapperTests : PanelFixture
{
    /// <summary>
    /// Indices the list asked its callback for, in order. Tests clear it to see whether a later
    /// action causes a new request.
    /// </summary>
    private readonly List<int> _asked = new();

    /// <summary>A scroll view of 400×300 with a content rectangle and one 100-unit item template.</summary>
    private (ScrollView sv, RectTransform template) MakeScroll(bool horizontal, Vector2 itemSize, float viewWidth = 400)
    {
        var view = MakeRect("view", UIRoot);
        view.SizeDelta = new Vector2(viewWidth, 300);
        var sv = view.GameObject.AddComponent<ScrollView>();
        var content = MakeRect("content", view);
        // Anchors and pivot at the top left make offsets easy to read: scrolling down gives a
        // positive Y, and moving right through pages gives a negative X, so page 2 of 400 units
        // lies at -800.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(viewWidth, 300);
        sv.Content = content;
        sv.Horizontal = horizontal;
        sv.Vertical = !horizontal;
        sv.MovementType = ScrollView.MovementKind.Clamped;
        var template = MakeRect("item", Holder);
        template.SizeDelta = itemSize;
        return (sv, template);
    }

    private LoopList MakeList(int count, out ScrollView sv, out RecyclingListView view)
    {
        (sv, var template) = MakeScroll(false, new Vector2(400, 100));
        view = sv.GameObject.AddComponent<RecyclingListView>();
        view.DefaultItemSize = 100;
        // With no extra margin only visible items are requested: a 300-unit view over 100-unit
        // items shows exactly 0, 1 and 2.
        view.CacheExtent = 0;
        var list = sv.GameObject.AddComponent<LoopList>();
        list.Init(count, (v, i) =>
        {
            _asked.Add(i);
            return v.TakeItem(template);
        });
        Step();
        return list;
    }

    [Fact]
    public void LoopList_refreshes_only_for_a_new_count_and_guards_indices()
    {
        var list = MakeList(10, out _, out var view);
        // Distinct, because an index may be requested more than once while the list settles.
        Assert.Equal(new[] { 0, 1, 2 }, _asked.Distinct().Order());
        Assert.Null(list.OnGetItemByIndex(view, -1));
        Assert.Null(list.OnGetItemByIndex(view, 10));

        _asked.Clear();
        // Setting the count it already has must not trigger a refresh, so the callback stays
        // silent.
        list.SetItemCount(10);
        Step();
        Assert.Empty(_asked);

        list.SetItemCount(2);
        Step();
        Assert.Equal(new[] { 0, 1 }, _asked.Distinct().Order());
        Assert.Equal(2, view.ShownItemCount);
    }

    [Fact]
    public void LoopList_scrolls_an_item_to_the_top_and_ignores_indices_outside()
    {
        var list = MakeList(20, out var sv, out var view);
        var content = sv.Content!;

        // Valid indices are 0 to 19; -1 and 20 sit just outside on either side and must leave the
        // content where it is.
        list.GoToIndex(-1);
        list.GoToIndex(20);
        Assert.Equal(0f, content.AnchoredPosition.Y);

        list.GoToIndex(5);
        Step();
        Assert.Equal(500f, content.AnchoredPosition.Y, 1);
        Assert.NotNull(view.GetShownItem(5));
        Assert.Null(view.GetShownItem(0));

        // The offset leaves the item 50 units below the top: 7 × 100 - 50 = 650.
        list.GoToIndex(7, 50);
        Step();
        Assert.Equal(650f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void LoopGridList_asks_by_row_and_column_and_scrolls_rows()
    {
        var (sv, template) = MakeScroll(false, new Vector2(100, 100));
        var grid = sv.GameObject.AddComponent<RecyclingGridView>();
        grid.ColumnCount = 4;
        grid.CacheExtent = 0;
        var cells = new List<(int, int, int)>();
        var list = sv.GameObject.AddComponent<LoopGridList>();
        list.Init(40, (v, i, r, c) =>
        {
            cells.Add((i, r, c));
            return v.TakeItem(template);
        });
        Step();
        // With four columns, item 6 is in row 6 / 4 = 1 and column 6 % 4 = 2.
        Assert.Contains((6, 1, 2), cells);
        Assert.Null(list.OnGetItemByIndex(grid, 40, 10, 0));

        list.GoToIndex(40);
        Assert.Equal(0f, sv.Content!.AnchoredPosition.Y);
        // Item 21 is in row 21 / 4 = 5, so the content goes to 5 × 100 = 500; the second argument
        // does not shift the row.
        list.GoToIndex(21, 30);
        Step();
        Assert.Equal(500f, sv.Content.AnchoredPosition.Y, 1);

        cells.Clear();
        list.SetItemCount(40);
        Step();
        Assert.Empty(cells);
    }

    private PageList MakePages(int pages, bool dots, out ScrollView sv)
    {
        (sv, var template) = MakeScroll(true, new Vector2(400, 300));
        sv.MovementType = ScrollView.MovementKind.Unrestricted;
        var view = sv.GameObject.AddComponent<RecyclingListView>();
        view.Orientation = RecyclingListView.ListOrientation.Horizontal;
        view.DefaultItemSize = 400;
        var pl = sv.GameObject.AddComponent<PageList>();
        if (dots)
        {
            // The dot fields and the template with its two named children are in place before
            // Init, and the dots test then finds one dot per page.
            pl._hasDot = true;
            pl._isClickEvent = true;
            pl.dotsRoot = MakeRect("dots", UIRoot);
            var dot = MakeRect("dotTemplate", UIRoot);
            MakeRect("DotNormal", dot);
            MakeRect("DotSelect", dot);
            pl.dotTemplate = dot;
        }
        pl.Init(pages, (v, i) => v.TakeItem(template), 50f, 0.5f);
        Step();
        return pl;
    }

    /// <summary>
    /// Imitates the end of a drag. OnEndDrag picks the page from the position and speed it finds,
    /// so both are set before it is called; the 90 frames give the snap time to finish.
    /// </summary>
    private static void Drag(ScrollView sv, float dx, float velocity, PageList pl)
    {
        var c = sv.Content!;
        c.AnchoredPosition += new Vector2(dx, 0);
        sv.Velocity = new Vector2(velocity, 0);
        pl.OnEndDrag();
        Step(90);
    }

    [Fact]
    public void A_slow_drag_snaps_back_and_a_fast_one_turns_one_page()
    {
        var pl = MakePages(5, false, out var sv);
        Assert.Equal(0.2f, pl.SmoothDampingRate, 3);
        var finished = new List<int>();
        // Records the page found from the content's position when the snap ends, so -800 gives 2;
        // a missing item is recorded as -1.
        pl.onSnapFinish = (_, item) => finished.Add(item == null ? -1 : (int)MathF.Round(-sv.Content!.AnchoredPosition.X / 400));

        pl.GoToIndex(2);
        Step();
        Assert.Equal(2, pl.NearestSnapIndex);

        Drag(sv, -120, -20, pl); // slow: back to page 2
        Assert.Equal(-800f, sv.Content!.AnchoredPosition.X, 0);
        Drag(sv, 30, 400, pl); // fast to the right, page edge at or right of the view's left: one page back
        Assert.Equal(-400f, sv.Content.AnchoredPosition.X, 0);
        Drag(sv, -30, -400, pl); // fast to the left with the edge left of the view: the next page
        Assert.Equal(-800f, sv.Content.AnchoredPosition.X, 0);
        // One entry for each of the three drags; the earlier GoToIndex reports no finished snap.
        Assert.Equal(new[] { 2, 1, 2 }, finished);
        // -1 stands for no snap in progress.
        Assert.Equal(-1, pl.SnapTarget);
    }

    [Fact]
    public void Dots_follow_the_nearest_page_and_a_tap_moves_to_another()
    {
        var pl = MakePages(3, true, out var sv);
        Assert.Equal(new[] { "dot0", "dot1", "dot2" }, pl.Dots.Select(d => d.dotElemRoot!.Name));
        Assert.True(pl.Dots[0].dotSelect!.ActiveSelf);
        Assert.False(pl.Dots[1].dotSelect!.ActiveSelf);

        pl.OnDotClicked(0); // the current page: nothing
        Assert.Equal(-1, pl.SnapTarget);

        pl.OnDotClicked(2);
        // The move is animated, so the dots are checked only after it has had time to arrive.
        Step(90);
        Assert.Equal(-800f, sv.Content!.AnchoredPosition.X, 0);
        Assert.True(pl.Dots[2].dotSelect!.ActiveSelf);
        Assert.True(pl.Dots[0].dotNormal!.ActiveSelf);
        Assert.False(pl.Dots[0].dotSelect!.ActiveSelf);
    }
}
