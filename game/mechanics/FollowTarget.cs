using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps its object on a target after every frame's ordinary updates, snapping or closing in smoothly.
/// Switching the component off stops the following.
/// </summary>
public class FollowTarget : Behaviour
{
    public Transform? target;
    public bool followX = true;
    public bool followY = true;
    public float smoothSpeed = 10f;
    public Vector2 offset;
    [Stored] private Vector3 initialPosition;

    public Transform? Target => target;

    public void SetTarget(Transform? t) => target = t;

    protected override void Start() => initialPosition = new Vector3(Transform.Position, 0f);

    protected override void LateUpdate()
    {
        if (target == null || !target.IsAlive()) return;
        var own = Transform.Position;
        var tp = target.Position;
        var desired = new Vector2(followX ? tp.X + offset.X : own.X, followY ? tp.Y + offset.Y : own.Y);
        if (smoothSpeed <= 0f) Transform.Position = desired;
        else Transform.Position = Vector2.Lerp(own, desired, Math.Clamp(smoothSpeed * Time.deltaTime, 0f, 1f));
    }
}
