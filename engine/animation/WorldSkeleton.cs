namespace Engine.Animation;

/// <summary>
/// A skeleton in the world, drawn through the render list at its sorting layer and order like a sprite: its parts
/// back to front, on the object's layer. Sprite parts are loaded by path once; a missing one is logged once and
/// left out.
/// </summary>
public sealed class WorldSkeleton : SkeletonView, IWorldDrawable
{
    public string SortingLayer = "Default";
    public int SortingOrder;

    private readonly List<SkeletonDrawItem> _parts = new();
    private Dictionary<string, Sprite?>? _sprites;

    void IWorldDrawable.AppendDrawItems(RenderList list)
    {
        _parts.Clear();
        CollectDrawItems(_parts);
        if (_parts.Count == 0) return;
        var layerId = SortingLayers.NameToId(SortingLayer);
        var layer = GameObject.Layer;
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            var sprite = part.Part.Kind == PartKind.Sprite ? SpriteOf(part.Part.Sprite) : null;
            var filled = default(DrawItem);
            if (!SkeletonPartDrawing.Fill(ref filled, in part, sprite)) continue;
            ref var item = ref list.Add();
            item = filled;
            item.FillAmount = 1f;
            item.Space = DrawSpace.World;
            item.Source = this;
            item.Layer = layer;
            item.SortingLayerId = layerId;
            item.SortingOrder = SortingOrder;
        }
    }

    private Sprite? SpriteOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        _sprites ??= new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        if (!_sprites.TryGetValue(path, out var sprite))
        {
            sprite = Resources.Load<Sprite>(path);
            _sprites[path] = sprite;
        }
        return sprite;
    }
}
