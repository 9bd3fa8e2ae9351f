using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A finger (or left mouse button) that goes down on a 2D collider tagged <see cref="targetTag"/> (and, when set,
/// belonging to <see cref="targetTransform"/> or below it) starts a press (<see cref="OnPressEvent"/>); lifting a
/// finger or the button ends it (<see cref="OnCancelPressEvent"/>). A press is not re-tested while it lasts. Runs
/// every frame, whatever the play state, on the main thread.
/// </summary>
public class PressItemEventHandle : Behaviour, ITapReceiver
{
    public string targetTag = "enemy";
    public Transform? targetTransform;
    public int maxTouchCount = 1;
    public Camera? raycastCamera;
    public SceneEvent OnPressEvent = new();
    public SceneEvent OnCancelPressEvent = new();
    public bool isPressing;
    private readonly List<Vector2> _inputPositions = new(4);

    public void SetTargetTag(string tag) => targetTag = tag;
    public void SetTargetTransform(Transform? target) => targetTransform = target;

    public void TriggerPress() => OnPress();
    public void TriggerCancelPress() => OnCancelPress();

    protected override void Update()
    {
        _inputPositions.Clear();
        var release = false;
        var newInput = false;

        if (Input.GetMouseButtonDown(0))
        {
            AddMouse();
            newInput = true;
        }
        else if (Input.GetMouseButtonUp(0)) release = true;
        else if (Input.GetMouseButton(0) && !isPressing)
        {
            // A button held down and moved onto the target starts a press there.
            AddMouse();
            newInput = true;
        }

        var touches = Input.touchCount;
        if (touches > 0)
        {
            var n = Math.Min(Math.Clamp(maxTouchCount, 1, 3), touches);
            for (var i = 0; i < n; i++)
            {
                var phase = Input.GetTouch(i).Phase;
                if (phase is TouchPhase.Ended or TouchPhase.Canceled) release = true;
            }
            if (!isPressing)
            {
                for (var i = 0; i < n; i++)
                {
                    var t = Input.GetTouch(i);
                    if (t.Phase != TouchPhase.Began) continue;
                    _inputPositions.Add(t.Position);
                    newInput = true;
                }
            }
        }

        if (release && isPressing)
        {
            OnCancelPress();
            return;
        }
        if (!newInput || isPressing || _inputPositions.Count == 0) return;
        for (var i = 0; i < _inputPositions.Count; i++)
        {
            if (!RaycastHitTarget(_inputPositions[i])) continue;
            OnPress();
            return;
        }
    }

    private void AddMouse()
    {
        var m = Input.mousePosition;
        _inputPositions.Add(new Vector2(m.X, m.Y));
    }

    /// <summary>Whether the first collider under the screen point is a target of this handle.</summary>
    public bool RaycastHitTarget(Vector2 screenPosition)
    {
        var camera = raycastCamera.IsAlive() ? raycastCamera : Camera.main;
        if (camera == null) return false;
        // The camera's plane lies on the near side of the world, so no extra near-clip depth is needed.
        var world = camera.ScreenToWorldPoint(new Vector3(screenPosition, 0f));
        var hit = TapQuery.First(new Vector2(world.X, world.Y), PhysicsWorld.DefaultQueryLayers);
        if (hit == null) return false;
        var go = hit.GameObject;
        if (!go.CompareTag(targetTag ?? "")) return false;
        if (!targetTransform.IsAlive()) return true;
        return go.Transform == targetTransform || go.Transform.IsChildOf(targetTransform);
    }

    private void OnPress()
    {
        isPressing = true;
        OnPressEvent?.Invoke();
    }

    private void OnCancelPress()
    {
        isPressing = false;
        OnCancelPressEvent?.Invoke();
    }
}
