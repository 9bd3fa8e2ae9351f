using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Watches one transform against an axis-aligned rectangle around its own object (edges included) and raises
/// <see cref="OnEnterEvent"/> / <see cref="OnExitEvent"/> when the transform's position crosses the edge, judged
/// once per frame. A geometric test on positions, not a physics trigger. Main thread only.
/// </summary>
public class TriggerAreaHandle : Behaviour
{
    public Vector2 offset;
    public Vector2 boundarySize = new(10f, 10f);
    public Transform? targetObject;
    public bool checkZAxis;
    public SceneEvent<Transform> OnEnterEvent = new();
    public SceneEvent<Transform> OnExitEvent = new();
    public bool isInside;
    public bool wasInside;

    protected override void Start()
    {
        if (targetObject == null) targetObject = Transform;
        wasInside = isInside = IsInsideBoundary(Position3(targetObject));
    }

    protected override void Update()
    {
        if (!targetObject.IsAlive()) return;
        var inside = IsInsideBoundary(Position3(targetObject!));
        if (!wasInside && inside)
        {
            TriggerEnter();
            LogConsole.Info("Check Area State: " + bool.TrueString);
        }
        else if (wasInside && !inside) TriggerExit();
        wasInside = inside;
    }

    public void SetBoundarySize(Vector2 size) => boundarySize = size;
    public void SetTargetObject(Transform? target) => targetObject = target;

    public void TriggerEnter()
    {
        isInside = true;
        if (targetObject.IsAlive()) OnEnterEvent?.Invoke(targetObject!);
    }

    public void TriggerExit()
    {
        isInside = false;
        if (targetObject.IsAlive()) OnExitEvent?.Invoke(targetObject!);
    }

    public Rect GetBoundaryRect()
    {
        var p = Transform.Position;
        return new Rect(p.X + offset.X - boundarySize.X / 2f, p.Y + offset.Y - boundarySize.Y / 2f, boundarySize.X, boundarySize.Y);
    }

    /// <summary>Inside the rectangle, edges included; with <see cref="checkZAxis"/> the rectangle's height is also the depth range.</summary>
    public bool IsInsideBoundary(Vector3 position)
    {
        var r = GetBoundaryRect();
        if (position.X < r.X || position.X > r.X + r.Width || position.Y < r.Y || position.Y > r.Y + r.Height) return false;
        if (!checkZAxis) return true;
        // Objects of the 2D world lie on z = 0.
        const float ownZ = 0f;
        var half = boundarySize.Y / 2f;
        return position.Z >= ownZ - half && position.Z <= ownZ + half;
    }

    private static Vector3 Position3(Transform t) => new(t.Position, 0f);
}
