using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Keeps its rect transform inside the screen's safe area: it stretches over the part of its canvas that the
/// safe area covers and follows changes of the area or the screen.
/// </summary>
public sealed class SafeArea : Behaviour
{
    private Rect _applied = new(-1, -1, -1, -1);
    private int _w, _h;

    /// <summary>Which edges follow the safe area; an edge left out stays at the screen's edge.</summary>
    [field: Stored] public bool Left { get; set; } = true;
    [field: Stored] public bool Right { get; set; } = true;
    [field: Stored] public bool Top { get; set; } = true;
    [field: Stored] public bool Bottom { get; set; } = true;

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    /// <summary>Fits the rectangle now (also done every frame when the area or screen changed).</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        var area = UIScreen.SafeArea;
        if (area == _applied && _w == UIScreen.Width && _h == UIScreen.Height) return;
        _applied = area;
        _w = UIScreen.Width;
        _h = UIScreen.Height;
        var w = (float)UIScreen.Width;
        var h = (float)UIScreen.Height;
        var min = new Vector2(Left ? area.XMin / w : 0f, Bottom ? area.YMin / h : 0f);
        var max = new Vector2(Right ? area.XMax / w : 1f, Top ? area.YMax / h : 1f);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
