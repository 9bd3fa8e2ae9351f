namespace Engine;

/// <summary>
/// Plays a <see cref="StateGraph"/> on its object: one current state whose time runs on game time; moves
/// between states when their trigger is set, their bool holds, or (at-end moves) the state has played through.
/// Leaving a state tells its hooks (<see cref="StateHook.OnStateExit"/>) before the next state's enter.
/// States with frames set the sprite of the object's <see cref="SpriteRenderer"/>. Triggers stay set until a
/// move uses them or <see cref="ResetTrigger"/>. Runs in Update, on the main thread.
/// </summary>
public sealed class StateAnimator : Behaviour
{
    [Stored] private StateGraph? graph;
    [Stored] private float speed = 1f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private GraphState? _state;
    private float _time;
    private bool _playedThrough;
    private SpriteRenderer? _renderer;

    public StateGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            _state = null;
            if (IsActiveAndEnabled) EnterStart();
        }
    }

    public float Speed { get => speed; set => speed = value; }

    public GraphState? CurrentState => _state;
    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>Passes through the current state (1 = once through).</summary>
    public float NormalizedTime => _state == null || _state.Length <= 0 ? 0 : _time / _state.Length;

    public bool IsInState(string name) => _state != null && string.Equals(_state.Name, name, StringComparison.Ordinal);

    protected internal override void OnEnable()
    {
        if (_state == null) EnterStart();
    }

    private void EnterStart()
    {
        if (graph == null || graph.States.Count == 0) return;
        foreach (var (k, v) in graph.Bools) _bools.TryAdd(k, v);
        var start = graph.FindState(graph.StartState) ?? graph.States[0];
        Enter(start, 0f);
    }

    /// <summary>Jumps to the named state from its start (or from a normalised time); false when there is none.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = graph?.FindState(stateName);
        if (s == null)
        {
            LogConsole.Warning($"[StateAnimator] '{Name}' has no state '{stateName}'");
            return false;
        }
        Enter(s, normalizedTime * s.Length);
        return true;
    }

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves time on by <paramref name="dt"/> seconds and takes the first move whose condition holds.</summary>
    public void Advance(float dt)
    {
        if (_state == null || graph == null) return;
        _time += dt * speed;
        if (_state.Length > 0 && _time >= _state.Length)
        {
            _playedThrough = true;
            if (_state.Loop) _time %= _state.Length;
            else _time = _state.Length;
        }
        ShowFrame();
        foreach (var h in _state.Hooks) Guard(h, 1, _state);
        if (IsDestroyed || _state == null) return;

        foreach (var t in graph.Transitions)
        {
            if (t.From != "*" && !string.Equals(t.From, _state.Name, StringComparison.Ordinal)) continue;
            if (t.From == "*" && string.Equals(t.To, _state.Name, StringComparison.Ordinal)) continue;
            if (t.Trigger != null && !_triggers.Contains(t.Trigger)) continue;
            if (t.Bool != null && GetBool(t.Bool) != t.BoolValue) continue;
            if (t.AtEnd && !_playedThrough) continue;
            if (t.Trigger == null && t.Bool == null && !t.AtEnd) continue;
            var next = graph.FindState(t.To);
            if (next == null) continue;
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            Enter(next, 0f);
            break;
        }
    }

    private void Enter(GraphState next, float time)
    {
        var previous = _state;
        if (previous != null)
            foreach (var h in previous.Hooks) Guard(h, 2, previous);
        if (IsDestroyed) return;
        _state = next;
        _time = time;
        _playedThrough = false;
        ShowFrame();
        foreach (var h in next.Hooks) Guard(h, 0, next);
    }

    private void ShowFrame()
    {
        if (_state == null || _state.Frames.Count == 0) return;
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer == null) return;
        var i = (int)(_time * _state.FrameRate);
        i = _state.Loop ? i % _state.Frames.Count : Math.Min(i, _state.Frames.Count - 1);
        _renderer.Sprite = _state.Frames[i];
    }

    private void Guard(StateHook hook, int what, GraphState state)
    {
        try
        {
            switch (what)
            {
                case 0: hook.OnStateEnter(this, state); break;
                case 1: hook.OnStateUpdate(this, state); break;
                default: hook.OnStateExit(this, state); break;
            }
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[StateAnimator] hook {hook.GetType().Name} of state '{state.Name}' threw");
        }
    }
}
