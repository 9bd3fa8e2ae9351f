/*
 * Execute copies the live transforms' positions into a point list, kills any earlier flight and
 * starts exactly one tween, either the library's path tween or a progress tween whose updates go
 * through PlaceTarget and GetPathPoint. Both kinds share the same end callbacks: completion clears
 * isRunning and sets isDone, while a kill clears only isRunning. Since the points are copied at
 * the start, transforms that move later do not bend a flight under way.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.ItemEvent;

/// <summary>
/// Flies its target from where it stands through the present waypoints to the end target. With one easing and no
/// arcs the tween library's own path tween moves it; otherwise the handle samples its own curve (linear,
/// Catmull-Rom, or one arc per segment) from a progress tween, which allows separate horizontal and vertical
/// easings. Done at the end of the last pass. Game time; main thread only.
/// </summary>
public class ItemFlyPathListener : BaseItemEventHandle
{
    private const int LibraryPathResolution = 10;

    public Transform? target;
    public Transform? endTarget;
    public List<Transform?> waypoints = new();
    public PathKind pathType = PathKind.CatmullRom;
    public int resolution = 10;
    public bool useBezierCurve;
    public List<Vector3> bezierControlPoints = new();
    public float duration = 2f;
    public bool isSingleCurve = true;
    public ValueCurve? easeCurve = ValueCurve.EaseInOut();
    public ValueCurve? easeCurveX;
    public ValueCurve? easeCurveY;
    public bool flipSpriteByDirection;
    public LoopMode loopType = LoopMode.Restart;
    public int loops;
    public Color pathColor = new(0f, 1f, 0f, 1f);
    public Color waypointColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public float waypointSize = 0.2f;
    public bool showGizmos = true;

    [NonSerialized] public Tween pathTweener;
    [NonSerialized] public Tween progressTweener;
    [NonSerialized] public Vector3[]? worldWaypoints;
    [NonSerialized] private SpriteRenderer? spriteRenderer;
    [NonSerialized] private bool originalFlipX;
    [NonSerialized] public float pathProgress;
    /// <summary>
    /// Taken once in Awake; ResetToStart returns here, not to where the latest flight began.
    /// </summary>
    [NonSerialized] private Vector3 initialPosition;

    private readonly List<Vector3> _points = new();
    private ValueCurve? _curveX, _curveY;
    private float _lastX;

    protected override void Awake()
    {
        if (target == null) target = Transform;
        if (target.IsAlive())
        {
            initialPosition = new Vector3(target!.Position, 0f);
            if (flipSpriteByDirection)
            {
                spriteRenderer = target.GetComponent<SpriteRenderer>();
                // The unmirrored state is read before any flight changes it, and only if flipping
                // is already switched on when Awake runs.
                if (spriteRenderer != null) originalFlipX = spriteRenderer.FlipX;
            }
        }
    }

    protected override void OnDestroy() => KillTweens();

    public override void Execute()
    {
        if (!target.IsAlive())
        {
            LogConsole.Warning("[ItemFlyPathListener] Target is null!");
            isDone = true;
            return;
        }

        // Dead or unset waypoints are skipped, so the number of segments can be smaller than the
        // waypoint list suggests.
        _points.Clear();
        _points.Add(new Vector3(target!.Position, 0f));
        if (waypoints != null)
            foreach (var w in waypoints)
                if (w.IsAlive()) _points.Add(new Vector3(w!.Position, 0f));

        // Without a live end target the last waypoint is entered twice: start, W1, W2 becomes
        // start, W1, W2, W2. With no live waypoint either, there is nowhere to fly and the handle
        // reports done at once.
        if (endTarget.IsAlive()) _points.Add(new Vector3(endTarget!.Position, 0f));
        else if (_points.Count < 2)
        {
            LogConsole.Warning("[ItemFlyPathListener] Need at least 2 path points!");
            isDone = true;
            return;
        }
        else _points.Add(_points[^1]); // the flight ends on the last waypoint

        if (useBezierCurve) PrepareControlPoints();

        // Must come before isRunning is set, because the kill callback of an earlier flight clears
        // that flag.
        KillTweens();
        isRunning = true;
        isDone = false;
        worldWaypoints = _points.ToArray();
        // Each axis falls back to the common easing; if that is null too, PlaceTarget uses the raw
        // progress.
        _curveX = easeCurveX ?? easeCurve;
        _curveY = easeCurveY ?? easeCurve;
        _lastX = target.Position.X;

        if (isSingleCurve && !useBezierCurve) StartLibraryFlight();
        else StartSampledFlight();
    }

    private void StartLibraryFlight()
    {
        var t = target!;
        // The path tween starts from where the target stands, which is the list's first point.
        var path = new Vector2[worldWaypoints!.Length - 1];
        for (var i = 1; i < worldWaypoints.Length; i++) path[i - 1] = new Vector2(worldWaypoints[i].X, worldWaypoints[i].Y);
        var tw = t.TweenPath(path, duration, pathType, LibraryPathResolution);
        if (easeCurve != null) tw.WithCurve(easeCurve);
        if (loops >= 1) tw.WithLoops(loops, loopType);
        // The library moves the target itself here, so mirroring has to hang on the tween's
        // update; in a sampled flight PlaceTarget does it.
        if (flipSpriteByDirection && spriteRenderer != null) tw.WhenUpdated(MirrorSprite);
        pathTweener = tw.WhenCompleted(OnFlightCompleted).WhenKilled(OnFlightKilled);
    }

    private void StartSampledFlight()
    {
        pathProgress = 0f;
        // The progress runs linearly because PlaceTarget applies the easing curves; an easing here
        // would be applied on top of them.
        var tw = Tween.Value(0f, 1f, duration, p =>
        {
            pathProgress = p;
            PlaceTarget();
        }).WithEase(Ease.Linear);
        if (loops >= 1) tw.WithLoops(loops, loopType);
        progressTweener = tw.WhenCompleted(OnFlightCompleted).WhenKilled(OnFlightKilled);
    }

    private void OnFlightCompleted()
    {
        isRunning = false;
        isDone = true;
    }

    /// <summary>
    /// Leaves isDone alone, so that Execute can replace a flight without the old one reporting
    /// completion; Stop sets isDone itself.
    /// </summary>
    private void OnFlightKilled() => isRunning = false;

    private void PlaceTarget()
    {
        if (!target.IsAlive() || worldWaypoints == null || worldWaypoints.Length < 2) return;
        var p = Math.Clamp(pathProgress, 0f, 1f);
        Vector3 pos;
        if (isSingleCurve)
        {
            // Clamped after easing, so a curve that overshoots to 1.2 holds the target at the
            // path's end instead of leaving the path.
            var e = Math.Clamp(easeCurve?.Evaluate(p) ?? p, 0f, 1f);
            pos = GetPathPoint(e);
        }
        else
        {
            var ex = Math.Clamp(_curveX?.Evaluate(p) ?? p, 0f, 1f);
            var ey = Math.Clamp(_curveY?.Evaluate(p) ?? p, 0f, 1f);
            // The path is sampled twice and X is taken from one point, Y from the other. On a
            // straight line from (0,0) to (10,4), ex 0.5 and ey 0.25 give (5,1), which lies off
            // the line.
            var px = GetPathPoint(ex);
            var py = GetPathPoint(ey);
            pos = new Vector3(px.X, py.Y, px.Z);
        }
        target!.Position = new Vector2(pos.X, pos.Y);
        if (flipSpriteByDirection && spriteRenderer != null) MirrorSprite();
    }

    private void MirrorSprite()
    {
        if (!target.IsAlive() || !spriteRenderer.IsAlive()) return;
        var x = target!.Position.X;
        // Moving right shows the original flip and moving left its opposite; an unchanged X, as in
        // vertical flight, keeps the current facing.
        if (x > _lastX) spriteRenderer!.FlipX = originalFlipX;
        else if (x < _lastX) spriteRenderer!.FlipX = !originalFlipX;
        _lastX = x;
    }

    /// <summary>The point of the current path at <paramref name="s"/> (0..1), each segment taking an equal share.</summary>
    private Vector3 GetPathPoint(float s)
    {
        var pts = worldWaypoints;
        if (pts == null || pts.Length == 0) return target.IsAlive() ? new Vector3(target!.Position, 0f) : Vector3.Zero;
        var n = pts.Length;
        if (n == 1) return pts[0];
        s = Math.Clamp(s, 0f, 1f);
        // The whole part of u picks the segment and the rest is the position within it: with 4
        // points, s = 0.5 gives u = 1.5, the middle of the second segment. Longer segments are
        // therefore flown faster.
        var u = s * (n - 1);
        var k = (int)MathF.Floor(u);

        if (useBezierCurve)
        {
            // At s = 1, k is the last index and no segment starts there, so the end point is
            // returned directly.
            if (k >= n - 1) return pts[n - 1];
            var t = u - k;
            Vector3 a = pts[k], b = pts[k + 1];
            // Only the control point's Y counts; its X is ignored and the arc bends over the
            // chord's midpoint. For ends at Y 0 and 2 and a control Y of 4, h is 3 and the curve's
            // middle is at 2.5, half of h above the chord. A missing control point gives a
            // straight segment.
            var h = k < bezierControlPoints.Count ? bezierControlPoints[k].Y - (a.Y + b.Y) * 0.5f : 0f;
            var m = (a + b) * 0.5f + new Vector3(0f, h, 0f);
            var it = 1f - t;
            return it * it * a + 2f * it * t * m + t * t * b;
        }

        if (pathType != PathKind.Linear)
        {
            // Keeps s = 1 in the last segment with t = 1, where the formula yields exactly C, the
            // end point.
            k = Math.Min(k, n - 2);
            var t = u - k;
            // The outer neighbours A and D only shape the tangents; at the ends of the path the
            // end point stands in for the missing one, which keeps the indices in range.
            var A = pts[k == 0 ? 0 : k - 1];
            var B = pts[k];
            var C = pts[k + 1];
            var D = pts[k + 2 > n - 1 ? n - 1 : k + 2];
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2f * B + (C - A) * t + (2f * A - 5f * B + 4f * C - D) * t2 + (-A + 3f * B - 3f * C + D) * t3);
        }

        if (k >= n - 1) return pts[n - 1];
        var lt = Math.Clamp(u - k, 0f, 1f);
        return pts[k] + (pts[k + 1] - pts[k]) * lt;
    }

    /// <summary>Completes the control points to one per segment (a default arc rises 1 above its chord) and trims extras.</summary>
    private void PrepareControlPoints()
    {
        var n = _points.Count;
        if (n < 2) return;
        bezierControlPoints ??= new List<Vector3>();
        while (bezierControlPoints.Count < n - 1)
        {
            // The count is also the index of the first segment without a control point, so entries
            // already present are kept. With 4 points and one control point, segments 1 and 2 are
            // filled in.
            var i = bezierControlPoints.Count;
            bezierControlPoints.Add((_points[i] + _points[i + 1]) * 0.5f + new Vector3(0f, 1f, 0f));
        }
        if (bezierControlPoints.Count > n - 1) bezierControlPoints.RemoveRange(n - 1, bezierControlPoints.Count - (n - 1));
    }

    private void KillTweens()
    {
        // Both are checked because the previous flight may have used the other kind of tween if
        // the settings changed in between.
        if (pathTweener.IsActive) pathTweener.Kill();
        if (progressTweener.IsActive) progressTweener.Kill();
    }

    /// <summary>
    /// Leaves the target where it is and counts as done, although the last point was not reached.
    /// </summary>
    public void Stop()
    {
        KillTweens();
        isRunning = false;
        isDone = true;
    }

    /// <summary>
    /// Leaves isRunning and isDone as they are, so a paused flight still counts as running.
    /// </summary>
    public void Pause()
    {
        pathTweener.Pause();
        progressTweener.Pause();
    }

    public void Resume()
    {
        pathTweener.Play();
        progressTweener.Play();
    }

    public void ResetToStart()
    {
        // Stopping first keeps a live tween from moving the target away again; the handle is
        // therefore also marked done.
        Stop();
        if (target.IsAlive()) target!.Position = new Vector2(initialPosition.X, initialPosition.Y);
        if (flipSpriteByDirection && spriteRenderer.IsAlive()) spriteRenderer!.FlipX = originalFlipX;
    }

    /// <summary>
    /// Takes effect at the next Execute, since a running flight uses its copied points.
    /// </summary>
    public void SetEndTarget(Transform? newEndTarget) => endTarget = newEndTarget;
}
