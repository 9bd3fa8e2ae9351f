/*
 * Keeps states in a dictionary by type and forwards Update to the current one. ChangeState creates
 * a missing state, calls OnLeave on the old one and then OnEnter on the new one, all within the
 * call. State objects and blackboard values last until Destroy, so fields of a state keep their
 * contents between visits.
 */
namespace Tiller;

/// <summary>
/// A small state machine: one instance per state type, created on first use and reused on later visits,
/// and a blackboard of values by key. Main thread only.
/// </summary>
public class Fsm<T>
{
    private FsmState<T>? _currState;
    private Type? _prevState;
    private readonly Dictionary<Type, FsmState<T>> _stateDic = new();
    private readonly Dictionary<string, object?> _paramDic = new();

    public Fsm(T owner) => Owner = owner;

    public T Owner { get; set; }

    public void AddState(FsmState<T>? state)
    {
        if (state == null) return;
        state.CurrFsm = this;
        // The first state of a type wins; adding another of that type leaves the stored one in
        // place.
        _stateDic.TryAdd(state.GetType(), state);
    }

    public TState? GetState<TState>() where TState : FsmState<T>
        => _stateDic.TryGetValue(typeof(TState), out var s) ? (TState)s : null;

    public Type? GetCurrState() => _currState?.GetType();

    public Type? GetPrevStateType() => _prevState;

    public void Update() => _currState?.OnUpdate();

    public void ChangeState<TState>(params object[] args) where TState : FsmState<T>, new()
        => ChangeState(typeof(TState), args);

    public void ChangeState(Type type, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_stateDic.ContainsKey(type))
        {
            if (!typeof(FsmState<T>).IsAssignableFrom(type) || type.IsAbstract)
                throw new ArgumentException($"[Fsm] {type.FullName} is not a state of {typeof(T).Name}", nameof(type));
            AddState((FsmState<T>)Activator.CreateInstance(type)!);
        }
        if (_currState != null)
        {
            _prevState = _currState.GetType();
            // Changing to the current type runs neither OnLeave nor OnEnter, so it does not
            // restart a state; the previous type has by then become the current one.
            if (_prevState == type) return;
            _currState.OnLeave();
        }
        // Set before OnEnter, so that a ChangeState made inside OnEnter leaves this new state and
        // not the old one.
        _currState = _stateDic[type];
        _currState.OnEnter(args ?? Array.Empty<object>());
    }

    public void SetData<V>(string key, V value) => _paramDic[key] = value;

    /// <summary>
    /// A missing key gives the default, but the type must match the stored one: an int read as long
    /// throws InvalidCastException.
    /// </summary>
    public V? GetData<V>(string key) => _paramDic.TryGetValue(key, out var v) ? (V?)v : default;

    public void Destroy()
    {
        if (_currState != null)
        {
            // The current state is left before the states are destroyed, so it gets OnLeave and
            // then OnDestroy.
            _currState.OnLeave();
            _currState = null;
        }
        foreach (var state in _stateDic.Values) state.OnDestroy();
        _stateDic.Clear();
        _paramDic.Clear();
    }
}
