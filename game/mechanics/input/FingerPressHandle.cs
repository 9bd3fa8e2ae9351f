using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A button of the scene that any finger can hold: a finger (or, with no touches, the mouse) going down on the
/// object's own colliders starts a press (<see cref="OnPressEvent"/>), and the press lasts until that same finger
/// lifts (<see cref="OnCancelPressEvent"/>), whatever other fingers do meanwhile, so two such buttons can be held
/// with two fingers at once. A press that has started is not tested against the object again. Runs every frame
/// on the main thread.
/// </summary>
public class FingerPressHandle : Behaviour, ITapReceiver
{
    private const int NoFinger = int.MinValue;
    private const int MouseFinger = -1;

    public Camera? raycastCamera;
    public SceneEvent OnPressEvent = new();
    public SceneEvent OnCancelPressEvent = new();
    [NonSerialized] public bool isPressing;

    private int _finger = NoFinger;

    /// <summary>The finger holding the press, or none.</summary>
    public int PressingFinger => _finger;

    protected override void Update()
    {
        if (isPressing)
        {
            if (!StillDown(_finger)) Release();
            return;
        }
        var n = Input.touchCount;
        for (var i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began || !Hits(t.Position)) continue;
            Press(t.FingerId);
            return;
        }
        if (n == 0 && Input.GetMouseButtonDown(0))
        {
            var m = Input.mousePosition;
            if (Hits(new Vector2(m.X, m.Y))) Press(MouseFinger);
        }
    }

    protected override void OnDisable()
    {
        if (isPressing) Release();
    }

    private static bool StillDown(int finger)
    {
        if (finger == MouseFinger) return Input.GetMouseButton(0);
        var n = Input.touchCount;
        for (var i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == finger) return t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled;
        }
        return false;
    }

    private bool Hits(Vector2 screen)
    {
        var cam = raycastCamera.IsAlive() ? raycastCamera : Camera.main;
        if (cam == null) return false;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        var hit = TapQuery.First(new Vector2(world.X, world.Y));
        return hit != null && hit.Transform.IsChildOf(Transform);
    }

    private void Press(int finger)
    {
        _finger = finger;
        isPressing = true;
        OnPressEvent?.Invoke();
    }

    private void Release()
    {
        _finger = NoFinger;
        isPressing = false;
        OnCancelPressEvent?.Invoke();
    }
}
