using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Puts an item on the rim of a circle (never inside it). <see cref="LimitToCircle(Transform)"/> takes the same
/// argument as a draggable item's drag events, so it can listen to its drag steps.
/// </summary>
public class DragItemCircleLimitHandle : Behaviour
{
    public Vector2 circleCenter;
    public float radius = 1f;
    public bool keepZPosition = true;
    public Transform? targetItem;

    public void LimitToCircle(Transform? item)
    {
        if (!item.IsAlive()) return;
        var p = LimitPositionToCircle(new Vector3(item!.Position, 0f));
        item.Position = new Vector2(p.X, p.Y);
    }

    public void LimitToCircle() => LimitToCircle(targetItem.IsAlive() ? targetItem : Transform);

    public Vector3 LimitPositionToCircle(Vector3 position)
    {
        var xy = new Vector2(position.X, position.Y);
        var d = Vector2.Distance(xy, circleCenter);
        var dir = d < 0.001f ? new Vector2(1f, 0f) : (xy - circleCenter) / d;
        var rim = circleCenter + dir * radius;
        return new Vector3(rim, keepZPosition ? position.Z : 0f);
    }

    public void SetCircleCenter(Vector2 center) => circleCenter = center;
    public void SetRadius(float r) => radius = MathF.Max(0f, r);
    public Vector2 GetCircleCenter() => circleCenter;
    public float GetRadius() => radius;
}
