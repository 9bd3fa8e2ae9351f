using System.Numerics;

namespace Engine;

/// <summary>
/// What the backend draws this frame, in order: first the world items (sorted by sorting layer, order within
/// the layer, then hierarchy order), drawn through each camera of <see cref="Cameras"/> in depth order; then the
/// items of the canvases (see <see cref="ICanvasDrawSource"/>) in canvas sort order, as each canvas appended them.
/// Built on the main thread by <see cref="RenderSystem"/> at the end of every frame; storage is reused, so
/// a frame in steady state allocates nothing. Read it between frames.
/// </summary>
public sealed class RenderList
{
    private DrawItem[] _items = new DrawItem[256];
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    private Vector2[] _points = new Vector2[256];
    private int _count, _pointCount;
    internal readonly List<Camera> CameraList = new();

    // The key sorter is compiled on its first long sort; one here, at load, keeps that out of the frame that
    // first shows a level's sprites.
    static RenderList()
    {
        var keys = new ulong[64];
        var order = new int[64];
        for (var i = 0; i < keys.Length; i++) keys[i] = (ulong)((i * 37) % keys.Length);
        Array.Sort(keys, order);
    }

    /// <summary>Every item, world then canvas.</summary>
    public int Count => _count;

    /// <summary>The first <see cref="WorldCount"/> items are world items; the rest came from canvases.</summary>
    public int WorldCount { get; private set; }

    /// <summary>The frame it was built in.</summary>
    public int Frame { get; internal set; }

    /// <summary>Enabled cameras in draw order.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    /// <summary>The item at a draw position (0 is drawn first).</summary>
    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[_order[index]];
        }
    }

    /// <summary>The points of a line item, world space.</summary>
    public ReadOnlySpan<Vector2> GetPoints(in DrawItem item)
        => (uint)(item.PointStart + item.PointCount) <= (uint)_pointCount ? _points.AsSpan(item.PointStart, item.PointCount) : default;

    /// <summary>Moves the items added from <paramref name="from"/> on (in adding order) by a world offset.</summary>
    internal void ShiftItems(int from, Vector2 offset)
    {
        for (var i = from; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Space != DrawSpace.World) continue;
            item.Matrix.M31 += offset.X;
            item.Matrix.M32 += offset.Y;
            for (var k = 0; k < item.PointCount; k++) _points[item.PointStart + k] += offset;
        }
    }

    /// <summary>Appends an item and returns it to fill in. Canvases call this from <see cref="ICanvasDrawSource.AppendDrawItems"/>.</summary>
    public ref DrawItem Add()
    {
        if (_count == _items.Length) Grow();
        var i = _count++;
        _order[i] = i;
        _keys[i] = 0;
        _items[i] = default;
        _items[i].Color = Color.White;
        _items[i].FillAmount = 1f;
        return ref _items[i];
    }

    /// <summary>Copies points into the frame's point buffer; returns where they start.</summary>
    public int AddPoints(ReadOnlySpan<Vector2> points)
    {
        var start = _pointCount;
        EnsurePoints(_pointCount + points.Length);
        points.CopyTo(_points.AsSpan(start));
        _pointCount += points.Length;
        return start;
    }

    /// <summary>Reserves room for points and returns the span to write them into.</summary>
    public Span<Vector2> ReservePoints(int count, out int start)
    {
        start = _pointCount;
        EnsurePoints(_pointCount + count);
        _pointCount += count;
        return _points.AsSpan(start, count);
    }

    internal void Clear()
    {
        // Drop references so destroyed objects are not kept alive through the list.
        Array.Clear(_items, 0, _count);
        _count = 0;
        _pointCount = 0;
        WorldCount = 0;
        CameraList.Clear();
    }

    /// <summary>Sort key of a world item: layer rank, order, then hierarchy sequence.</summary>
    internal void SetWorldKeyAt(int index, int sequence)
    {
        ref var item = ref _items[index];
        var rank = SortingLayers.Rank(item.SortingLayerId);
        var order = item.SortingOrder;
        var o = (ulong)(uint)(Math.Clamp(order, short.MinValue, short.MaxValue) - short.MinValue) & 0xFFFF;
        _keys[index] = ((ulong)(uint)rank << 48) | (o << 32) | (uint)sequence;
    }

    internal void SortWorld()
    {
        WorldCount = _count;
        if (_count > 1) Array.Sort(_keys, _order, 0, _count);
    }

    private void Grow()
    {
        var n = _items.Length * 2;
        Array.Resize(ref _items, n);
        Array.Resize(ref _keys, n);
        Array.Resize(ref _order, n);
    }

    private void EnsurePoints(int n)
    {
        if (n <= _points.Length) return;
        var size = _points.Length;
        while (size < n) size *= 2;
        Array.Resize(ref _points, size);
    }
}

/// <summary>
/// A UI canvas as the render list sees it. Registered canvases are asked, after the world items, in order of
/// (sorting layer rank, sorting order, registration), to append their items in draw order.
/// </summary>
public interface ICanvasDrawSource
{
    /// <summary>False skips the canvas this frame (inactive, disabled).</summary>
    bool IsDrawn { get; }
    int SortingLayerId { get; }
    int SortingOrder { get; }
    void AppendDrawItems(RenderList list);
}
