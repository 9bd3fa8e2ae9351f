using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Lets the player drag this UI rectangle with any pointer, optionally held inside a box around a reference
/// anchored position, and tells its owner when a drag begins and ends. The drag threshold is the UI event
/// system's. Drag callbacks come from the UI event system on the main thread.
/// </summary>
public class UIDrag : Behaviour, IBeginDragListener, IDragListener, IEndDragListener
{
    public Action? OnDragBegin;
    public Action? OnDragEnd;
    public Canvas? targetCanvas;
    public bool isLimit;
    public Vector2 boundaryMin = new(-200f, -200f);
    public Vector2 boundaryMax = new(200f, 200f);

    [NonSerialized] private RectTransform? rectTransform;
    [NonSerialized] private Canvas? canvas;
    [NonSerialized] private RectTransform? canvasRectTransform;
    [NonSerialized] private Vector2 dragOffset;
    [NonSerialized] private Vector3 originalPosition;
    [NonSerialized] private Vector2 referenceAnchoredPosition;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        originalPosition = new Vector3(Transform.Position, 0f);
        if (rectTransform != null) referenceAnchoredPosition = rectTransform.AnchoredPosition;
    }

    protected override void OnEnable() => FindCanvas();

    /// <summary>The canvas set, else the nearest one among the parents, else any canvas in the scene.</summary>
    private void FindCanvas()
    {
        canvas = targetCanvas.IsAlive() ? targetCanvas : GetComponentInParent<Canvas>() ?? GameObject.FindFirstOfType<Canvas>();
        canvasRectTransform = canvas.IsAlive() ? canvas!.RectTransform : null;
    }

    public void OnBeginDrag(PointerInfo pointer)
    {
        // A view is built before it is put under its canvas, so a label enabled with it found some other canvas then,
        // perhaps one of a level being torn down: the drag is measured in the canvas the label lies on now.
        FindCanvas();
        if (!canvas.IsAlive() || rectTransform == null || !canvasRectTransform.IsAlive()) return;
        if (canvasRectTransform!.ScreenPointToLocalPoint(pointer.Position, out var local))
            dragOffset = rectTransform.AnchoredPosition - local;
        OnDragBegin?.Invoke();
    }

    public void OnDrag(PointerInfo pointer)
    {
        if (!canvas.IsAlive() || rectTransform == null || !canvasRectTransform.IsAlive()) return;
        if (!canvasRectTransform!.ScreenPointToLocalPoint(pointer.Position, out var local)) return;
        var p = local + dragOffset;
        if (isLimit)
        {
            p.X = Math.Clamp(p.X, referenceAnchoredPosition.X + boundaryMin.X, MathF.Max(referenceAnchoredPosition.X + boundaryMin.X, referenceAnchoredPosition.X + boundaryMax.X));
            p.Y = Math.Clamp(p.Y, referenceAnchoredPosition.Y + boundaryMin.Y, MathF.Max(referenceAnchoredPosition.Y + boundaryMin.Y, referenceAnchoredPosition.Y + boundaryMax.Y));
        }
        rectTransform.AnchoredPosition = p;
    }

    public void OnEndDrag(PointerInfo pointer) => OnDragEnd?.Invoke();

    /// <summary>Back to the world position it had when created, or the one set since.</summary>
    public void ResetPosition() => Transform.Position = new Vector2(originalPosition.X, originalPosition.Y);

    public void SetOriginalPosition(Vector3 position) => originalPosition = position;

    public Vector3 GetOriginalPosition() => originalPosition;

    public void SetReferencePosition(Vector2 anchoredPosition) => referenceAnchoredPosition = anchoredPosition;

    public void SetReferenceToCurrentPosition()
    {
        if (rectTransform != null) referenceAnchoredPosition = rectTransform.AnchoredPosition;
    }
}
