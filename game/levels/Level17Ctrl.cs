using Engine;
using Engine.Tweens;
using Game.Events;
using Game.Scripts.Common;
using Velk.EventSystem;
using Velk.Logger;

namespace Game;

/// <summary>
/// The level-17 script: a dog walks in from the right when the character enters its zone, barks once the
/// character passes a first marker (again every <see cref="barkInterval"/> seconds) and gives chase past a second
/// marker, jumping whenever the player jumps. Tapping the start door opens it; the chasing dog that reaches it
/// vanishes into it. Timed steps run on game time and end with the level object.
/// </summary>
public class Level17Ctrl : Behaviour, IDebuger
{
    public enum EnemyState
    {
        idle = 0,
        enter = 1,
        waiting = 2,
        tracking = 3,
    }

    public const float EntryWalkSeconds = 0.8f;
    public const float SoundVolume = 0.4f;

    public ActorCtrl? actor;
    public DogEnemyCtrl? enemy;
    public ActorSpineCtrl? startDoor;
    public Transform? BarkDistance;
    public Transform? TrackDistance;
    public string barkSfxTag = "bark";
    public float barkInterval = 2f;
    public bool canEnterDoor;
    public float nextBarkTime;
    public EnemyState state = EnemyState.idle;
    public ActorDestroyAnimHandle? animHandle;
    private EventSubscriber? _subscriber;
    private Tween _tween = default;

    private bool _entering;
    private bool _missing;
    private Action<PlayerJumpEvent>? _onJump;
    private Action<GamePauseEvent>? _onPause;
    private Action<GameResumeEvent>? _onResume;

    protected override void Awake()
    {
        if (!animHandle.IsAlive()) animHandle = GetComponent<ActorDestroyAnimHandle>();
    }

    protected override void Start()
    {
        var missing = !actor.IsAlive() ? nameof(actor)
            : !enemy.IsAlive() ? nameof(enemy)
            : !BarkDistance.IsAlive() ? nameof(BarkDistance)
            : !TrackDistance.IsAlive() ? nameof(TrackDistance)
            : null;
        if (missing == null) return;
        LogConsole.Warning($"[Level17Ctrl] {missing} is not set; the dog stays away");
        _missing = true;
        Enabled = false;
    }

    /// <summary>Scene wiring: the character entered the dog's zone. The dog walks in once; a later entry changes nothing.</summary>
    public void ShowEnemy(Collider2D? other)
    {
        if (_missing || _entering || state != EnemyState.idle || !enemy.IsAlive()) return;
        _entering = true;
        StartAnim1().Forget();
    }

    public async Task StartAnim1()
    {
        var dog = enemy;
        if (!dog.IsAlive()) return;
        dog!.SetMoveInput(-1f);
        try
        {
            await FrameTask.Delay(EntryWalkSeconds, false, DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!dog.IsAlive() || !ReferenceEquals(dog, enemy) || state != EnemyState.idle) return;
        dog.SetMoveInput(0f);
        state = EnemyState.enter;
    }

    protected override void Update()
    {
        if (!enemy.IsAlive())
        {
            enemy = null;
            return;
        }
        enemy!.OnUpdate();
        if (state == EnemyState.enter) TriggerBark();
        if (state == EnemyState.waiting)
        {
            TriggerEnemy();
            TryPlayWaitingBark();
        }
    }

    public void TriggerBark()
    {
        if (!Ready()) return;
        if (actor!.Transform.LocalPosition.X > BarkDistance!.LocalPosition.X)
        {
            enemy!.Bark();
            state = EnemyState.waiting;
            nextBarkTime = Time.time + barkInterval;
        }
        else enemy!.StopBark();
    }

    private void TryPlayWaitingBark()
    {
        if (string.IsNullOrEmpty(barkSfxTag) || barkInterval <= 0f || Time.time < nextBarkTime) return;
        AudioManager.PlaySound(barkSfxTag, SoundVolume, randomPitch: true);
        nextBarkTime = Time.time + barkInterval;
    }

    public void TriggerEnemy()
    {
        if (!Ready() || actor!.Transform.LocalPosition.X <= TrackDistance!.LocalPosition.X) return;
        enemy!.StopBark();
        AddListener();
        enemy.SetMoveInput(-1f);
        state = EnemyState.tracking;
        actor.isDash = true;
    }

    public virtual void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onJump ??= _ => { if (enemy.IsAlive()) enemy!.TriggerJump(); });
        _subscriber.Subscribe(_onPause ??= _ => { if (enemy.IsAlive()) enemy!.xInput = 0f; });
        _subscriber.Subscribe(_onResume ??= _ => { if (enemy.IsAlive()) enemy!.SetMoveInput(-1f); });
    }

    /// <summary>Scene wiring: a tap on the start door opens it, once.</summary>
    public void OnStartDoorClick()
    {
        if (canEnterDoor) return;
        canEnterDoor = true;
        if (startDoor.IsAlive()) startDoor!.PlayAnimation("door_open", false, true);
        else LogConsole.Warning("[Level17Ctrl] startDoor is not set; the door opens unseen");
    }

    /// <summary>Scene wiring: something entered the start door's trigger; the dog, once the door is open, vanishes into it.</summary>
    public void OnTriggerEnemyEnterDoor(Collider2D? other)
    {
        if (!enemy.IsAlive() || !canEnterDoor || other == null || !other.IsAlive() || !other.GameObject.CompareTag("enemy")) return;
        var dog = enemy!;
        dog.SetMoveInput(0f);
        if (dog.GetComponent<Collider2D>() is { } body) body.Enabled = false;
        if (animHandle.IsAlive()) animHandle!.PlayDestroy();
        else
        {
            LogConsole.Warning("[Level17Ctrl] animHandle is not set; the dog is removed at once");
            Destroy(dog.GameObject);
        }
        if (actor.IsAlive()) actor!.isDash = false;
        AudioManager.PlaySound("enterDoor", SoundVolume);
        enemy = null;
        // A dog that has gone no longer follows the player's jumps or the pauses.
        EventsUtils.ResetEvents(ref _subscriber);
    }

    private bool Ready() => !_missing && enemy.IsAlive() && actor.IsAlive() && BarkDistance.IsAlive() && TrackDistance.IsAlive();

    protected override void OnDestroy()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        if (_tween.IsActive) _tween.Kill();
    }
}
