using Engine;
using Game.Events;
using Velk.EventSystem;
using Velk.Logger;

namespace Game.Level;

/// <summary>
/// The root component of a level object. It turns the move and jump events into the player character's input,
/// decides success (the door was reached, or a level script said so) and failure (the character died, a trap
/// killed it, it fell into a fail area), and then runs the character's per-frame step. Subscriptions start at
/// the first frame. Once decided the level stays decided: the play controller destroys it and loads a fresh one.
/// Main thread only.
/// </summary>
public class BaseLevelCtrl : Behaviour, IDebuger, IEventSender
{
    public const float TrapFailDelay = 1.5f;
    public const float FailAreaDelay = 0.2f;
    public const float RestartDelay = 0.5f;

    public LayerMask FailLayer;
    public ActorCtrl? actor;
    public SuccessAnimCtrl? successAnim;
    public string gamePlayPanelName = "GamePlayPanel_000";
    private EventSubscriber? _subscriber;
    [Stored] protected bool isFailed;
    [Stored] protected bool isPause;
    [Stored] protected bool isFinished;

    private Action? _successCallback;
    private Action<PlayerRightMoveEvent>? _onRight;
    private Action<PlayerLeftMoveEvent>? _onLeft;
    private Action<PlayerMoveCancelEvent>? _onCancel;
    private Action<PlayerJumpEvent>? _onJump;
    private Action<GamePauseEvent>? _onPause;
    private Action<GameResumeEvent>? _onResume;
    private Action<OnTriggerTrapEvent>? _onTrap;
    private Action<OnTriggerFailAreaEvent>? _onFailArea;

    public bool IsActorEnterDoor { get; set; }
    public bool ActorCtrlable { get; set; }
    public ActorCtrl? Actor => actor;
    public string GamePlayPanelName => gamePlayPanelName;

    /// <summary>True once success or failure has been decided (or a trap is being played out).</summary>
    public bool IsFinished => isFinished;
    public bool IsPause => isPause;

    protected override void Awake()
    {
        // Only this level's own actor: the old level's, about to be destroyed, may still be in the scene.
        if (actor == null) actor = GetComponentInChildren<ActorCtrl>(true);
        ActorCtrlable = true;
    }

    protected override void Start()
    {
        AddListener();
        isPause = false;
    }

    public virtual void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        var s = _subscriber!;
        s.Subscribe(_onRight ??= OnPlayerRightMove);
        s.Subscribe(_onLeft ??= OnPlayerLeftMove);
        s.Subscribe(_onCancel ??= OnPlayerMoveCancel);
        s.Subscribe(_onJump ??= OnPlayerJump);
        s.Subscribe(_onPause ??= _ => isPause = true);
        s.Subscribe(_onResume ??= _ => isPause = false);
        s.Subscribe(_onTrap ??= _ => TriggerTrap(TrapFailDelay).Forget());
        s.Subscribe(_onFailArea ??= _ => TriggerFailArea().Forget());
    }

    public virtual bool IsSuccess() => IsActorEnterDoor;

    public virtual bool IsFail() => isFailed;

    public virtual void CheckFinished()
    {
        if (IsSuccess())
        {
            StopActor();
            isFinished = true;
            PlaySuccess();
        }
        else if (IsFail() || (actor != null && actor.IsDied))
        {
            StopActor();
            isFinished = true;
            Restart().Forget();
        }
    }

    public virtual void DestroyLevel()
    {
        if (GameObject.IsAlive()) Destroy(GameObject);
    }

    /// <summary>A level script declares success: decided in this call, even while paused.</summary>
    public void SuccessStrightly()
    {
        IsActorEnterDoor = true;
        CheckFinished();
    }

    public void SetCtrlable(bool isOpen) => ActorCtrlable = isOpen;

    /// <summary>The door's trigger: only an object on the layer "Actor" enters it.</summary>
    public void OnActorTrigger2D(Collider2D? other)
    {
        if (other == null || !other.IsAlive()) return;
        if (Layers.LayerToName(other.GameObject.Layer) == "Actor") IsActorEnterDoor = true;
    }

    protected override void Update()
    {
        if (isFinished || isPause) return;
        CheckFinished();
        actor?.OnUpdate();
    }

    private void StopActor()
    {
        if (actor == null) return;
        actor.SetMoveInput(0f);
        actor.UpdateAnimation();
    }

    private void PlaySuccess()
    {
        if (successAnim == null)
        {
            this.DispatchEvent(Witness<SwitchGameStateEvent>._, "SUCCESS");
            return;
        }
        actor?.StopMoving();
        successAnim.Play(_successCallback ??= () => this.DispatchEvent(Witness<SwitchGameStateEvent>._, "SUCCESS"));
    }

    private async Task Restart()
    {
        // Tied to the level's life: a level left during the wait announces no restart.
        await FrameTask.Delay(RestartDelay, false, DestroyToken);
        this.DispatchEvent(Witness<GameResetEvent>._, GameResetType.Failed);
    }

    private async Task TriggerTrap(float wait)
    {
        // A trap after the level was decided changes nothing.
        if (isFinished) return;
        isFinished = true;
        actor?.Die();
        if (wait > 0f) await FrameTask.Delay(wait, false, DestroyToken);
        CheckFinished();
    }

    private async Task TriggerFailArea()
    {
        if (isFinished) return;
        isFinished = true;
        await FrameTask.Delay(FailAreaDelay, false, DestroyToken);
        isFailed = true;
        CheckFinished();
    }

    // Moves and jumps wait while play is paused; a cancel always goes through, so a release is never lost.
    private void OnPlayerRightMove(PlayerRightMoveEvent e)
    {
        if (!ActorCtrlable || actor == null || isPause) return;
        actor.xInput = actor.canMove ? 1f : 0f;
    }

    private void OnPlayerLeftMove(PlayerLeftMoveEvent e)
    {
        if (!ActorCtrlable || actor == null || isPause) return;
        actor.xInput = actor.canMove ? -1f : 0f;
    }

    private void OnPlayerMoveCancel(PlayerMoveCancelEvent e)
    {
        if (!ActorCtrlable || actor == null) return;
        actor.SetMoveInput(0f);
        actor.UpdateAnimation();
    }

    private void OnPlayerJump(PlayerJumpEvent e)
    {
        if (isPause) return;
        actor?.TriggerJump();
    }

    protected override void OnDestroy()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        if (actor != null && actor.IsAlive()) actor.xInput = 0f;
    }
}
