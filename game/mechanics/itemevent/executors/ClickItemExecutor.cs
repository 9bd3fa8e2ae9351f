using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game.ItemEvent;

/// <summary>
/// Runs its handles when <see cref="Target"/>'s collider is tapped. It is armed when created; a tap starts a run,
/// and the tap is re-armed on the update that finds the run over; taps during a run are not examined. While the
/// last requested play state is not "PLAYING" it does nothing at all, so a run in progress is frozen too.
/// Only the collider that the point query reports counts (another collider over the target hides it); UI over the
/// point does not block the tap. <see cref="Execute"/> of this executor only re-arms it.
/// </summary>
public class ClickItemExecutor : BaseItemExecutor, ITapReceiver
{
    private const int MaxTouches = 3;

    public GameObject? Target;
    public Camera? mainCamera;
    [NonSerialized] public bool isClickTaskDone;

    private readonly List<Vector2> _inputPositions = new(4);
    private EventSubscriber? _subscriber;
    private bool _isPause;

    protected override void Awake() => Execute();

    protected override void Start()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe<SwitchGameStateEvent>(OnSwitchGameState);
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);

    private void OnSwitchGameState(SwitchGameStateEvent e) => _isPause = e.NewState != "PLAYING";

    /// <summary>Arms the tap (and finds the main camera when none is set); never starts a run.</summary>
    public override void Execute()
    {
        isClickTaskDone = false;
        if (!mainCamera.IsAlive()) mainCamera = Camera.main;
    }

    public override void OnUpdate()
    {
        if (_isPause) return;
        if (isClickTaskDone)
        {
            base.OnUpdate();
            if (!isRunning) isClickTaskDone = false;
            return;
        }
        if (CheckClick())
        {
            isClickTaskDone = true;
            base.Execute();
        }
    }

    /// <summary>Whether this frame holds a new touch or click on <see cref="Target"/>.</summary>
    public virtual bool CheckClick()
    {
        if (!mainCamera.IsAlive() || !Target.IsAlive()) return false;

        _inputPositions.Clear();
        var touches = Input.touchCount;
        if (touches > 0)
        {
            var n = Math.Min(touches, MaxTouches);
            for (var i = 0; i < n; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.Phase == TouchPhase.Began) _inputPositions.Add(touch.Position);
            }
        }
        if (Input.GetMouseButtonDown(0))
        {
            var mouse = Input.mousePosition;
            _inputPositions.Add(new Vector2(mouse.X, mouse.Y));
        }
        if (_inputPositions.Count == 0) return false;

        for (var i = 0; i < _inputPositions.Count; i++)
        {
            var world = mainCamera!.ScreenToWorldPoint(_inputPositions[i]);
            var hit = TapQuery.First(world, PhysicsWorld.DefaultQueryLayers);
            if (hit != null && hit.GameObject == Target) return true;
        }
        return false;
    }
}
