using Engine;
using Engine.UI;

namespace Tiller;

/// <summary>
/// A thin face on the engine's recycling list view on the same object: the item function is asked only for
/// indices inside the list, and moves to an index outside it are ignored.
/// </summary>
public class LoopList : Behaviour
{
    public RecyclingListView? loopListView;
    private Func<RecyclingListView, int, RectTransform?>? _onGetItemByIndex;

    public void Init(int itemTotalCount, Func<RecyclingListView, int, RectTransform?> onGetItemByIndex)
    {
        if (!loopListView.IsAlive()) loopListView = GetComponent<RecyclingListView>();
        if (loopListView == null)
        {
            LogKit.E($"[LoopList] '{Name}' has no recycling list view");
            return;
        }
        _onGetItemByIndex = onGetItemByIndex;
        loopListView.Init(itemTotalCount, OnGetItemByIndex);
    }

    public RectTransform? OnGetItemByIndex(RecyclingListView view, int index)
    {
        if (index < 0 || index >= view.ItemCount) return null;
        return _onGetItemByIndex?.Invoke(view, index);
    }

    /// <summary>Adds an item template the item function can ask the view for.</summary>
    public void AddPrefab(RectTransform? template)
    {
        if (template == null || loopListView == null) return;
        loopListView.ItemTemplates.Add(template);
    }

    public void GoToIndex(int index, float offset = 0f)
    {
        if (loopListView == null || index < 0 || index >= loopListView.ItemCount) return;
        loopListView.ScrollToIndex(index, offset);
    }

    /// <summary>A different count is set (and every shown item asked for again); the same count does nothing.</summary>
    public void SetItemCount(int count, bool resetPos = false)
    {
        if (loopListView == null || count == loopListView.ItemCount) return;
        loopListView.SetItemCount(count, resetPos);
    }
}
