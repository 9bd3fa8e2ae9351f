using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shared work of the recycling list and grid: they sit next to a <see cref="ScrollView"/>, size its content
/// for the item count, and keep only the items near the viewport alive. Items come from the item function by
/// index; the function usually calls <see cref="TakeItem"/>, which hands out a recycled copy of a template.
/// Items that leave the view go back to their template's pool (deactivated). Positions are computed each
/// frame from the scroll position; nothing is allocated once the pools hold enough items.
/// </summary>
public abstract class RecyclingView : Behaviour
{
    private readonly Dictionary<RectTransform, Stack<RectTransform>> _pools = new();
    private readonly Dictionary<RectTransform, RectTransform?> _templateOf = new();
    protected readonly Dictionary<int, RectTransform> Shown = new();
    private readonly List<int> _scratch = new();
    private int _itemCount;
    private bool _initialised;

    /// <summary>Extra distance beyond the viewport where items are kept alive, in content units.</summary>
    [field: Stored] public float CacheExtent { get; set; } = 50f;

    public ScrollView? ScrollView => GetComponent<ScrollView>();

    public int ItemCount => _itemCount;

    public int ShownItemCount => Shown.Count;

    /// <summary>The live item of an index, or null when it is not near the view.</summary>
    public RectTransform? GetShownItem(int index) => Shown.TryGetValue(index, out var r) ? r : null;

    protected RectTransform? ContentRect => ScrollView?.Content;

    protected void InitCount(int count)
    {
        _initialised = true;
        _itemCount = Math.Max(0, count);
        RefreshAllShownItems();
    }

    /// <summary>Changes the number of items (a different count only) and shows the new set.</summary>
    public void SetItemCount(int count, bool resetPosition = false)
    {
        count = Math.Max(0, count);
        if (count == _itemCount) return;
        _itemCount = count;
        OnCountChanged();
        if (resetPosition) ResetPosition();
        RefreshAllShownItems();
    }

    protected virtual void OnCountChanged() { }

    /// <summary>Asks the item function again for every item shown.</summary>
    public void RefreshAllShownItems()
    {
        _scratch.Clear();
        foreach (var k in Shown.Keys) _scratch.Add(k);
        foreach (var i in _scratch) Recycle(i);
        _scratch.Clear();
        UpdateItems();
    }

    /// <summary>Templates that item functions can ask for by name (<see cref="TakeItem(string)"/>).</summary>
    public List<RectTransform> ItemTemplates { get; } = new();

    /// <summary>A recycled or new copy of the template of that object name; null (logged) when there is none.</summary>
    public RectTransform? TakeItem(string templateName)
    {
        foreach (var t in ItemTemplates)
            if (t.IsAlive() && t.GameObject.Name == templateName) return TakeItem(t);
        LogConsole.Error($"[{GetType().Name}] '{Name}' has no item template '{templateName}'");
        return null;
    }

    /// <summary>A copy of <paramref name="template"/> from its pool (or a new one), active, under the content.</summary>
    public RectTransform TakeItem(RectTransform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var content = ContentRect ?? throw new InvalidOperationException($"[{GetType().Name}] '{Name}' has no scroll view content");
        RectTransform item;
        if (_pools.TryGetValue(template, out var pool) && pool.Count > 0) item = pool.Pop();
        else
        {
            item = (RectTransform)Instantiate(template.GameObject, content).Transform;
            _templateOf[item] = template;
        }
        if (item.Parent != content) item.SetParent(content, false);
        if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true);
        return item;
    }

    private void Recycle(int index)
    {
        if (!Shown.Remove(index, out var item) || !item.IsAlive()) return;
        if (_templateOf.TryGetValue(item, out var template) && template != null)
        {
            if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Stack<RectTransform>();
            item.GameObject.SetActive(false);
            pool.Push(item);
        }
        else Destroy(item.GameObject);
    }

    protected internal override void LateUpdate()
    {
        if (_initialised) UpdateItems();
    }

    /// <summary>Lays the content out for the count, recycles items that left the view and asks for the ones that came in.</summary>
    protected void UpdateItems()
    {
        var content = ContentRect;
        if (content == null || !content.IsAlive() || !_initialised) return;
        SizeContent(content);
        GetVisibleRange(content, out var first, out var last);
        _scratch.Clear();
        foreach (var k in Shown.Keys)
            if (k < first || k > last || k >= _itemCount) _scratch.Add(k);
        foreach (var i in _scratch) Recycle(i);
        _scratch.Clear();
        for (var i = Math.Max(0, first); i <= last && i < _itemCount; i++)
        {
            if (!Shown.TryGetValue(i, out var item))
            {
                RectTransform? made = null;
                try
                {
                    made = CreateItem(i);
                }
                catch (Exception e)
                {
                    LogConsole.Exception(e, $"[{GetType().Name}] the item function failed for index {i}");
                }
                if (made == null || !made.IsAlive()) continue;
                if (made.Parent != content) made.SetParent(content, false);
                Shown[i] = made;
                item = made;
                OnItemCreated(i, item);
            }
            PlaceItem(i, item);
        }
    }

    /// <summary>The viewport's extent in the content's local space, widened by <see cref="CacheExtent"/>.</summary>
    protected Rect ViewInContent(RectTransform content)
    {
        var sv = ScrollView!;
        var view = sv.Viewport.IsAlive() ? sv.Viewport! : (RectTransform)sv.Transform;
        Span<Vector2> c = stackalloc Vector2[4];
        view.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = content.InverseTransformPoint(c[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min - new Vector2(CacheExtent), max + new Vector2(CacheExtent));
    }

    /// <summary>Moves the content by a distance in its own units, then lets the scroll view settle.</summary>
    protected void ShiftContent(RectTransform content, Vector2 localDelta)
    {
        var world = content.TransformDirection(localDelta);
        var parent = content.Parent;
        content.AnchoredPosition += parent != null ? parent.InverseTransformDirection(world) : world;
        var sv = ScrollView;
        if (sv == null) return;
        sv.StopMovement();
        if (sv.MovementType != ScrollView.MovementKind.Unrestricted)
        {
            // Scrolling to an index never leaves the content past its ends.
            var offset = sv.CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero)
            {
                var view = sv.Viewport.IsAlive() ? sv.Viewport! : (RectTransform)sv.Transform;
                var w = view.TransformDirection(offset);
                content.AnchoredPosition += parent != null ? parent.InverseTransformDirection(w) : w;
            }
        }
        UpdateItems();
    }

    protected abstract RectTransform? CreateItem(int index);
    protected virtual void OnItemCreated(int index, RectTransform item) { }
    protected abstract void SizeContent(RectTransform content);
    protected abstract void GetVisibleRange(RectTransform content, out int first, out int last);
    protected abstract void PlaceItem(int index, RectTransform item);
    protected abstract void ResetPosition();
}
