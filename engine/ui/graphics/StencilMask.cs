using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows what is drawn below it only where the graphic on its own object draws (its shape, not just its
/// rectangle), and lets pointers hit its children only over that graphic. With <see cref="ShowMaskGraphic"/> off
/// the graphic itself is not shown.
/// </summary>
public class StencilMask : Behaviour
{
    [Stored] private bool _showMaskGraphic = true;
    internal StencilMask? ParentStencil;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; GetComponent<Graphic>()?.SetVerticesDirty(); }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>Nesting depth (1 for the outermost stencil mask); draw backends test against it.</summary>
    public int StencilDepth
    {
        get
        {
            var d = 1;
            for (var p = ParentStencil; p != null; p = p.ParentStencil) d++;
            return d;
        }
    }

    public bool Contains(Vector2 world)
    {
        if (!IsActiveAndEnabled) return true;
        var g = Graphic;
        if (g == null) return false;
        var local = g.Transform.InverseTransformPoint(world);
        if (!g.RectTransform.Rect.Contains(local) || !g.IsRaycastLocationValid(local)) return false;
        return ParentStencil == null || ParentStencil.Contains(world);
    }

    protected internal override void OnEnable() => UISystem.HierarchyChanged();
    protected internal override void OnDisable() => UISystem.HierarchyChanged();
}
