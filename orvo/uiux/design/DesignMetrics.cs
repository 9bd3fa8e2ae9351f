/*
 * Takes one snapshot of a rectangle and its canvas and turns design values into canvas values.
 * Create finds the root anchor and the private constructor measures everything at once, after
 * which the fields never change. DesignAdapter asks CalculateAdaptedValue for each number it
 * adapts and calls ResetToOriginal to put the rectangle back. A canvas that changes size later is
 * not noticed, as the scales are computed only at construction.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>
/// What an adapter measured when it was made: its rectangle's original size, position and anchors, the canvas
/// size in design units and the scales from the design sheet to it. One per <see cref="DesignAdapter"/>.
/// </summary>
public sealed class DesignMetrics
{
    public readonly record struct AnchorData(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 OffsetMin, Vector2 OffsetMax)
    {
        public static AnchorData Capture(RectTransform rt) => new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.OffsetMin, rt.OffsetMax);
    }

    private readonly DesignAdapter _adapter;
    private readonly OrvoUIRootAnchor _rootAnchor;
    private readonly RectTransform _rectTransform;
    private readonly Vector2 _designSize;
    private readonly Vector2 _originalSize;
    private readonly Vector2 _originalPosition;
    private readonly Vector2 _canvasSize;
    private readonly AnchorData _originalAnchorData;
    private readonly float _wScale;
    private readonly float _hScale;

    private DesignMetrics(DesignAdapter adapter, OrvoUIRootAnchor anchor)
    {
        _adapter = adapter;
        _rootAnchor = anchor;
        // The adapter must have found its RectTransform before calling Create; Initialize sees to
        // that by returning early without one.
        _rectTransform = adapter.RectTransform!;
        _designSize = anchor.GetDesignSize();
        _originalSize = _rectTransform.Size;
        _originalPosition = _rectTransform.AnchoredPosition;
        _originalAnchorData = AnchorData.Capture(_rectTransform);
        _canvasSize = anchor.GetCanvasSize();
        // Canvas over design, per axis: a design width of 1000 on a canvas 1500 wide gives 1.5.
        // The division is in floats, so a design size of zero gives infinity or NaN and not an
        // exception.
        _wScale = _canvasSize.X / _designSize.X;
        _hScale = _canvasSize.Y / _designSize.Y;
        LogConsole.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "DesignMetrics created with design size: {0}, canvas size: {1}, wScale: {2}, hScale: {3} ScreenWidth: {4} ScreenHeight: {5}",
            UIUtils.V(_designSize), UIUtils.V(_canvasSize), _wScale, _hScale, UIUtils.GetScreenWidth(), UIUtils.GetScreenHeight()));
    }

    public static DesignMetrics Create(DesignAdapter adapter)
    {
        var anchor = adapter.GetOrvoUIRootAnchor();
        // Thrown before any metrics exist, so a caller gets either a complete object or none.
        if (anchor == null) throw new InvalidOperationException("Failed to find UI root anchor");
        return new DesignMetrics(adapter, anchor);
    }

    public DesignAdapter Adapter => _adapter;
    public OrvoUIRootAnchor RootAnchor => _rootAnchor;

    public float Width
    {
        get => _rectTransform.SizeDelta.X;
        // SizeDelta is a property holding a struct, so a single component cannot be assigned in
        // place; the whole vector is written back with the other axis unchanged.
        set => _rectTransform.SizeDelta = _rectTransform.SizeDelta with { X = value };
    }

    public float Height
    {
        get => _rectTransform.SizeDelta.Y;
        set => _rectTransform.SizeDelta = _rectTransform.SizeDelta with { Y = value };
    }

    public float DesignWidth => _designSize.X;
    public float DesignHeight => _designSize.Y;
    public Vector2 CanvasSize => _canvasSize;
    public float WScale => _wScale;
    public float HScale => _hScale;

    /// <summary>
    /// The method names the scale to use, not the axis the value belongs to, so a height may be
    /// scaled by the width. Any other method returns the value unscaled.
    /// </summary>
    public float CalculateAdaptedValue(float originalValue, AspectMethod method) => method switch
    {
        AspectMethod.AspectHeight => originalValue * _hScale,
        AspectMethod.AspectWidth => originalValue * _wScale,
        _ => originalValue,
    };

    public void ResetToOriginal()
    {
        _rectTransform.SizeDelta = _originalSize;
        _rectTransform.AnchoredPosition = _originalPosition;
        _rectTransform.AnchorMin = _originalAnchorData.AnchorMin;
        _rectTransform.AnchorMax = _originalAnchorData.AnchorMax;
        _rectTransform.Pivot = _originalAnchorData.Pivot;
        // The offsets are written last, after the anchors and pivot they relate to, so the
        // captured edges have the final word over the size and position set above.
        _rectTransform.OffsetMin = _originalAnchorData.OffsetMin;
        _rectTransform.OffsetMax = _originalAnchorData.OffsetMax;
    }
}
