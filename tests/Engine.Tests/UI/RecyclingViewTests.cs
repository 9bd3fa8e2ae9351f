/*
 * Checks that the recycling list and grid make items for the indices in view and reuse their
 * objects as the content scrolls. The constructor builds a 400 x 400 scroll view with empty
 * content and an inactive template. A test adds a list or grid to the scroll view's own object and
 * calls Init with a function that supplies the item for an index, then runs a frame with Step
 * before it looks at what is shown. Recording the indices passed to that function shows what was
 * asked for, apart from what is on show.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RecyclingViewTests : UIFixture
{
    private readonly ScrollView _scroll;
    private readonly RectTransform _content, _template;
    private readonly List<int> _asked = new();

    public RecyclingViewTests()
    {
        var canvas = MakeCanvas();
        var view = MakeRect("view", canvas.Transform, default, new Vector2(400, 400));
        Add<RectMask>(view);
        _scroll = Add<ScrollView>(view);
        _scroll.Horizontal = false;
        _scroll.Inertia = false;
        // The content starts with no height, since the list or grid sizes it from its item count.
        // Top anchors and a top pivot make AnchoredPosition.Y the distance scrolled down.
        _content = MakeRect("content", view, default, new Vector2(0, 0));
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _scroll.Content = _content;
        // The template hangs from the canvas, not the content, so it does not add to the content's
        // ChildCount.
        _template = MakeRect("item", canvas.Transform, default, new Vector2(400, 100));
        Add<Image>(_template);
        _template.GameObject.SetActive(false);
    }

    private RecyclingListView MakeList(int count)
    {
        var list = _scroll.GameObject.AddComponent<RecyclingListView>();
        // With no cache extent, nothing beyond the view's edges is made, so the expected counts
        // follow from the sizes alone.
        list.CacheExtent = 0;
        list.Spacing = 10;
        list.Init(count, (v, i) =>
        {
            _asked.Add(i);
            var item = v.TakeItem(_template);
            item.GameObject.Name = "item" + i;
            return item;
        });
        return list;
    }

    [Fact]
    public void OnlyItemsInViewAreMadeAndTheyAreReusedWhileScrolling()
    {
        var list = MakeList(1000);
        Step();
        // 400 of view over items 100 high with 10 between: items 0..3 touch it.
        Assert.Equal(new[] { 0, 1, 2, 3 }, _asked.Distinct().OrderBy(i => i));
        // The last item has no gap after it: 1000 * 110 - 10 = 109990.
        Assert.Equal(1000 * 110 - 10, _content.Rect.Height, 1);
        Assert.Equal(4, list.ShownItemCount);

        list.ScrollToIndex(500);
        Step();
        Assert.NotNull(list.GetShownItem(500));
        Assert.Null(list.GetShownItem(0));
        Assert.Equal(500 * 110, _content.AnchoredPosition.Y, 1);
        // The item of index 500 stands at the top of the view.
        var top = list.GetShownItem(500)!.WorldRect.YMax;
        Assert.Equal(1160f, top, 1);
        // No more objects than a view's worth were ever made.
        Assert.True(_content.ChildCount <= 8, $"{_content.ChildCount} item objects");
    }

    [Fact]
    public void CountChangesRefreshAndOutOfRangeScrollsAreIgnored()
    {
        var list = MakeList(3);
        Step();
        _asked.Clear();
        // Setting the count it already has must not ask for items again; an explicit refresh must.
        list.SetItemCount(3);
        Assert.Empty(_asked);
        list.RefreshAllShownItems();
        Assert.Equal(new[] { 0, 1, 2 }, _asked.OrderBy(i => i));
        list.SetItemCount(1);
        Step();
        Assert.Equal(1, list.ShownItemCount);
        var before = _content.AnchoredPosition;
        // With one item left, 0 is the sole valid index, so -1 and 1 fall just outside either end.
        list.ScrollToIndex(-1);
        list.ScrollToIndex(1);
        Assert.Equal(before, _content.AnchoredPosition);
    }

    [Fact]
    public void AGridViewMakesTheVisibleRowsWithRowAndColumn()
    {
        var grid = _scroll.GameObject.AddComponent<RecyclingGridView>();
        grid.CacheExtent = 0;
        grid.CellSize = new Vector2(100, 100);
        grid.ColumnCount = 4;
        var cells = new List<(int, int, int)>();
        grid.Init(100, (v, i, row, col) =>
        {
            cells.Add((i, row, col));
            return v.TakeItem(_template);
        });
        Step();
        // The view holds 400 / 100 = 4 rows of 4 cells, and 100 cells in 4 columns make 25 rows,
        // 2500 high. Index 13 is row 13 / 4 = 3, column 13 % 4 = 1.
        Assert.Equal(16, grid.ShownItemCount);
        Assert.Contains((13, 3, 1), cells);
        Assert.Equal(2500, _content.Rect.Height, 1);
        // Index 41 lies in row 10, which starts at index 40. That row goes to the top, so index
        // 39, the end of row 9, is out of view.
        grid.ScrollToIndex(41);
        Step();
        Assert.NotNull(grid.GetShownItem(40));
        Assert.Null(grid.GetShownItem(39));
    }

    [Fact]
    public void TemplatesCanBeAskedForByName()
    {
        var list = _scroll.GameObject.AddComponent<RecyclingListView>();
        list.ItemTemplates.Add(_template);
        list.Init(2, (v, i) => v.TakeItem(i == 0 ? "item" : "missing"));
        Step();
        Assert.Equal(1, list.ShownItemCount);
        Assert.True(Logged(LogLevel.Error, "has no item template 'missing'"));
    }

    [Fact]
    public void AFailingItemFunctionIsLoggedAndSkipped()
    {
        var list = _scroll.GameObject.AddComponent<RecyclingListView>();
        list.Init(3, (v, i) => i == 1 ? throw new InvalidOperationException("bad item") : v.TakeItem(_template));
        Step();
        Assert.Equal(2, list.ShownItemCount);
        Assert.True(Logged(LogLevel.Exception, "[RecyclingListView] the item function failed for index 1"));
    }
}
