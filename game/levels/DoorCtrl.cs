using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;
using Velk.Logger;

namespace Game;

/// <summary>
/// Hands the player's move and jump input to the walking door creature once it has stood up, and lets a finger
/// on the door pin it. The creature's per-frame step runs here while this component is on (the level root steps
/// only the character). Main thread only.
/// </summary>
public class DoorCtrl : Behaviour, IDebuger
{
    private const float RaisedBy = 0.6f;

    private EventSubscriber? _subscriber;
    public DoorEnemyCtrl? enemy;
    public ActorSpineCtrl? actorSpine;
    public Transform? door;
    public PressItemEventHandle? pressHandle;
    [NonSerialized] public bool isPause;
    [NonSerialized] public bool isPress;
    [NonSerialized] public bool isStandUp;
    [NonSerialized] public bool canMove;

    private Vector2? _doorRest;
    private Action? _onPress;
    private Action? _onPressCancel;
    private bool _warnedDoor;

    public DoorEnemyCtrl? Actor => enemy;

    protected override void Awake()
    {
        if (door.IsAlive()) _doorRest = door!.Position;
    }

    /// <summary>Wakes the door: it stands, takes the player's input and can be pressed.</summary>
    public void StandUp()
    {
        if (!enemy.IsAlive())
        {
            LogConsole.Warning($"[{nameof(DoorCtrl)}] enemy is not set in {Name}; the door does not stand up");
            return;
        }
        isStandUp = true;
        enemy!.StandUp();
        AddListener();
        isPause = false;
        SetupPressHandle();
    }

    public void StartMove() => canMove = true;

    public virtual void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<PlayerRightMoveEvent>(OnPlayerRightMove);
        _subscriber.Subscribe<PlayerLeftMoveEvent>(OnPlayerLeftMove);
        _subscriber.Subscribe<PlayerMoveCancelEvent>(OnPlayerMoveCancel);
        _subscriber.Subscribe<PlayerJumpEvent>(OnPlayerJump);
        _subscriber.Subscribe<GamePauseEvent>(OnGamePause);
        _subscriber.Subscribe<GameResumeEvent>(OnGameResume);
    }

    private void SetupPressHandle()
    {
        if (!pressHandle.IsAlive()) pressHandle = GetComponent<PressItemEventHandle>();
        if (!pressHandle.IsAlive() || !enemy.IsAlive()) return;
        pressHandle!.SetTargetTag("enemy");
        pressHandle.SetTargetTransform(enemy!.Transform);
        pressHandle.OnPressEvent.RemoveListener(_onPress ??= OnPress);
        pressHandle.OnPressEvent.AddListener(_onPress);
        pressHandle.OnCancelPressEvent.RemoveListener(_onPressCancel ??= OnPressCancel);
        pressHandle.OnCancelPressEvent.AddListener(_onPressCancel);
    }

    protected override void OnDisable()
    {
        if (!pressHandle.IsAlive()) return;
        if (_onPress != null) pressHandle!.OnPressEvent.RemoveListener(_onPress);
        if (_onPressCancel != null) pressHandle!.OnCancelPressEvent.RemoveListener(_onPressCancel);
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);

    protected virtual void OnPress()
    {
    }

    protected virtual void OnPressCancel()
    {
    }

    public void OnDoorPress()
    {
        if (!isStandUp) return;
        isPress = true;
        StopMove();
        enemy?.PressDoor();
    }

    public void OnDoorCancelPress()
    {
        if (!isStandUp) return;
        isPress = false;
        enemy?.CancelPress();
    }

    public void StopMove()
    {
        if (!enemy.IsAlive()) return;
        enemy!.SetMoveInput(0f);
        enemy.OnUpdate();
    }

    /// <summary>
    /// Puts the real door where the creature stands, 0.6 above the door's own resting height (so calling it again
    /// does not raise it further), facing the creature's way.
    /// </summary>
    public void SyncRealDoorPosition()
    {
        if (!door.IsAlive() || !enemy.IsAlive())
        {
            if (!_warnedDoor) LogConsole.Warning($"[{nameof(DoorCtrl)}] {(door.IsAlive() ? nameof(enemy) : nameof(door))} is not set in {Name}");
            _warnedDoor = true;
            return;
        }
        _doorRest ??= door!.Position;
        door!.Position = new Vector2(enemy!.Transform.Position.X, _doorRest.Value.Y + RaisedBy);
        // The creature faces right while its x scale is positive; the real door turns to match.
        var facingRight = enemy.Transform.LocalScale.X > 0f;
        var s = door.LocalScale;
        door.LocalScale = new Vector2(facingRight ? MathF.Abs(s.X) : -MathF.Abs(s.X), s.Y);
    }

    public void OnPlayerRightMove(PlayerRightMoveEvent e) => Move(1f);

    public void OnPlayerLeftMove(PlayerLeftMoveEvent e) => Move(-1f);

    public void OnPlayerMoveCancel(PlayerMoveCancelEvent e) => StopMove();

    public void OnPlayerJump(PlayerJumpEvent e)
    {
        if (enemy.IsAlive() && !isPress && canMove) enemy!.TriggerJump();
    }

    public void OnGamePause(GamePauseEvent e) => isPause = true;

    public void OnGameResume(GameResumeEvent e) => isPause = false;

    private void Move(float dir)
    {
        if (!isPress && canMove && enemy.IsAlive()) enemy!.SetMoveInput(dir);
    }

    protected override void Update()
    {
        if (enemy.IsAlive()) enemy!.OnUpdate();
    }
}
