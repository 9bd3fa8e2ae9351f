namespace Engine.UI;

/// <summary>
/// An on/off control: a tap flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>; <see cref="Graphic"/>
/// (a check mark) is shown only while on. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : UIControl, IPointerClickListener
{
    [Stored] private bool _isOn;
    [Stored] private ToggleGroup? _group;
    [Stored] private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowState(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that may not be left empty keeps its last toggle on.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsActiveAndEnabled && IsActiveAndEnabled && _group.CountOn() <= 1) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerInfo pointer)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        ShowState();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void ShowState()
    {
        if (_graphic.IsAlive()) _graphic!.Enabled = _isOn;
    }
}
