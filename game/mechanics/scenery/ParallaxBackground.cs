/*
 * Drifts a layer in proportion to how far its target moves between frames. Start falls back to the
 * first ActorCtrl found when no live target is assigned, then records the baselines; LateUpdate
 * adds each scaled move to targetParallaxPosition and eases the layer toward it. SetTarget and
 * ResetPosition renew lastTargetPosition so that a jump is not counted as movement.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Moves a background layer by a fraction of its target's movement (opposite to it by default), smoothed: the aim
/// point adds up the target's moves times the speeds, and the layer follows it with a critically damped step.
/// Acts after every frame's ordinary updates, on game time. Main thread only.
/// </summary>
public class ParallaxBackground : Behaviour
{
    public Transform? targetTransform;
    public float horizontalSpeed = -0.5f;
    public float verticalSpeed;
    public float smoothTime = 0.2f;
    public float maxSpeed = float.PositiveInfinity;
    public bool useInitialPosition = true;
    [NonSerialized] public Vector2 initialPosition;
    [NonSerialized] public Vector2 lastTargetPosition;
    [NonSerialized] public Vector2 targetParallaxPosition;
    /// <summary>
    /// Smoothing state that SmoothDamp reads and updates by reference, so it has to persist between
    /// frames.
    /// </summary>
    [NonSerialized] public Vector2 currentVelocity;
    [NonSerialized] public ActorCtrl? actorCtrl;

    protected override void Start()
    {
        if (!targetTransform.IsAlive())
        {
            actorCtrl = GameObject.FindFirstOfType<ActorCtrl>();
            if (actorCtrl == null)
            {
                LogConsole.Warning("[ParallaxBackground] 未找到主角，请在Inspector中指定targetTransform");
                // SetTarget does not switch the component back on after this.
                Enabled = false;
                return;
            }
            targetTransform = actorCtrl.Transform;
        }
        if (useInitialPosition) initialPosition = Transform.Position;
        lastTargetPosition = targetTransform!.Position;
        targetParallaxPosition = Transform.Position;
        currentVelocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (!targetTransform.IsAlive()) return;
        var p = targetTransform!.Position;
        var delta = p - lastTargetPosition;
        // At a horizontal speed of -0.5, a target move of 4 to the right shifts the aim 2 to the
        // left.
        targetParallaxPosition += new Vector2(delta.X * horizontalSpeed, delta.Y * verticalSpeed);
        Transform.Position = Maths.SmoothDamp(Transform.Position, targetParallaxPosition, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);
        lastTargetPosition = p;
    }

    public void SetHorizontalSpeed(float speed) => horizontalSpeed = Math.Clamp(speed, -1f, 1f);
    public void SetVerticalSpeed(float speed) => verticalSpeed = Math.Clamp(speed, -1f, 1f);

    public void SetMoveSpeed(float horizontal, float vertical)
    {
        SetHorizontalSpeed(horizontal);
        SetVerticalSpeed(vertical);
    }

    /// <summary>
    /// The floor keeps the smoothing time above zero; a value written straight to the field
    /// bypasses it.
    /// </summary>
    public void SetSmoothTime(float time) => smoothTime = MathF.Max(0.01f, time);

    public void SetTarget(Transform? target)
    {
        targetTransform = target;
        if (target.IsAlive()) lastTargetPosition = target!.Position;
    }

    public void ResetPosition()
    {
        if (useInitialPosition)
        {
            Transform.Position = initialPosition;
            // The aim moves with the layer, otherwise the next LateUpdate would ease it back
            // toward the old aim.
            targetParallaxPosition = initialPosition;
        }
        if (targetTransform.IsAlive()) lastTargetPosition = targetTransform!.Position;
        currentVelocity = Vector2.Zero;
    }
}
