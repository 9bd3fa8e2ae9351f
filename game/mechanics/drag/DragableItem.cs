using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Lets the player move the object with a finger in world space. The first touch that begins on the object (its
/// collider or a child's, or within <see cref="fallbackPickRadius"/> of its position) grabs it; the object then
/// follows that finger, optionally held inside a drag area, inside the screen, on one axis or behind a dead zone.
/// Drag start, every step that moved it and drag end are raised as scene events. Works whatever the play state or
/// time scale, and also under UI. Runs every frame on the main thread.
/// </summary>
public class DragableItem : Behaviour, ITapReceiver
{
    public bool enableDrag = true;
    public bool clampToScreen;
    public bool keepZPosition = true;
    public Camera? targetCamera;
    public bool limitDragArea;
    public Vector2 dragAreaCenter;
    public Vector2 dragAreaSize = new(1f, 1f);
    public bool limitX;
    public bool limitY;
    public Vector2 dragOffset;
    public float minMoveLimit;
    public SceneEvent<Transform> onDragStartEvent = new();
    public SceneEvent<Transform> onDragUpdateEvent = new();
    public SceneEvent<Transform> onDragEndEvent = new();
    public float fallbackPickRadius = 1f;

    [NonSerialized] public bool isDragging;
    [NonSerialized] public Vector3 offset;
    [NonSerialized] public Vector3 dragStartPosition;
    [NonSerialized] public float originalZ;
    [NonSerialized] public Camera? mainCamera;

    protected override void Awake()
    {
        mainCamera = targetCamera.IsAlive() ? targetCamera : Camera.main ?? GameObject.FindFirstOfType<Camera>();
        // Objects of this world lie on the plane z = 0.
        originalZ = 0f;
    }

    protected override void Update()
    {
        if (!enableDrag || !mainCamera.IsAlive()) return;
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (IsTouchOnObject(touch.Position)) BeginDrag(touch.Position);
                break;
            case TouchPhase.Moved:
                if (isDragging) DragStep(touch.Position);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (isDragging)
                {
                    isDragging = false;
                    OnDragEnd();
                }
                break;
        }
    }

    private Vector3 Position3 => new(Transform.Position, originalZ);

    private void BeginDrag(Vector2 screen)
    {
        isDragging = true;
        var pos = Position3;
        offset = pos - ScreenToWorldPosition(screen);
        dragStartPosition = pos;
        OnDragStart();
    }

    private void DragStep(Vector2 screen)
    {
        var w = ScreenToWorldPosition(screen);
        var x = w.X + offset.X + dragOffset.X;
        var y = w.Y + offset.Y + dragOffset.Y;
        var z = keepZPosition ? originalZ : w.Z + offset.Z;

        if (limitDragArea)
        {
            var half = dragAreaSize * 0.5f;
            x = Math.Clamp(x, MathF.Min(dragAreaCenter.X - half.X, dragAreaCenter.X + half.X), MathF.Max(dragAreaCenter.X - half.X, dragAreaCenter.X + half.X));
            y = Math.Clamp(y, MathF.Min(dragAreaCenter.Y - half.Y, dragAreaCenter.Y + half.Y), MathF.Max(dragAreaCenter.Y - half.Y, dragAreaCenter.Y + half.Y));
        }

        if (clampToScreen && mainCamera.IsAlive())
        {
            var s = mainCamera!.WorldToScreenPoint(new Vector3(x, y, z));
            s.X = Math.Clamp(s.X, 0f, Screen.width);
            s.Y = Math.Clamp(s.Y, 0f, Screen.height);
            var back = mainCamera.ScreenToWorldPoint(s);
            x = back.X;
            y = back.Y;
            z = keepZPosition ? originalZ : back.Z;
        }

        var current = Transform.Position;
        if (limitX) x = current.X;
        if (limitY) y = current.Y;

        if (minMoveLimit > 0f && Vector2.Distance(new Vector2(x, y), new Vector2(dragStartPosition.X, dragStartPosition.Y)) < minMoveLimit)
            return;

        Transform.Position = new Vector2(x, y);
        OnDragUpdate();
    }

    /// <summary>The world point under a screen point, on the object's depth; zero without a camera.</summary>
    public Vector3 ScreenToWorldPosition(Vector2 screen)
    {
        if (!mainCamera.IsAlive()) return Vector3.Zero;
        var depth = MathF.Abs(mainCamera!.Z - originalZ);
        return mainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    /// <summary>Whether a touch at the screen point grabs the object: its own or a child's collider, else near its position.</summary>
    public bool IsTouchOnObject(Vector2 screen)
    {
        var world = ScreenToWorldPosition(screen);
        var w2 = new Vector2(world.X, world.Y);
        var hit = TapQuery.First(w2);
        if (hit != null && hit.Transform.IsChildOf(Transform)) return true;
        // The world has no 3D colliders, so the camera-ray test of a 3D scene has nothing to find here.
        return Vector2.Distance(w2, Transform.Position) <= fallbackPickRadius;
    }

    public bool IsMouseOnObject(Vector2 screen) => IsTouchOnObject(screen);

    public bool IsDragging() => isDragging;

    public void SetEnableDrag(bool enable)
    {
        enableDrag = enable;
        if (!enable && isDragging)
        {
            isDragging = false;
            OnDragEnd();
        }
    }

    public void SetDragArea(Vector2 center, Vector2 size)
    {
        dragAreaCenter = center;
        dragAreaSize = size;
        limitDragArea = true;
    }

    public void ClearDragArea() => limitDragArea = false;

    public void EndDrag()
    {
        if (!isDragging) return;
        isDragging = false;
        OnDragEnd();
    }

    protected virtual void OnDragStart() => onDragStartEvent.Invoke(Transform);
    protected virtual void OnDragUpdate() => onDragUpdateEvent.Invoke(Transform);
    protected virtual void OnDragEnd() => onDragEndEvent.Invoke(Transform);
}
