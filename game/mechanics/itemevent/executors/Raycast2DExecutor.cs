using System.Numerics;
using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Starts its run on the update on which a circle cast from its own position begins to hit a collider of
/// <see cref="whatIsTarget"/>; it re-arms only after an update without a hit.
/// </summary>
public class Raycast2DExecutor : BaseItemExecutor
{
    public float distance;
    public Vector2 direction;
    public float radius = 0.5f;
    public LayerMask whatIsTarget;
    public Color gizmosColor = Color.Red;
    [NonSerialized] public bool isCollision;

    // The edge latch: the cast was hitting on the last update. Not the run flag of the base.
    [NonSerialized] private new bool isRunning;

    public override void OnUpdate()
    {
        base.OnUpdate();
        var hit = PhysicsWorld.CircleCast(Transform.Position, radius, direction, distance, whatIsTarget);
        isCollision = hit.Hit;
        if (isCollision)
        {
            if (!isRunning) Execute();
            isRunning = true;
        }
        else
        {
            isRunning = false;
        }
    }
}
