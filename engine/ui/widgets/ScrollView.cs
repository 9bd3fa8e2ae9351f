/*
 * Turns drags, leftover speed and requested positions into moves of a content rectangle over a
 * viewport. OnBeginDrag records where pointer and content were, OnDrag places the content relative
 * to that record, and after OnEndDrag LateUpdate applies spring or inertia. The limits come from
 * CalculateOffset, and the moves go through MoveContent. Bounds, deltas and velocity stay in the
 * viewport's local space until the anchored position is written. Notify raises the event only when
 * the normalised position differs from the last one sent.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging. Past the edges the content is held
/// (<see cref="MovementKind.Clamped"/>), pulled back like a spring within <see cref="Elasticity"/> seconds
/// (<see cref="MovementKind.Elastic"/>) or left free. With <see cref="Inertia"/> it keeps moving after a
/// drag and slows by <see cref="DecelerationRate"/> (the share of speed left after one second). Runs on
/// unscaled time, so it scrolls while the game is paused. <see cref="NormalizedPosition"/> is 0..1 per axis
/// (0 left and bottom).
/// </summary>
public class ScrollView : Behaviour, IPointerDownListener, IBeginDragListener, IDragListener, IEndDragListener
{
    public enum MovementKind { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    [Stored] private RectTransform? _content, _viewport;
    /// <summary>
    /// Viewport units per second. LateUpdate estimates it during a drag and spends it after
    /// release; the elastic spring also keeps its speed here between frames.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private int _dragPointer = int.MinValue;
    private Vector2 _pointerStart, _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN equals nothing, so the first Notify raises the event even when the position is 0,0.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);

    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    [field: Stored] public bool Horizontal { get; set; } = true;
    [field: Stored] public bool Vertical { get; set; } = true;
    [field: Stored] public MovementKind MovementType { get; set; } = MovementKind.Elastic;
    [field: Stored] public float Elasticity { get; set; } = 0.1f;
    [field: Stored] public bool Inertia { get; set; } = true;
    [field: Stored] public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => _viewport.IsAlive() ? _viewport! : (RectTransform)Transform;

    /// <summary>
    /// Clears the speed only: content past an elastic edge is still pulled back by LateUpdate,
    /// starting from rest.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's box in the viewport's local space.</summary>
    public Rect ContentBounds
    {
        get
        {
            if (!_content.IsAlive()) return default;
            Span<Vector2> c = stackalloc Vector2[4];
            _content!.GetWorldCorners(c);
            var view = ViewRect;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var p = view.InverseTransformPoint(c[i]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Rect.FromMinMax(min, max);
        }
    }

    public Rect ViewBounds => ViewRect.Rect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        var cb = ContentBounds;
        var vb = ViewBounds;
        var room = cb.Size[axis] - vb.Size[axis];
        // Without room to scroll the ratio has no meaning and could divide by zero, so the side of
        // the content's low edge picks 1 or 0. Otherwise, content 300 in a view of 100 with its
        // low edge 50 below the view's gives 50 / 200 = 0.25.
        if (room <= 0) return vb.Min[axis] > cb.Min[axis] ? 1f : 0f;
        return (vb.Min[axis] - cb.Min[axis]) / room;
    }

    /// <summary>
    /// Inverse of GetNormalized: puts the content's low edge value * room below the view's. The
    /// value is not limited to 0..1, and the event is left to a later Notify. For content 40 in a
    /// view of 100, room is -60, so 1 makes the high edges meet.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (!_content.IsAlive() || float.IsNaN(value)) return;
        var cb = ContentBounds;
        var vb = ViewBounds;
        var room = cb.Size[axis] - vb.Size[axis];
        var wantedMin = vb.Min[axis] - value * room;
        var delta = Vector2.Zero;
        delta[axis] = wantedMin - cb.Min[axis];
        MoveContent(delta);
    }

    /// <summary>How far the content must move (viewport units) to sit inside the limits after moving by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementKind.Unrestricted || !_content.IsAlive()) return offset;
        var cb = ContentBounds;
        var vb = ViewBounds;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            var min = cb.Min[axis] + delta[axis];
            var max = cb.Max[axis] + delta[axis];
            // Content smaller than the view is held at the view's side its pivot names.
            var excess = vb.Size[axis] - (max - min);
            if (excess > 0)
            {
                // Pads short content to the view's size, split by the pivot. View 0..100, content
                // 30..70, pivot 1: the excess is 60, the padded box is -30..70, and the resulting
                // offset of 30 brings the content to 60..100.
                var pivot = _content!.Pivot[axis];
                min -= excess * pivot;
                max += excess * (1f - pivot);
            }
            // The padded box is at least as long as the view, so a gap can exist at one end only.
            // A low edge at 20 in a view starting at 0 gives -20.
            if (min > vb.Min[axis]) offset[axis] = vb.Min[axis] - min;
            else if (max < vb.Max[axis]) offset[axis] = vb.Max[axis] - max;
        }
        return offset;
    }

    /// <summary>Moves the content by a viewport-space delta (on the enabled axes).</summary>
    private void MoveContent(Vector2 delta)
    {
        if (!_content.IsAlive() || delta == Vector2.Zero) return;
        var view = ViewRect;
        // AnchoredPosition is in the parent's space, so the delta goes from viewport to world to
        // parent, as a direction that ignores their positions.
        var worldDelta = view.TransformDirection(delta);
        var parent = _content!.Parent;
        var local = parent != null ? parent.InverseTransformDirection(worldDelta) : worldDelta;
        _content.AnchoredPosition += local;
    }

    private Vector2 PointerInView(Vector2 screen)
    {
        var canvas = Canvas.FindCanvas(Transform);
        var world = canvas != null ? canvas.ScreenToWorld(screen) : screen;
        return ViewRect.InverseTransformPoint(world);
    }

    public void OnPointerDown(PointerInfo pointer) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerInfo pointer)
    {
        if (!IsActiveAndEnabled || !_content.IsAlive() || _dragging) return;
        _dragging = true;
        _dragPointer = pointer.PointerId;
        // From the press, so the point under the finger stays under it once the drag threshold is passed.
        _pointerStart = PointerInView(pointer.PressPosition);
        _contentStart = ContentBounds.Min;
        _prevPosition = _contentStart;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerInfo pointer)
    {
        if (!_dragging || pointer.PointerId != _dragPointer || !_content.IsAlive()) return;
        // Measured from the drag's start, not from the last event, so resistance applied earlier
        // is not applied again on top of itself.
        var d = PointerInView(pointer.Position) - _pointerStart;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var target = _contentStart + d;
        var delta = target - ContentBounds.Min;
        var offset = CalculateOffset(delta);
        delta += offset;
        if (MovementType == MovementKind.Elastic)
        {
            // Past the edge the content follows the finger less and less.
            var vs = ViewBounds.Size;
            // The offset points back inside, so subtracting the damped share moves outward again.
            // Pulled 100 past the low edge of a 400 view: 1 - 1 / (100 * 0.55 / 400 + 1) is about
            // 0.121, and times 400 that leaves the content about 48 past the edge.
            for (var axis = 0; axis < 2; axis++)
                if (offset[axis] != 0) delta[axis] -= RubberDelta(offset[axis], vs[axis]);
        }
        MoveContent(delta);
        Notify();
    }

    public void OnEndDrag(PointerInfo pointer)
    {
        if (pointer.PointerId != _dragPointer) return;
        _dragging = false;
        _dragPointer = int.MinValue;
    }

    /// <summary>
    /// Grows ever slower with the pull and approaches viewSize; the floor of 1 avoids dividing by
    /// an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * MathF.Max(viewSize, 1f) * MathF.Sign(overStretching);

    protected internal override void LateUpdate()
    {
        if (!_content.IsAlive()) return;
        var dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = ContentBounds.Min;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var target = position;
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementKind.Elastic && offset[axis] != 0)
                {
                    var v = _velocity[axis];
                    var to = position[axis] + offset[axis];
                    // SmoothDamp divides by the smooth time, hence the floor on Elasticity. The
                    // snap below closes the last hundredth so that the spring comes to an end.
                    target[axis] = SmoothDamp(position[axis], to, ref v, MathF.Max(Elasticity, 1e-4f), dt);
                    if (MathF.Abs(target[axis] - to) < 0.01f) { target[axis] = to; v = 0; }
                    _velocity[axis] = v;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt keeps the slowdown independent of frame rate: at
                    // 0.135, speed 1000 is 135 after one second in 30 steps or 60.
                    var v = _velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    _velocity[axis] = v;
                    target[axis] += v * dt;
                }
                else _velocity[axis] = 0;
            }
            if (MovementType == MovementKind.Clamped)
            {
                // Tested on the moved position, so a fast fling is cut at the edge within the same
                // frame and loses its speed on that axis.
                var clampOffset = CalculateOffset(target - position);
                target += clampOffset;
                for (var axis = 0; axis < 2; axis++) if (clampOffset[axis] != 0) _velocity[axis] = 0;
            }
            MoveContent(target - position);
        }
        if (_dragging && Inertia)
        {
            var now = ContentBounds.Min;
            // The newest speed is blended in by dt * 10, a share of 0.2 at 0.02 s. This evens out
            // jitter, and a pointer held still before release lets the speed fade.
            var v = (now - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = ContentBounds.Min;
        Notify();
    }

    private void Notify()
    {
        var n = NormalizedPosition;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    /// <summary>A critically damped approach to <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e^-x. Smooth time 0.1 and dt 0.02 give x = 0.4 and about 0.67, so from 100
        // towards 0 at rest the result is (100 + 40) * 0.67, about 94.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
