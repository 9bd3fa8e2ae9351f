namespace Engine;

/// <summary>
/// Base of everything drawn in the world: a sorting layer (by name), an order within it and a material.
/// Every frame, after teardown, <see cref="RenderSystem"/> walks the loaded scenes depth-first and asks each
/// active, enabled renderer for its items (<see cref="CollectDrawItems"/>); the list is then sorted by layer,
/// order and that walk's order. Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    [Stored] private string sortingLayerName = SortingLayers.Default;
    [Stored] private int sortingOrder;
    [Stored] private Material? material;
    private int _layerId = -1;
    private string? _layerIdOf;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
    }

    public int SortingLayerId
    {
        get
        {
            // Resolved lazily so that prefab values and later layer definitions are honoured.
            if (!ReferenceEquals(_layerIdOf, sortingLayerName))
            {
                _layerId = SortingLayers.NameToId(sortingLayerName);
                _layerIdOf = sortingLayerName;
            }
            return _layerId;
        }
        set => SortingLayerName = SortingLayers.IdToName(value);
    }

    /// <summary>Order within the sorting layer (-32768..32767); higher is drawn later.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Null draws with the plain effect.</summary>
    public Material? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>The world-space box of what the renderer draws.</summary>
    public abstract Bounds2D Bounds { get; }

    /// <summary>True when the last render list held an item of this renderer.</summary>
    public bool IsVisible { get; internal set; }

    internal override void OnAttached() => RenderSystem.Ensure();

    internal override void OnValuesLoaded()
    {
        if (string.IsNullOrEmpty(sortingLayerName)) sortingLayerName = SortingLayers.Default;
    }

    /// <summary>Appends this renderer's items; <see cref="BeginItem"/> fills the shared fields.</summary>
    protected internal abstract void CollectDrawItems(RenderList list);

    /// <summary>Adds an item with this renderer's layer, sorting, material and source filled in.</summary>
    protected ref DrawItem BeginItem(RenderList list, DrawKind kind)
    {
        ref var item = ref list.Add();
        item.Kind = kind;
        item.Space = DrawSpace.World;
        item.Source = this;
        item.Layer = GameObject.Layer;
        item.SortingLayerId = SortingLayerId;
        item.SortingOrder = sortingOrder;
        item.Material = material;
        item.Effect = material?.ResolveEffect();
        if (item.Effect is { IsPlain: true }) item.Effect = null;
        return ref item;
    }
}
