using System.Numerics;
using Engine;

namespace Game.ItemEvent;

/// <summary>
/// Homes a picked-up item in on its goal like a missile: it leaves sideways nose first (its up axis), then flies
/// forward at <see cref="moveSpeed"/> while turning toward the goal by at most <see cref="rotationSpeed"/>, and is
/// done within <see cref="completionDistance"/> of it, raising <see cref="OnReachEndTarget"/> once. The goal may
/// move meanwhile. Moves in its own per-frame step on game time, in the x-y plane. Main thread only.
/// </summary>
public class PickupAnimListener : BaseItemEventHandle
{
    public Transform? target;
    public Transform? endTarget;
    public float moveSpeed = 15f;
    public float rotationSpeed = 270f;
    public float completionDistance = 0.8f;
    public SceneEvent OnReachEndTarget = new();
    public bool flipDirection;
    public Vector2 offset;

    [NonSerialized] public Vector2 _initialDirection;
    [NonSerialized] public bool _hasReachedTarget;

    protected override void Awake()
    {
        if (!target.IsAlive()) target = Transform;
    }

    public override void Execute()
    {
        if (!target.IsAlive()) target = Transform;
        if (!endTarget.IsAlive())
        {
            LogConsole.Warning("[PickupAnimListener] EndTarget is null!");
            isDone = true;
            return;
        }

        var side = endTarget!.Position.X >= target!.Position.X ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
        if (flipDirection) side = -side;
        var dir = side + offset;
        var len = dir.Length();
        dir = len > 0.00001f ? dir / len : Vector2.Zero;
        _initialDirection = dir;
        if (dir.Length() > 0.001f) target.Rotation = HeadingOf(dir);

        _hasReachedTarget = false;
        isRunning = true;
        isDone = false;
    }

    public override void ResetState()
    {
        base.ResetState();
        _hasReachedTarget = false;
    }

    protected override void Update()
    {
        if (!isRunning || isDone) return;
        if (!target.IsAlive() || !endTarget.IsAlive())
        {
            isRunning = false;
            isDone = true;
            return;
        }

        var t = target!;
        var delta = endTarget!.Position - t.Position;
        var d = delta.Length();
        if (d < completionDistance)
        {
            if (!_hasReachedTarget)
            {
                _hasReachedTarget = true;
                OnReachEndTarget.Invoke();
            }
            isRunning = false;
            isDone = true;
            return;
        }

        var dt = Time.deltaTime;
        if (d > 0.001f) t.Rotation = Maths.RotateTowards(t.Rotation, HeadingOf(delta), rotationSpeed * dt);
        t.Position += t.Up * (moveSpeed * dt);
    }

    /// <summary>The z rotation that points the up axis along <paramref name="dir"/>.</summary>
    private static float HeadingOf(Vector2 dir) => MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI) - 90f;

    public void SetMoveSpeed(float speed) => moveSpeed = MathF.Max(0f, speed);
    public void SetCompletionDistance(float distance) => completionDistance = MathF.Max(0f, distance);
    public void SetFlipDirection(bool flip) => flipDirection = flip;
    public void SetOffset(Vector2 newOffset) => offset = newOffset;
    public void SetTarget(Transform? newTarget) => target = newTarget;
}
