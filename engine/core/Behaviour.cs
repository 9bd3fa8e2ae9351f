namespace Engine;

/// <summary>
/// A component that can be switched on and off and that receives the frame loop's calls.
/// The loop calls only the methods a type overrides:
/// Awake (once, when the object is first active), OnEnable, Start (once, before the first Update),
/// FixedUpdate (every fixed step), Update, LateUpdate (every frame), OnDisable, OnDestroy (once, if awoken),
/// OnApplicationPause, OnApplicationQuit, and the contact callbacks after each physics step (declared beside the
/// physics that describes a contact, in Behaviour.Contacts.cs).
/// All of them run on the main thread.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly LifecycleInfo Lifecycle;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1, StartSlot = -1;

    protected Behaviour() => Lifecycle = LifecycleInfo.For(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed) ObjectLifetime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;

    private CancellationTokenSource? _disableCts;

    /// <summary>Cancelled at the next disable (or deactivation, or teardown); already cancelled while disabled.</summary>
    public CancellationToken DisableToken
    {
        get
        {
            if (!EnabledCalled || IsDestroyed) return new CancellationToken(true);
            return (_disableCts ??= new CancellationTokenSource()).Token;
        }
    }

    internal void CancelDisableToken()
    {
        var cts = _disableCts;
        if (cts == null) return;
        _disableCts = null;
        CancelQuietly(cts, this);
    }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, in the frame's task phase.
    /// The call is dropped when this behaviour is destroyed; several calls may share a name.
    /// </summary>
    public void ScheduleCall(string name, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (IsDestroyed) return;
        FrameTaskSystem.Instance.Schedule(this, name, delay, action);
    }

    /// <summary>Cancels every pending call of this behaviour with that name.</summary>
    public void CancelCall(string name) => FrameTaskSystem.Instance.Cancel(this, name);

    public bool IsCallScheduled(string name) => FrameTaskSystem.Instance.IsScheduled(this, name);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
}
