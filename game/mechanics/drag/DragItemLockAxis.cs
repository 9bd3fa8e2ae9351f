using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A light drag by mouse button 0 (touch 0 arrives as the mouse button too): a press whose point query, limited to
/// <see cref="pickLayerMask"/>, finds the object or a child grabs it, and the object follows the pointer with
/// either axis optionally locked. Raises no events. Runs every frame on the main thread.
/// </summary>
public class DragItemLockAxis : Behaviour, ITapReceiver
{
    public bool canDrag = true;
    public bool lockHorizontal;
    public bool lockVertical;
    public LayerMask pickLayerMask = LayerMask.Everything;
    public Camera? targetCamera;

    [NonSerialized] public bool isDragging;
    [NonSerialized] public Vector3 dragOffsetWorld;

    protected override void Awake()
    {
        if (!targetCamera.IsAlive()) targetCamera = Camera.main ?? GameObject.FindFirstOfType<Camera>();
    }

    protected override void Update()
    {
        if (!targetCamera.IsAlive()) return;
        if (Input.GetMouseButtonDown(0)) TryBeginDrag();
        if (Input.GetMouseButton(0) && isDragging && canDrag)
        {
            var p = PointerWorld();
            var current = Transform.Position;
            Transform.Position = new Vector2(
                lockHorizontal ? current.X : p.X + dragOffsetWorld.X,
                lockVertical ? current.Y : p.Y + dragOffsetWorld.Y);
        }
        if (Input.GetMouseButtonUp(0)) isDragging = false;
    }

    private void TryBeginDrag()
    {
        if (!canDrag)
        {
            isDragging = false;
            return;
        }
        var mouse = Input.mousePosition;
        var world = targetCamera!.ScreenToWorldPoint(mouse);
        var hit = TapQuery.First(new Vector2(world.X, world.Y), pickLayerMask);
        if (hit != null && hit.Transform.IsChildOf(Transform))
        {
            isDragging = true;
            dragOffsetWorld = new Vector3(Transform.Position, 0f) - PointerWorld();
        }
        else isDragging = false;
    }

    /// <summary>The pointer's world point at the depth of the object's own screen point.</summary>
    private Vector3 PointerWorld()
    {
        var depth = targetCamera!.WorldToScreenPoint(new Vector3(Transform.Position, 0f)).Z;
        var mouse = Input.mousePosition;
        return targetCamera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth));
    }

    public void SetCanDrag(bool value)
    {
        canDrag = value;
        if (!value) isDragging = false;
    }
}
