/*
 * Reads the points' positions into a path and hands it to one tween, kept in pathTweener, through
 * which the other methods pause, resume or kill the motion. Start begins the motion when autoStart
 * is set; otherwise a caller has to use StartMove. The path is a snapshot taken at that call, so a
 * point moved later does not bend the running path.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// Moves a target along a path through two or more points, back and forth by default; it can be paused,
/// resumed, stopped and reset. The tween outlives its end so that it can be restarted.
/// </summary>
public class PingPongMoveHandle : Behaviour
{
    public Transform? target;
    public List<Transform?> points = new();
    public PathKind pathType = PathKind.Linear;
    public float duration = 2f;
    public ValueCurve? easeCurve = ValueCurve.EaseInOut();
    public LoopMode loopType = LoopMode.Yoyo;
    public int loops = -1;
    public bool autoStart = true;
    [NonSerialized] public Tween pathTweener;
    [NonSerialized] public Vector3[] worldPoints = Array.Empty<Vector3>();

    protected override void Awake()
    {
        if (target == null) target = Transform;
    }

    protected override void Start()
    {
        if (autoStart) StartMove();
    }

    public void StartMove()
    {
        if (target == null || !target.IsAlive())
        {
            LogConsole.Warning("[PingPongMoveHandle] Target is null!");
            return;
        }
        if (points == null || points.Count < 2)
        {
            LogConsole.Warning("[PingPongMoveHandle] Need at least 2 points!");
            return;
        }
        // The earlier tween is killed first, so that it does not compete with the new one for the
        // target's position.
        StopMove();
        if (points[0] is { } first && first.IsAlive()) target.Position = first.Position;
        var path = new Vector2[points.Count];
        worldPoints = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (p == null || !p.IsAlive())
            {
                LogConsole.Warning($"[PingPongMoveHandle] Point {i} is null!");
                return;
            }
            path[i] = p.Position;
            worldPoints[i] = new Vector3(p.Position, 0f);
        }
        // Without auto-kill a finished tween stays alive, so StopMove, which OnDestroy also calls,
        // has to end it.
        var tw = target.TweenPath(path, duration, pathType, 10).WithAutoKill(false);
        if (easeCurve != null) tw.WithCurve(easeCurve);
        // A count of 0 leaves the tween's own loop setting in place, and loopType then has no
        // effect.
        if (loops != 0) tw.WithLoops(loops, loopType);
        pathTweener = tw;
    }

    public void StopMove()
    {
        if (pathTweener.IsActive) pathTweener.Kill();
    }

    public void PauseMove()
    {
        if (pathTweener.IsActive) pathTweener.Pause();
    }

    /// <summary>
    /// Continues a paused tween only; after StopMove there is none left, and StartMove has to build
    /// a new one.
    /// </summary>
    public void ResumeMove()
    {
        if (pathTweener.IsActive) pathTweener.Play();
    }

    /// <summary>
    /// Leaves the target at rest on the first point, if both are alive; the motion does not begin
    /// again until StartMove.
    /// </summary>
    public void ResetToStart()
    {
        StopMove();
        if (target != null && target.IsAlive() && points is { Count: > 0 } && points[0] is { } first && first.IsAlive())
            target.Position = first.Position;
    }

    protected override void OnDestroy() => StopMove();
}
