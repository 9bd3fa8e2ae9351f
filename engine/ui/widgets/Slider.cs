/*
 * Maps a pointer position along a rectangle to a number in a range and shows it through the
 * anchors of a fill and a handle. A press or drag runs SetFromPointer, which sets NormalizedValue,
 * then Value, and so reaches Set. Set limits and rounds the number, stores it, redraws and only
 * then raises OnValueChanged, so listeners see the finished state.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the
/// slider's rectangle. <see cref="FillRect"/> is stretched from the start to the value and <see cref="HandleRect"/>
/// sits at the value (both through their anchors, inside their parents).
/// </summary>
public class Slider : UIControl, IDragListener, IBeginDragListener
{
    public enum SlideDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [Stored] private float _min, _max = 1f, _value;
    [Stored] private bool _wholeNumbers;
    [Stored] private SlideDirection _direction;
    [Stored] private RectTransform? _fillRect, _handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Set runs again so the value follows its limits, and listeners hear of it: with value 8,
    /// lowering MaxValue to 5 raises the event with 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Swapped limits work: from 10 to 0,
        // value 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        // Math.Clamp throws when its lower bound is above the upper one, so swapped limits are
        // sorted first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // Redraws even for an unchanged value, because a limit may have moved: 5 in 0..10 sits at
        // 0.5, but in 0..20 at 0.25.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => _direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;
    private int Axis => _direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = Axis;
        if (_fillRect.IsAlive())
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Reversed directions fill from the far end: t = 0.25 spans anchors 0.75 to 1.
            if (Reversed) aMin[axis] = 1f - t; else aMax[axis] = t;
            _fillRect!.AnchorMin = aMin;
            _fillRect.AnchorMax = aMax;
        }
        if (_handleRect.IsAlive())
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            var p = Reversed ? 1f - t : t;
            aMin[axis] = p;
            aMax[axis] = p;
            _handleRect!.AnchorMin = aMin;
            _handleRect.AnchorMax = aMax;
        }
    }

    private void SetFromPointer(PointerInfo pointer)
    {
        var rt = (RectTransform)Transform;
        var canvas = Canvas.FindCanvas(Transform);
        if (canvas == null) return;
        var local = rt.InverseTransformPoint(canvas.ScreenToWorld(pointer.Position));
        var r = rt.Rect;
        var axis = Axis;
        var size = r.Size[axis];
        if (size <= 0) return;
        // A pointer beyond either end counts as that end. With the low edge at -50 and size 200,
        // local 0 gives 0.25, or 0.75 when reversed.
        var t = Math.Clamp((local[axis] - r.Min[axis]) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerInfo pointer)
    {
        base.OnPointerDown(pointer);
        if (IsInteractable()) SetFromPointer(pointer);
    }

    /// <summary>
    /// Needs no start state, since OnDrag works from the pointer's absolute position.
    /// </summary>
    public void OnBeginDrag(PointerInfo pointer) { }

    public void OnDrag(PointerInfo pointer)
    {
        if (IsInteractable()) SetFromPointer(pointer);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
