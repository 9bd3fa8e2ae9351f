using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.ItemEvent;

/// <summary>
/// Jumps its target from where it stands to the end target (or <see cref="endPosition"/>) along a parabola of
/// height <see cref="jumpPower"/> in <see cref="duration"/> seconds of game time. A new jump kills the one under way.
/// </summary>
public class ItemJumpToListener : BaseItemEventHandle
{
    public Transform? target;
    public Transform? endTarget;
    public Vector3 endPosition;
    public float duration = 1f;
    public float jumpPower = 2f;
    public bool isWaiting = true;
    [NonSerialized] private Tween _jumpTweener;

    protected override void Awake()
    {
        if (target == null) target = Transform;
    }

    public void SetTarget(Transform? t) => target = t;
    public void SetEndTarget(Transform? t) => endTarget = t;
    public void SetEndPosition(Vector3 position) => endPosition = position;

    public override void Execute()
    {
        if (target == null || !target.IsAlive())
        {
            LogConsole.Warning("[ItemJumpToListener] Target is null!");
            isDone = true;
            return;
        }
        var end = endTarget != null && endTarget.IsAlive() ? endTarget.Position : new Vector2(endPosition.X, endPosition.Y);
        if (_jumpTweener.IsActive) _jumpTweener.Kill();
        var t = target;
        var start = t.Position;
        isRunning = true;
        if (!isWaiting) isDone = true;
        var power = jumpPower;
        _jumpTweener = Tween.Value(0f, 1f, MathF.Max(duration, 0f), p =>
            {
                if (!t.IsAlive()) return;
                var q = Math.Clamp(p, 0f, 1f);
                t.Position = start + (end - start) * q + new Vector2(0f, 4f * power * p * (1f - p));
            })
            .WithEase(Ease.Linear)
            .WithTarget(t)
            .WhenCompleted(() =>
            {
                if (t.IsAlive()) t.Position = end;
                Finish();
            })
            .WhenKilled(Finish);
    }

    private void Finish()
    {
        isRunning = false;
        if (isWaiting) isDone = true;
    }

    /// <summary>Kills a live jump; the target stays where it is.</summary>
    public void Stop()
    {
        if (_jumpTweener.IsActive) _jumpTweener.Kill();
        isRunning = false;
        isDone = true;
    }
}
