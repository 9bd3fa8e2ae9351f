/*
 * Runs in LateUpdate so that positions written during Update are pulled back within the same
 * frame, each axis on its own switch.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Clamps a UI rectangle's anchored position into fixed bounds after every frame's updates.</summary>
public class UIPositionLimit : Behaviour
{
    /// <summary>
    /// Left at zero, both corners pin the target to anchored position (0, 0).
    /// </summary>
    public Vector2 minPos;
    public Vector2 maxPos;
    public bool limitX = true;
    public bool limitY = true;
    public RectTransform? target;

    protected override void Start()
    {
        // Keeps a target that was already set; without a RectTransform here the cast yields null
        // and clamping is skipped.
        if (!target.IsAlive()) target = Transform as RectTransform;
    }

    protected override void LateUpdate()
    {
        if (target.IsAlive()) ClampPosition();
    }

    public void SetLimits(Vector2 min, Vector2 max)
    {
        minPos = min;
        maxPos = max;
    }

    public void SetTarget(RectTransform? rect) => target = rect;

    public void ClampPosition()
    {
        if (!target.IsAlive()) return;
        var p = target!.AnchoredPosition;
        // Math.Clamp throws when min exceeds max, so the upper bound is raised to the lower: min
        // 50, max 20 holds X at 50.
        if (limitX) p.X = Math.Clamp(p.X, minPos.X, MathF.Max(minPos.X, maxPos.X));
        if (limitY) p.Y = Math.Clamp(p.Y, minPos.Y, MathF.Max(minPos.Y, maxPos.Y));
        target.AnchoredPosition = p;
    }
}
