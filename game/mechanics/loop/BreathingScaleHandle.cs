using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// Makes an object pulse in size, on game time: from wherever its scale stands to the start scale ×
/// <see cref="scaleRange"/>, back and forth by default. Starts by itself when <see cref="autoStart"/>; disabling
/// stops it, and it stays still until started again.
/// </summary>
public class BreathingScaleHandle : Behaviour
{
    public Transform? target;
    public float scaleRange = 1.2f;
    public float duration = 2f;
    public Ease easeType = Ease.InOutSine;
    public int loops = -1;
    public bool useYoyo = true;
    public bool autoStart = true;
    [NonSerialized] public Tween scaleTweener;
    [NonSerialized] public Vector2 startScale;

    protected override void Awake()
    {
        if (!target.IsAlive()) target = Transform;
    }

    protected override void Start()
    {
        if (target.IsAlive()) startScale = target!.LocalScale;
        if (autoStart) StartScale();
    }

    public void StartScale()
    {
        if (scaleTweener.IsActive) scaleTweener.Kill();
        if (!target.IsAlive()) return;
        var tween = target!.TweenScale(startScale * scaleRange, duration).WithEase(easeType).WithAutoKill(false);
        if (loops != 0) tween.WithLoops(loops, useYoyo ? LoopMode.Yoyo : LoopMode.Restart);
        scaleTweener = tween;
    }

    public void StopScale()
    {
        if (scaleTweener.IsActive) scaleTweener.Kill();
        scaleTweener = default;
    }

    public void PauseScale()
    {
        if (scaleTweener.IsActive) scaleTweener.Pause();
    }

    public void ResumeScale()
    {
        if (scaleTweener.IsActive) scaleTweener.Play();
    }

    public void ResetToStart()
    {
        StopScale();
        if (target.IsAlive()) target!.LocalScale = startScale;
    }

    protected override void OnDisable() => StopScale();

    protected override void OnDestroy() => StopScale();
}
