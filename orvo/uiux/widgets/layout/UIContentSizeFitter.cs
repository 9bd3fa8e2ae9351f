using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget.Layout;

/// <summary>An event carrying a rectangle's new size.</summary>
public sealed class SizeChangedEvent
{
    private readonly List<Action<Vector2>> _listeners = new();

    public void AddListener(Action<Vector2> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<Vector2> listener) => _listeners.Remove(listener);

    public void Invoke(Vector2 size)
    {
        for (var i = 0; i < _listeners.Count; i++) _listeners[i](size);
    }
}

/// <summary>
/// A content size fitter that caps its size (a cap of magnitude at most 0.01 means none) and reports each real
/// change of size once, after its layout passes.
/// </summary>
public sealed class UIContentSizeFitter : ContentSizeFitter
{
    public SizeChangedEvent OnSizeChanged = new();
    private Vector2 lastSize;
    private RectTransform? rectTransform;
    [Stored] public float maxWidth;
    [Stored] public float maxHeight;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        lastSize = rectTransform?.Size ?? Vector2.Zero;
    }

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        CheckSizeChange();
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        CheckSizeChange();
    }

    private void CheckSizeChange()
    {
        if (rectTransform == null) return;
        var size = rectTransform.Size;
        var capped = size;
        if (MathF.Abs(maxWidth) > 0.01f && capped.X > maxWidth) capped.X = maxWidth;
        if (MathF.Abs(maxHeight) > 0.01f && capped.Y > maxHeight) capped.Y = maxHeight;
        if (capped != size) rectTransform.SetSize(capped);
        if (Vector2.DistanceSquared(capped, lastSize) >= 1e-10f)
        {
            lastSize = capped;
            OnSizeChanged.Invoke(capped);
        }
    }
}
