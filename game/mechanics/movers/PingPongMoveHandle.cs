using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.Mechanics;

/// <summary>
/// Moves a target along a path through two or more points, back and forth by default, on game time. The points'
/// world positions are taken when the motion starts. The tween is kept after it ends so that it can be paused,
/// resumed or restarted; destroying the handle stops it.
/// </summary>
public class PingPongMoveHandle : Behaviour
{
    private const int SamplesPerSegment = 10;

    public Transform? target;
    public List<Transform?>? points = new();
    public PathKind pathType = PathKind.Linear;
    public float duration = 2f;
    public Curve? easeCurve = Curve.EaseInOut();
    public LoopMode loopType = LoopMode.Yoyo;
    public int loops = -1;
    public bool autoStart = true;
    [NonSerialized] public Tween pathTweener;
    [NonSerialized] public Vector3[] worldPoints = Array.Empty<Vector3>();

    private Vector2[] _path = Array.Empty<Vector2>();

    protected override void Awake()
    {
        if (!target.IsAlive()) target = Transform;
    }

    protected override void Start()
    {
        if (autoStart) StartMove();
    }

    public void StartMove()
    {
        if (!target.IsAlive())
        {
            LogConsole.Warning("[PingPongMoveHandle] Target is null!");
            return;
        }
        if (points == null || points.Count < 2)
        {
            LogConsole.Warning("[PingPongMoveHandle] Need at least 2 points!");
            return;
        }

        StopMove();
        if (points[0].IsAlive()) target!.Position = points[0]!.Position;

        if (worldPoints.Length != points.Count) worldPoints = new Vector3[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!p.IsAlive())
            {
                LogConsole.Warning(string.Format("[PingPongMoveHandle] Point {0} is null!", i));
                return;
            }
            var w = p!.Position;
            worldPoints[i] = new Vector3(w.X, w.Y, 0f);
        }

        // The path starts where the target stands (the first point) and runs through the others.
        if (_path.Length != points.Count - 1) _path = new Vector2[points.Count - 1];
        for (var i = 1; i < worldPoints.Length; i++) _path[i - 1] = new Vector2(worldPoints[i].X, worldPoints[i].Y);

        var tween = target!.TweenPath(_path, duration, pathType, SamplesPerSegment).WithCurve(easeCurve).WithAutoKill(false);
        if (loops != 0) tween.WithLoops(loops, loopType);
        pathTweener = tween;
    }

    public void StopMove()
    {
        if (pathTweener.IsActive) pathTweener.Kill();
        pathTweener = default;
    }

    public void PauseMove()
    {
        if (pathTweener.IsActive) pathTweener.Pause();
    }

    public void ResumeMove()
    {
        if (pathTweener.IsActive) pathTweener.Play();
    }

    /// <summary>Stops, then puts the target on the first point.</summary>
    public void ResetToStart()
    {
        StopMove();
        if (target.IsAlive() && points is { Count: > 0 } && points[0].IsAlive()) target!.Position = points[0]!.Position;
    }

    protected override void OnDestroy() => StopMove();
}
