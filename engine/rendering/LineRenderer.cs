/*
 * Stores a polyline in a growable array of which only the first positionCount entries are live,
 * and hands it to the render list as one line item. Setters and the load hook keep the array at
 * least as long as the count, and the other methods index or slice it relying on that. Points stay
 * in the space they were given in; Bounds and CollectDrawItems each convert local points through
 * the current transform when they run, so moving the object needs no update here.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline of <see cref="PositionCount"/> points, in world space or in the object's local space,
/// its width and colour running from start to end. Fewer than two points draw nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [Stored] private Vector2[] positions = new Vector2[2];
    [Stored] private int positionCount = 2;
    [Stored] private bool useWorldSpace = true;
    [Stored] private bool loop;
    [Stored] private float startWidth = 0.1f, endWidth = 0.1f;
    [Stored] private Color startColor = Color.White, endColor = Color.White;

    public int PositionCount
    {
        get => positionCount;
        set
        {
            value = Math.Max(0, value);
            // Growth at least doubles the array, so adding points one by one seldom reallocates:
            // from length 2, a count of 3 gives 4, while 10 gives 10. Shrinking keeps the array,
            // so raising the count again brings old points back.
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            positionCount = value;
        }
    }

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }

    /// <summary>Both widths at once.</summary>
    public float Width { set { startWidth = value; endWidth = value; } }

    internal override void OnValuesLoaded()
    {
        base.OnValuesLoaded();
        // Loaded values may disagree: the count is what the line draws, the array must hold it.
        positions ??= new Vector2[2];
        // Loading can fill the field without the setter's clamp, and a negative count would break
        // the slices below.
        positionCount = Math.Max(0, positionCount);
        if (positionCount > positions.Length) Array.Resize(ref positions, positionCount);
    }

    public Vector2 GetPosition(int index)
        => (uint)index < (uint)positionCount ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"[LineRenderer] '{Name}' has {positionCount} points");

    public void SetPosition(int index, Vector2 position)
    {
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative and
        // too large indexes.
        if ((uint)index >= (uint)positionCount)
        {
            LogConsole.Error($"[LineRenderer] '{Name}': point {index} is outside the {positionCount} points");
            return;
        }
        positions[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        // The count goes first because it grows the array; CopyTo throws when the destination is
        // too short.
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public int GetPositions(Span<Vector2> into)
    {
        // Copies what fits and returns that number; entries of the target beyond it stay
        // untouched.
        var n = Math.Min(into.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override Bounds2D Bounds
    {
        get
        {
            if (positionCount == 0) return new Bounds2D(Transform.Position, Vector2.Zero);
            var m = Transform.LocalToWorld;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (var i = 0; i < positionCount; i++)
            {
                var p = useWorldSpace ? positions[i] : Vector2.Transform(positions[i], m);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            // Half the wider end pads every side, in world units: widths 0.1 and 0.4 add 0.2.
            var w = MathF.Max(startWidth, endWidth) * 0.5f;
            return Bounds2D.FromMinMax(min - new Vector2(w), max + new Vector2(w));
        }
    }

    protected internal override void CollectDrawItems(RenderList list)
    {
        if (positionCount < 2) return;
        var span = list.ReservePoints(positionCount, out var start);
        if (useWorldSpace) positions.AsSpan(0, positionCount).CopyTo(span);
        else
        {
            var m = Transform.LocalToWorld;
            for (var i = 0; i < positionCount; i++) span[i] = Vector2.Transform(positions[i], m);
        }
        ref var item = ref BeginItem(list, DrawKind.Line);
        // The points are already in world space, so any other matrix would transform them twice.
        item.Matrix = Matrix3x2.Identity;
        item.PointStart = start;
        item.PointCount = positionCount;
        item.StartWidth = startWidth;
        item.EndWidth = endWidth;
        var tint = Material?.Color ?? Color.White;
        item.Color = startColor * tint;
        item.EndColor = endColor * tint;
        item.Loop = loop;
        item.Texture = Material?.MainTexture;
        item.Uv = new Rect(0, 0, 1, 1);
    }
}
