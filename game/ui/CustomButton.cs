using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The game's one button: turns the pointer events on its own object (down, up, click, enter, exit, cancel) into
/// five events carrying the button. Clicks are debounced for <see cref="DelayTime"/> seconds of unscaled time;
/// <see cref="Interactable"/> switches the raycast graphic and collider, <see cref="IsBlockClick"/> drops clicks
/// only. The press-scale, sound and haptic plug-ins on the object and its active descendants are wired once, when
/// the button is created. A button that listens to the pointer leaving ends each hold once: a finger that lifts
/// is not also counted as leaving, and one that already left is not counted again when it lifts (the events
/// a pointer sends after its hold ended are dropped). Main thread only.
/// </summary>
public class CustomButton : Behaviour, IPointerClickListener, IPointerDownListener, IPointerUpListener,
    IPointerEnterListener, IPointerExitListener, ICancelListener
{
    public delegate void WhenInteractableSwitch(bool isOn);

    [Stored] private bool _interactable = true;
    [Stored] private bool _hasAim = true;
    public bool isListenEnter;
    public bool isListenExit;
    public float DelayTime = 1f;
    [NonSerialized] public bool isTrigger;
    [NonSerialized] public float _waitingTime;
    private Graphic? _graphic;
    private Collider2D? _collider2D;
    // Pointers holding the button (pressed on it or, when entering is listened to, slid onto it).
    private readonly List<int> _holding = new(2);

    public WhenInteractableSwitch? InteractableHandle;
    public Action<bool>? OnButtonDownPerformer;
    public Action<bool>? OnButtonUpPerformer;

    public event CustomButtonClick? OnClick;
    public event CustomButtonClick? OnClickDown;
    public event CustomButtonClick? OnClickUp;
    public event CustomButtonClick? OnClickEnter;
    public event CustomButtonClick? OnClickExit;

    public bool IsBlockClick { get; set; }

    public Graphic? BGraphic => _graphic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (_collider2D != null) _collider2D.Enabled = value;
            if (_graphic != null) _graphic.RaycastTarget = value;
            InteractableHandle?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        _collider2D = GetComponent<Collider2D>();
        _graphic = GetComponent<Graphic>();
        foreach (var item in GetComponentsInChildren<ButtonInteractableBase>())
            InteractableHandle += item.OnSwitchInteractable;
        foreach (var trigger in GetComponentsInChildren<ButtonClickTrigger>())
        {
            OnButtonDownPerformer += trigger.OnButtonDown;
            OnButtonUpPerformer += trigger.OnButtonUp;
        }
    }

    protected override void Update()
    {
        if (!isTrigger) return;
        _waitingTime += Time.unscaledDeltaTime;
        if (_waitingTime >= DelayTime)
        {
            isTrigger = false;
            _waitingTime = 0f;
        }
    }

    protected override void OnDisable()
    {
        _holding.Clear();
        isTrigger = false;
        _waitingTime = 0f;
    }

    protected override void OnDestroy()
    {
        InteractableHandle = null;
        OnButtonDownPerformer = null;
        OnButtonUpPerformer = null;
    }

    public virtual void OnPointerClick(PointerInfo pointer)
    {
        if (isTrigger || IsBlockClick) return;
        isTrigger = true;
        OnClick?.Invoke(this);
    }

    public virtual void OnPointerDown(PointerInfo pointer)
    {
        Hold(pointer);
        OnButtonDownPerformer?.Invoke(_hasAim);
        OnClickDown?.Invoke(this);
    }

    public virtual void OnPointerUp(PointerInfo pointer)
    {
        if (!EndHold(pointer) && isListenExit) return;
        OnButtonUpPerformer?.Invoke(_hasAim);
        OnClickUp?.Invoke(this);
    }

    public virtual void OnPointerEnter(PointerInfo pointer)
    {
        if (!_interactable || !isListenEnter) return;
        Hold(pointer);
        OnButtonDownPerformer?.Invoke(_hasAim);
        OnClickEnter?.Invoke(this);
    }

    public virtual void OnPointerExit(PointerInfo pointer)
    {
        if (!_interactable || !isListenExit) return;
        if (!EndHold(pointer)) return;
        OnButtonUpPerformer?.Invoke(_hasAim);
        OnClickExit?.Invoke(this);
    }

    private static int IdOf(PointerInfo? pointer) => pointer?.PointerId ?? -1;

    private void Hold(PointerInfo? pointer)
    {
        var id = IdOf(pointer);
        if (!_holding.Contains(id)) _holding.Add(id);
    }

    /// <summary>Ends the pointer's hold; false when it held nothing (its hold already ended).</summary>
    private bool EndHold(PointerInfo? pointer) => _holding.Remove(IdOf(pointer));

    /// <summary>A touch taken away by the system ends the press as a release would.</summary>
    public virtual void OnCancel(PointerInfo pointer) => OnPointerUp(pointer);
}
