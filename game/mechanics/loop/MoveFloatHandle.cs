using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// Makes an object float along one axis of its local position, on game time: from wherever it stands to the start
/// position + <see cref="moveRange"/>, back and forth by default. Disabling pauses the motion and enabling resumes it.
/// </summary>
public class MoveFloatHandle : Behaviour
{
    public Transform? target;
    public MoveMode moveMode = MoveMode.Vertical;
    public float moveRange = 1f;
    public float duration = 2f;
    public Ease easeType = Ease.InOutSine;
    public int loops = -1;
    public bool useYoyo = true;
    public bool autoStart = true;
    [NonSerialized] public Tween moveTweener;
    [NonSerialized] public Vector2 startPosition;

    protected override void Awake()
    {
        if (!target.IsAlive()) target = Transform;
    }

    protected override void Start()
    {
        if (target.IsAlive()) startPosition = target!.LocalPosition;
        if (autoStart) StartMove();
    }

    public void StartMove()
    {
        if (moveTweener.IsActive) moveTweener.Kill();
        if (!target.IsAlive()) return;
        var tween = moveMode == MoveMode.Vertical
            ? target!.TweenLocalMoveY(startPosition.Y + moveRange, duration)
            : target!.TweenLocalMoveX(startPosition.X + moveRange, duration);
        tween.WithEase(easeType).WithAutoKill(false);
        if (loops != 0) tween.WithLoops(loops, useYoyo ? LoopMode.Yoyo : LoopMode.Restart);
        moveTweener = tween;
    }

    public void StopMove()
    {
        if (moveTweener.IsActive) moveTweener.Kill();
        moveTweener = default;
    }

    public void PauseMove()
    {
        if (moveTweener.IsActive) moveTweener.Pause();
    }

    public void ResumeMove()
    {
        if (moveTweener.IsActive) moveTweener.Play();
    }

    public void ResetToStart()
    {
        StopMove();
        if (target.IsAlive()) target!.LocalPosition = startPosition;
    }

    protected override void OnEnable() => ResumeMove();

    protected override void OnDisable() => PauseMove();

    protected override void OnDestroy() => StopMove();
}
