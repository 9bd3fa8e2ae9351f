using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (normalised points of the parent rectangle),
/// a pivot (normalised point of its own rectangle), the pivot's offset from the anchor reference point
/// (<see cref="AnchoredPosition"/>) and the size beyond the anchors' span (<see cref="SizeDelta"/>).
/// The local position is kept in step with these values: moving the transform directly (drags, tweens)
/// moves the anchored position, and a change of the parent's rectangle moves and resizes the children.
/// Main thread only.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _anchorRef;
    private Vector2 _syncedLocal;
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private bool _syncing;
    private Transform? _lastParent;

    /// <summary>The component that drives some of these values (a layout), and which ones; informational.</summary>
    public Component? DrivenBy { get; internal set; }
    public DrivenProperties DrivenProperties { get; internal set; }

    /// <summary>Raised after the size or the pivot, and so the local rectangle, changed.</summary>
    public event Action<RectTransform>? RectChanged;

    /// <summary>Raised after the width or the height changed (not for a pivot change alone), after <see cref="RectChanged"/>.</summary>
    public event Action<RectTransform>? SizeChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Sync(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Sync(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Sync(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { PickUpDirectMove(); return _anchoredPosition; }
        set { PickUpDirectMove(); if (_anchoredPosition != value) { _anchoredPosition = value; Sync(); } }
    }

    /// <summary>Size minus the span between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Sync(); } }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Sync();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Sync();
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect => _rect;

    public Vector2 Size => _rect.Size;

    /// <summary>Sets the width or height, whatever the anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = ParentRect().Size;
        var span = (axis == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect().Size;
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>Stretches the rectangle over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Sync();
    }

    /// <summary>Bottom left, top left, top right, bottom right, in world space.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("[RectTransform] four corners are needed", nameof(corners));
        var m = LocalToWorld;
        var r = _rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The axis-aligned world rectangle around the corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>True when the world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) => _rect.Contains(InverseTransformPoint(world));

    /// <summary>The canvas this rectangle is drawn on, or null.</summary>
    public Canvas? Canvas => Canvas.FindCanvas(this);

    /// <summary>A screen point (pixels, bottom left) in this rectangle's local space, through its canvas's camera; false off any canvas.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas;
        if (canvas == null) return false;
        var world = canvas.ScreenToWorld(screen);
        if (!float.IsFinite(world.X) || !float.IsFinite(world.Y)) return false;
        local = InverseTransformPoint(world);
        return true;
    }

    /// <summary>Where a local point of this rectangle is on the screen (pixels), through its canvas's camera.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 local)
    {
        var world = TransformPoint(local);
        var canvas = Canvas;
        return canvas == null ? world : canvas.WorldToScreen(world);
    }

    /// <summary>
    /// The scene-world point under a local point of this rectangle (its pivot by default), as seen through
    /// <paramref name="worldCamera"/>: UI point to screen through the canvas camera, screen to world through the world camera.
    /// </summary>
    public Vector2 UIPointToWorldPoint(Camera worldCamera, Vector2 local = default)
        => worldCamera.ScreenToWorldPoint(LocalPointToScreenPoint(local));

    private static Vector2 PointAt(Rect r, Vector2 normalized) => new(r.X + r.Width * normalized.X, r.Y + r.Height * normalized.Y);

    private Rect ParentRect() => Parent is RectTransform p ? p._rect : default(Rect);

    /// <summary>A move of the plain local position (not through the anchored position) is taken as a move of the pivot.</summary>
    private void PickUpDirectMove()
    {
        if (_syncing) return;
        var local = LocalPosition;
        if (local != _syncedLocal)
        {
            _anchoredPosition = local - _anchorRef;
            _syncedLocal = local;
        }
    }

    /// <summary>Recomputes the rectangle and the local position from the layout values and the parent's rectangle.</summary>
    internal void Sync()
    {
        if (_syncing) return;
        PickUpDirectMove();
        _syncing = true;
        try
        {
            var pr = ParentRect();
            var aMin = PointAt(pr, _anchorMin);
            var aMax = PointAt(pr, _anchorMax);
            var size = aMax - aMin + _sizeDelta;
            _anchorRef = aMin + (aMax - aMin) * _pivot;
            var local = _anchorRef + _anchoredPosition;
            if (local != LocalPosition) LocalPosition = local;
            _syncedLocal = local;
            var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            if (rect != _rect)
            {
                var sizeChanged = rect.Size != _rect.Size;
                _rect = rect;
                OnRectChanged(sizeChanged);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    private void OnRectChanged(bool sizeChanged)
    {
        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) c.Sync();
        if (!IsAttached) return;
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IRectChangeListener l && !comps[i].IsDestroyed) l.OnRectChanged(sizeChanged);
        if (sizeChanged && Parent is RectTransform parent) LayoutRebuilder.MarkForRebuild(parent);
        RectChanged?.Invoke(this);
        if (sizeChanged) SizeChanged?.Invoke(this);
    }

    /// <summary>After a re-parent: keep the world placement when the move kept it, else keep the anchored position.</summary>
    internal void AfterParentChanged()
    {
        if (_lastParent is RectTransform old && old.IsAlive()) LayoutRebuilder.MarkForRebuild(old);
        _lastParent = Parent;
        if (Parent is RectTransform np) LayoutRebuilder.MarkForRebuild(np);
        var local = LocalPosition;
        if (local != _syncedLocal)
        {
            var pr = ParentRect();
            var aMin = PointAt(pr, _anchorMin);
            var aMax = PointAt(pr, _anchorMax);
            _anchorRef = aMin + (aMax - aMin) * _pivot;
            _anchoredPosition = local - _anchorRef;
            _syncedLocal = local;
        }
        Sync();
    }

    static RectTransform() => UIHooks.Install();

    internal override void OnHierarchyActiveChanged(bool active)
    {
        UISystem.HierarchyChanged();
        if (Parent is RectTransform parent) LayoutRebuilder.MarkForRebuild(parent);
        if (active) LayoutRebuilder.MarkForRebuild(this);
    }
}

/// <summary>Told by its object's rect transform when the rectangle changed (graphics, layouts).</summary>
internal interface IRectChangeListener
{
    void OnRectChanged(bool sizeChanged);
}
