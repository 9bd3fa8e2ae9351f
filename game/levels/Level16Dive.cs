using Engine;
using Engine.Tweens;
using Game.Events;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// The level-16 script: the dive button's events set the character's dive flag; the panel's dive button appears 2 s
/// of real time after the level starts; and the level's wiring can play a one-time dip of the character
/// (<see cref="PlayAnim"/>). Main thread only.
/// </summary>
public class Level16Dive : Behaviour
{
    public const string DownButtonPath = "Root/down_btn";
    public const float ShowDelay = 2f;
    private const float PanelRetry = 0.1f;

    public ActorCtrl? actor;
    public bool isFirstEnter;
    public Transform? downBtn;
    private EventSubscriber? _subscriber;
    private Action<PlayerDiveEvent>? _onDive;

    protected override void Awake() => AddListener();

    public virtual void AddListener()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onDive ??= OnPlayerDive);
    }

    protected override void Start()
    {
        if (!actor.IsAlive()) actor = GameObject.FindFirstOfType<ActorCtrl>();
        downBtn = FindDownButton();
        ShowDiveButton().Forget();
    }

    public void OnPlayerDive(PlayerDiveEvent e)
    {
        if (actor.IsAlive()) actor!.isDive = e.isDown;
    }

    /// <summary>Hides the dive button, waits 2 s of unscaled time (a pause does not stretch them), shows it.</summary>
    public async Task ShowDiveButton()
    {
        var ct = DestroyToken;
        // The panel may open after the level; look for it again every 0.1 s.
        while (!downBtn.IsAlive())
        {
            await FrameTask.Delay(PanelRetry, true, ct);
            downBtn = FindDownButton();
        }
        downBtn!.GameObject.SetActive(false);
        await FrameTask.Delay(ShowDelay, true, ct);
        if (!downBtn.IsAlive()) return;
        // The panel's entrance hides its buttons by scale and grows back only those shown at the time: the dive
        // button, hidden then, comes back at full size.
        downBtn.LocalScale = System.Numerics.Vector2.One;
        downBtn.GameObject.SetActive(true);
    }

    /// <summary>Scene wiring: the first call stops the character and dips it to local y −6 and back, then frees it.</summary>
    public void PlayAnim(Collider2D? other)
    {
        if (isFirstEnter || !actor.IsAlive()) return;
        isFirstEnter = true;
        var a = actor!;
        a.StopMoving();
        a.Transform.TweenLocalMoveY(-6f, 1f).WithEase(Ease.OutQuad).WithLoops(2, LoopMode.Yoyo)
            .WhenCompleted(() => { if (a.IsAlive()) a.canMove = true; });
    }

    /// <summary>The dive button of the open gameplay panel: the panel that carries the dive binding.</summary>
    private static Transform? FindDownButton()
    {
        var panel = GameObject.FindFirstOfType<GamePlayPanel_PlayerDive>(true);
        return panel != null ? panel.Transform.Find(DownButtonPath) : null;
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);
}
