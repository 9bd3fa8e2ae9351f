namespace Engine.UI;

/// <summary>How a control shows its state on its target graphic.</summary>
public enum ControlTransition { None = 0, ColorTint = 1 }

/// <summary>
/// Base of the interactive widgets: an interactable switch (combined with the canvas groups above it), and
/// a colour tint (multiplied into the graphic's own colour) of <see cref="TargetGraphic"/> for the normal, highlighted (pointer over), pressed and
/// disabled states.
/// </summary>
public abstract class UIControl : Behaviour, IPointerDownListener, IPointerUpListener, IPointerEnterListener, IPointerExitListener
{
    [Stored] private bool _interactable = true;
    private bool _pressed, _hovered;
    [Stored] private Graphic? _targetGraphic;
    private bool _targetSearched;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; ApplyState(); } }
    }

    [field: Stored] public ControlTransition Transition { get; set; } = ControlTransition.ColorTint;
    [field: Stored] public Color NormalColor { get; set; } = Color.White;
    [field: Stored] public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    [field: Stored] public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    [field: Stored] public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that is tinted; the graphic on the control's own object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_targetGraphic == null && !_targetSearched) { _targetGraphic = GetComponent<Graphic>(); _targetSearched = true; }
            return _targetGraphic;
        }
        set { _targetGraphic = value; _targetSearched = true; ApplyState(); }
    }

    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and under canvas groups that are all interactable.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Evaluate(Transform, out _, out var interactable, out _);
        return interactable;
    }

    public virtual void OnPointerDown(PointerInfo pointer)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerInfo pointer)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerInfo pointer)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerInfo pointer)
    {
        _hovered = false;
        ApplyState();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (Transition != ControlTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g == null || !g.IsAlive()) return;
        g.Tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}
