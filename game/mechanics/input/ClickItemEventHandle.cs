using System.Numerics;
using Engine;
using Game.Events;
using Velk.EventSystem;

namespace Game;

/// <summary>
/// A tap (or left click) on the 2D collider of its own object raises <see cref="OnClickEvent"/> with the tapped
/// transform and the world point. Taps can be limited in number (<see cref="maxClickCount"/>, negative for no limit)
/// and are ignored while the last requested play state is not "PLAYING". Only the first collider the point query
/// reports counts (a bare sensing trigger over it is passed through, see <see cref="TapQuery"/>); UI over the point
/// does not block the tap. Runs every frame on the main thread.
/// </summary>
public class ClickItemEventHandle : Behaviour, ITapReceiver
{
    public bool enableClick = true;
    public int maxClickCount = -1;
    public bool multiplyInputCheck;
    public SceneEvent<Transform, Vector2> OnClickEvent = new();
    public int clickCount;
    [NonSerialized] public Transform? currentClicker;
    private EventSubscriber? _subscriber;
    private bool _isPause;
    private Action<SwitchGameStateEvent>? _onState;

    public bool IsPause => _isPause;

    protected override void Start()
    {
        EventsUtils.ResetEvents(ref _subscriber);
        _subscriber!.Subscribe(_onState ??= e => _isPause = e.NewState != "PLAYING");
    }

    protected override void OnDestroy() => EventsUtils.ResetEvents(ref _subscriber);

    public void SetEnableClick(bool enable) => enableClick = enable;
    public void ResetClickCount() => clickCount = 0;
    public int GetClickCount() => clickCount;

    protected override void Update()
    {
        if (!enableClick || _isPause || (maxClickCount >= 0 && clickCount >= maxClickCount)) return;
        var camera = Camera.main;
        if (camera == null) return;
        if (Input.GetMouseButtonDown(0))
        {
            TryClickAtScreenPosition(camera, Input.mousePosition);
            return;
        }
        var touches = Input.touchCount;
        if (touches <= 0) return;
        var n = Math.Min(touches, multiplyInputCheck ? 3 : 1);
        for (var i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            if (TryClickAtScreenPosition(camera, new Vector3(touch.Position, 0f))) return;
        }
    }

    /// <summary>The tap test of one screen point; true when it hit this object's collider and was counted.</summary>
    public bool TryClickAtScreenPosition(Camera? camera, Vector3 screenPosition)
    {
        if (!camera.IsAlive()) return false;
        var world = camera!.ScreenToWorldPoint(screenPosition);
        var point = new Vector2(world.X, world.Y);
        var hit = TapQuery.First(point, PhysicsWorld.DefaultQueryLayers);
        if (hit == null || hit.GameObject != GameObject) return false;
        currentClicker = hit.Transform;
        clickCount++;
        OnClickEvent?.Invoke(currentClicker, point);
        return true;
    }
}
