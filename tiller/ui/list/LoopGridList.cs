using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// A thin face on the engine's recycling grid view on the same object: the item function, given (index, row,
/// column), is asked only for indices inside the grid, and moves to an index outside it are ignored.
/// </summary>
public class LoopGridList : Behaviour
{
    public RecyclingGridView? loopGridView;
    private Func<RecyclingGridView, int, int, int, RectTransform?>? _onGetItemByIndex;

    public void Init(int itemTotalCount, Func<RecyclingGridView, int, int, int, RectTransform?> onGetItemByIndex)
    {
        if (!loopGridView.IsAlive()) loopGridView = GetComponent<RecyclingGridView>();
        if (loopGridView == null)
        {
            LogKit.E($"[LoopGridList] '{Name}' has no recycling grid view");
            return;
        }
        _onGetItemByIndex = onGetItemByIndex;
        loopGridView.Init(itemTotalCount, OnGetItemByIndex);
    }

    public RectTransform? OnGetItemByIndex(RecyclingGridView view, int index, int row, int column)
    {
        if (index < 0 || index >= view.ItemCount) return null;
        return _onGetItemByIndex?.Invoke(view, index, row, column);
    }

    public void AddPrefab(RectTransform? template)
    {
        if (template == null || loopGridView == null) return;
        loopGridView.ItemTemplates.Add(template);
    }

    /// <summary>
    /// Moves the grid so the item's row stands at the view's top. The offset is a horizontal one and the
    /// vertical offset is 0; the engine's grid scrolls vertically only, so the offset has nothing to move.
    /// </summary>
    public void GoToIndex(int index, float offset = 0f)
    {
        if (loopGridView == null || index < 0 || index >= loopGridView.ItemCount) return;
        loopGridView.ScrollToIndex(index, 0f);
    }

    public void SetItemCount(int count, bool resetPos = false)
    {
        if (loopGridView == null || count == loopGridView.ItemCount) return;
        loopGridView.SetItemCount(count, resetPos);
    }
}
