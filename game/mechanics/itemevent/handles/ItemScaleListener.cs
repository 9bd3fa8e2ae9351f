using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.ItemEvent;

/// <summary>
/// Tweens its target's local scale to <see cref="targetScale"/> over <see cref="duration"/>, timed by
/// <see cref="easeCurve"/>, on game time. Done at the end of the tween when <see cref="isWaitingFinished"/>, else
/// at once. <see cref="Stop"/> and <see cref="ResetToInitial"/> serve the level's scene events.
/// </summary>
public class ItemScaleListener : BaseItemEventHandle
{
    public Transform? target;
    public Vector3 targetScale = Vector3.One;
    public float duration = 0.5f;
    public ValueCurve? easeCurve = ValueCurve.EaseInOut();
    public bool isWaitingFinished;
    [NonSerialized] public Tween scaleTweener;
    [NonSerialized] public Vector3 initialScale;

    protected override void Awake()
    {
        if (!target.IsAlive()) target = Transform;
        var s = target!.LocalScale;
        initialScale = new Vector3(s.X, s.Y, 1f);
    }

    public override void Execute()
    {
        if (!target.IsAlive())
        {
            LogConsole.Warning("[ItemScaleListener] Target is null!");
            isDone = true;
            return;
        }

        isRunning = isWaitingFinished;
        isDone = !isWaitingFinished;
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "Scale changed --------- ({0:F2}, {1:F2}, {2:F2})",
            targetScale.X, targetScale.Y, targetScale.Z));

        scaleTweener.Kill();
        scaleTweener = target!.TweenScale(new Vector2(targetScale.X, targetScale.Y), duration)
            .WithCurve(easeCurve)
            .WhenCompleted(OnScaleCompleted);
    }

    private void OnScaleCompleted()
    {
        isRunning = false;
        isDone = true;
    }

    /// <summary>Kills the tween and reports done.</summary>
    public void Stop()
    {
        if (scaleTweener.IsActive) scaleTweener.Kill();
        isRunning = false;
        isDone = true;
    }

    /// <summary>Stops, then puts the scale back to what it was when the handle was created.</summary>
    public void ResetToInitial()
    {
        Stop();
        if (target.IsAlive()) target!.LocalScale = new Vector2(initialScale.X, initialScale.Y);
    }

    protected override void OnDestroy() => scaleTweener.Kill();
}
