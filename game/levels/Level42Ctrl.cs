using System.Numerics;
using Engine;
using Game.Events;
using Game.Play;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// The level-42 script: the balloons and the door they carry are frozen (not simulated) at the start and come
/// alive a second of real time after the gameplay panel's controls are back. The item event with id 1 (the pause
/// button of the level's panel sends it) freezes them again and takes the door's collider and body away, so the
/// door stays where it is. A tap can spawn a copy of the knock effect where the finger is. Main thread only.
/// </summary>
public class Level42Ctrl : Behaviour
{
    public const int PauseEventId = 1;
    public const float StartDelay = 1f;

    public Rigidbody2D? door;
    public Rigidbody2D?[]? ballons;
    public ParticleSystem? knock;
    public Camera? mainCamera;
    private EventSubscriber? _subscriber;
    private Action<OnTiggerItemEvent>? _onEvent;
    private bool _frozen;

    /// <summary>True once the item event has frozen the puzzle for the rest of the level.</summary>
    public bool IsFrozen => _frozen;

    protected override void Start()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onEvent ??= OnEventTrigger);
        SwitchBallonsSimulated(false);
        WaitingForPlay().Forget();
    }

    /// <summary>Switches the physics of the balloons and of the door on or off; an empty balloon slot is skipped.</summary>
    public void SwitchBallonsSimulated(bool isOpen)
    {
        if (ballons != null)
            foreach (var b in ballons)
                if (b.IsAlive()) b!.Simulated = isOpen;
        if (door.IsAlive()) door!.Simulated = isOpen;
    }

    /// <summary>
    /// Once the pause button can be pressed, one second of real time, then the balloons fly, unless the puzzle was
    /// frozen meanwhile. After a loss or a reset the level is rebuilt at once while the new panel's buttons still
    /// wait their second and pop in: counted from the level's start, the second ran out before the pause button
    /// could be pressed, and the level could not be won again.
    /// </summary>
    public async Task WaitingForPlay()
    {
        if (!PlayCtrl.AreControlsReady) await FrameTask.WaitUntil(static () => PlayCtrl.AreControlsReady, DestroyToken);
        await FrameTask.Delay(StartDelay, true, DestroyToken);
        if (!_frozen) SwitchBallonsSimulated(true);
    }

    public void OnEventTrigger(OnTiggerItemEvent e)
    {
        if (e.EventId != PauseEventId) return;
        _frozen = true;
        SwitchBallonsSimulated(false);
        if (!door.IsAlive()) return;
        var go = door!.GameObject;
        var col = go.GetComponent<Collider2D>();
        if (col != null) GameObject.Destroy(col);
        GameObject.Destroy(door);
    }

    /// <summary>Scene wiring: a copy of the knock effect under the level, where the first finger (or the mouse) is.</summary>
    public void PlayKnock()
    {
        if (!knock.IsAlive())
        {
            LogConsole.Warning("[Level42Ctrl] 'knock' is not set; no tap effect");
            return;
        }
        var cam = mainCamera.IsAlive() ? mainCamera : Camera.main;
        if (cam == null) return;
        var screen = Input.touchCount > 0 ? Input.GetTouch(0).Position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var world = cam.ScreenToWorldPoint(screen);
        var copy = GameObject.Instantiate(knock!.GameObject, Transform);
        copy.SetActive(true);
        copy.Transform.Position = world;
        copy.GetComponent<ParticleSystem>()?.Play();
        LogConsole.Info("--------------- Play knock");
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);
}
