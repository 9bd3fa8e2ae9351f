using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips what is drawn below it to its rectangle (axis-aligned in the canvas's world) and lets pointers hit
/// its children only inside it.
/// </summary>
public class RectMask : Behaviour
{
    internal RectMask? ParentMask;
    private int _clipFrame = -1;
    private Rect _clip;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The world rectangle things below are clipped to (this mask's rectangle within its own mask's).</summary>
    public Rect ClipRect
    {
        get
        {
            if (_clipFrame == UISystem.Frame) return _clip;
            var r = RectTransform.WorldRect;
            if (ParentMask != null) r = r.Intersect(ParentMask.ClipRect);
            _clip = r;
            _clipFrame = UISystem.Frame;
            return r;
        }
    }

    public bool Contains(Vector2 world)
    {
        if (!IsActiveAndEnabled) return true;
        return ClipRect.Contains(world);
    }

    protected internal override void OnEnable() => UISystem.HierarchyChanged();
    protected internal override void OnDisable() => UISystem.HierarchyChanged();
}
