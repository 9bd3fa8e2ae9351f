/*
 * Fits a rectangle drawn for the design sheet to the canvas it really runs on. Initialize finds
 * the components and records the layout group's spacing and padding, ReadOriginalSize then records
 * the size and builds the DesignMetrics that holds the scales, and UpdateLayout writes the scaled
 * values back. The order matters: UpdateLayout refuses to run until the measuring has succeeded.
 * Measuring only records, so the adapting itself comes from OnEnable or from a caller.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Base;

/// <summary>
/// Rescales its rectangle (and the spacing and padding of a layout group on it) from the design sheet to the
/// real canvas. It initialises when created (at the end of the frame when a content size fitter decides the
/// size) and adapts every time it is enabled afterwards, always from the values it first recorded, so adapting
/// twice gives the once-adapted values. Failures are logged; none escapes. Main thread only.
/// </summary>
public sealed class DesignAdapter : Behaviour
{
    private RectTransform? _rectTransform;
    private DesignMetrics? _designMetrics;
    /// <summary>
    /// Set last in ReadOriginalSize, so true means that the original size and the metrics are both
    /// present. A failed attempt leaves it false, and Initialize can then be called again.
    /// </summary>
    private bool _initialized;
    private HorizontalOrVerticalLayoutGroup? _layoutGroup;
    private ContentSizeFitter? _contentSizeFitter;
    [Stored] public AspectMethod widthAspectMethod;
    [Stored] public AspectMethod heightAspectMethod;
    [Stored] public AspectMethod layoutHAspectMethod;
    [Stored] public AspectMethod layoutVAspectMethod;
    [Stored] public bool enableDebugLog;
    private Vector2 _originSize;
    private float _originLayoutSpacing;
    private RectOffset _originLayoutPadding = new();

    /// <summary>
    /// Runs at the end of UpdateLayout, after size, spacing and padding are written, so a handler
    /// sees the adapted values. Add handlers with +=, as plain assignment drops those already
    /// there.
    /// </summary>
    public Action? OnLayoutUpdated;

    /// <summary>
    /// Reading this is not free of side effects: it can start the initialisation and write to the
    /// log.
    /// </summary>
    public Vector2 CanvasSize => EnsureInitializedAndGetCanvasSize();
    public RectTransform? RectTransform => _rectTransform;
    public Vector2 OriginalSize => _originSize;
    public bool IsInitialized => _initialized;

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        // While the measuring still waits for the end of the frame the flag is false, and enabling
        // changes nothing.
        if (_initialized) UpdateLayout();
    }

    public void Initialize()
    {
        if (_initialized) return;
        _rectTransform = Transform as RectTransform;
        if (_rectTransform == null)
        {
            Error("RectTransform component not found");
            return;
        }
        _layoutGroup = GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (_layoutGroup != null)
        {
            _originLayoutSpacing = _layoutGroup.Spacing;
            // The four numbers are copied into a new object, so the recorded padding does not
            // depend on the one the group holds.
            var p = _layoutGroup.Padding;
            _originLayoutPadding = new RectOffset(p.Left, p.Right, p.Top, p.Bottom);
        }
        _contentSizeFitter = GetComponent<ContentSizeFitter>();
        // The task is not awaited, so Initialize returns here with _initialized still false when
        // there is a fitter.
        if (_contentSizeFitter != null) _ = ReadOriginalSizeAtEndOfFrame();
        else ReadOriginalSize();
    }

    private async Task ReadOriginalSizeAtEndOfFrame()
    {
        try
        {
            await FrameTask.EndOfFrame(DestroyToken);
        }
        catch (OperationCanceledException)
        {
            // The object was destroyed during the wait, so its rectangle must not be read any
            // more.
            return;
        }
        ReadOriginalSize();
    }

    private void ReadOriginalSize()
    {
        try
        {
            _originSize = _rectTransform!.Size;
            // Create throws when no root anchor is found; the catch below logs it, and the flag on
            // the next line stays false.
            _designMetrics = DesignMetrics.Create(this);
            _initialized = true;
            Debug("Initialization completed, original size: " + UIUtils.V(_originSize));
        }
        catch (Exception e)
        {
            Error("Initialization failed: " + e.Message);
        }
    }

    public void UpdateLayout()
    {
        if (!_initialized)
        {
            Warning("Trying to update layout before initialization");
            return;
        }
        AdaptSize();
        AdaptLayoutGroup();
        Debug("Layout updated");
        if (OnLayoutUpdated != null) OnLayoutUpdated();
        else Debug(" " + GameObject.Name + " :: OnLayoutUpdated is not set");
    }

    private void AdaptSize()
    {
        if (_designMetrics == null || _rectTransform == null) return;
        // Each axis picks its own scale. With an original size of 200 by 100, a width scale of 1.5
        // and AspectWidth on both axes, the result is 300 by 150 and the proportions are kept.
        var size = new Vector2(_designMetrics.CalculateAdaptedValue(_originSize.X, widthAspectMethod),
            _designMetrics.CalculateAdaptedValue(_originSize.Y, heightAspectMethod));
        // The comparison is with the recorded size, not the current one. The limit is a squared
        // distance, so sizes closer than 0.00001 units count as equal and SizeDelta is left alone.
        if (Vector2.DistanceSquared(size, _originSize) < 1e-10f) return;
        // Anchors at both corners of the parent already make the rectangle follow it, so a fixed
        // size must not be added on top. A rectangle stretched along one axis only does not match
        // and is still resized.
        if (Vector2.DistanceSquared(_rectTransform.AnchorMin, Vector2.Zero) < 1e-10f && Vector2.DistanceSquared(_rectTransform.AnchorMax, Vector2.One) < 1e-10f)
        {
            Debug("Full stretched size: " + UIUtils.V(_originSize) + ". skip resize");
            return;
        }
        _rectTransform.SizeDelta = size;
        Debug("Size adapted from " + UIUtils.V(_originSize) + " to " + UIUtils.V(size));
    }

    private void AdaptLayoutGroup()
    {
        if (_layoutGroup == null || _designMetrics == null) return;
        var m = _designMetrics;
        // Spacing lies along the direction of the group, so a horizontal group uses the horizontal
        // method and any other the vertical one.
        var spacingMethod = _layoutGroup is HorizontalLayoutGroup ? layoutHAspectMethod : layoutVAspectMethod;
        _layoutGroup.Spacing = m.CalculateAdaptedValue(_originLayoutSpacing, spacingMethod);
        var o = _originLayoutPadding;
        // The casts drop the fraction, so a padding of 15 at scale 1.5 gives 22, not 22.5. Spacing
        // above stays a float.
        _layoutGroup.Padding = new RectOffset(
            (int)m.CalculateAdaptedValue(o.Left, layoutHAspectMethod),
            (int)m.CalculateAdaptedValue(o.Right, layoutHAspectMethod),
            (int)m.CalculateAdaptedValue(o.Top, layoutVAspectMethod),
            (int)m.CalculateAdaptedValue(o.Bottom, layoutVAspectMethod));
    }

    /// <summary>
    /// Restores the rectangle only; the group's spacing and padding keep their present values. Does
    /// nothing before initialisation.
    /// </summary>
    public void ResetToOriginal()
    {
        if (!_initialized || _designMetrics == null) return;
        _designMetrics.ResetToOriginal();
        Debug("Reset to original state");
    }

    public Vector2 GetCurrentSize() => _rectTransform?.Size ?? Vector2.Zero;

    public Vector2 EnsureInitializedAndGetCanvasSize()
    {
        if (!_initialized)
        {
            Warning("DesignAdapter is not initialized, initializing now...");
            Initialize();
        }
        // With a fitter, Initialize has only scheduled the measuring, so a first call can fall
        // through to the error and return zero. Callers should read zero as a size not yet known.
        if (_designMetrics != null) return _designMetrics.CanvasSize;
        Error("DesignMetrics is not set, cannot adapt size");
        return Vector2.Zero;
    }

    private string Line(string message) => "[UI][DesignAdapter] [" + GameObject.Name + "] " + message;
    private void Debug(string message) { if (enableDebugLog) LogConsole.Info(Line(message)); }
    private void Warning(string message) => LogConsole.Warning(Line(message));
    private void Error(string message) => LogConsole.Error(Line(message));
}
