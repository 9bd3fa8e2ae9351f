/*
 * Draws a rope by converting its two end transforms into local space each frame, and fades it by
 * tweening an opacity factor into SetAlpha. Drawing and fading both go through FindRenderer first,
 * which looks the renderer up and records its colours as the base for fades.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game;

/// <summary>
/// A rope drawn as a two-point line between two transforms, kept up every frame, with a fade-out. The line's
/// positions are in its own object's space.
/// </summary>
public class Level5TrackLine : Behaviour
{
    public Transform? StartPoint;
    public Transform? EndPoint;
    public LineRenderer? lineRenderer;
    /// <summary>
    /// Replaced by the renderer's own start colour when FindRenderer first succeeds; white lasts
    /// only until then.
    /// </summary>
    public Color originalStartColor = Color.White;
    public Color originalEndColor = Color.White;
    private Tween fadeTweener;
    private bool _found;

    public Transform? GetStartPoint() => StartPoint;
    public void SetStartPoint(Transform? point) => StartPoint = point;
    public Transform? GetEndPoint() => EndPoint;
    public void SetEndPoint(Transform? point) => EndPoint = point;

    protected override void Awake()
    {
        if (FindRenderer()) lineRenderer!.PositionCount = 2;
    }

    private bool FindRenderer()
    {
        if (!lineRenderer.IsAlive()) lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer == null) return false;
        // Captured once only: SetAlpha overwrites the renderer's colours, so reading them again
        // after a fade would take the faded alpha as the base.
        if (!_found)
        {
            _found = true;
            originalStartColor = lineRenderer.StartColor;
            originalEndColor = lineRenderer.EndColor;
        }
        return true;
    }

    protected override void Update()
    {
        if (!FindRenderer()) return;
        var line = lineRenderer!;
        if (line.PositionCount != 2) line.PositionCount = 2;
        // With either end gone, the line keeps its last drawn positions.
        if (!StartPoint.IsAlive() || !EndPoint.IsAlive()) return;
        line.UseWorldSpace = false;
        line.SetPosition(0, Transform.InverseTransformPoint(StartPoint!.Position));
        line.SetPosition(1, Transform.InverseTransformPoint(EndPoint!.Position));
    }

    /// <summary>Scene wiring: fades the line out over 0.3 s.</summary>
    public void DefaultFadeOut()
    {
        LogConsole.Info("Line Fade Out --------- ");
        FadeOut(0.3f);
    }

    public void FadeOut(float duration)
    {
        if (!FindRenderer()) return;
        // Stops an earlier fade so two tweens don't both write the alpha; the new one restarts
        // from full opacity.
        fadeTweener.Kill();
        fadeTweener = Tween.Value(1f, 0f, MathF.Max(duration, 0f), SetAlpha).WithEase(Ease.Linear).WithTarget(this);
    }

    public void SetAlpha(float alpha)
    {
        if (!FindRenderer()) return;
        var a = Math.Clamp(alpha, 0f, 1f);
        // Scales the recorded alpha, not the current one: 0.8 at factor 0.5 gives 0.4, however
        // often it is called.
        lineRenderer!.StartColor = originalStartColor.WithAlpha(originalStartColor.A * a);
        lineRenderer.EndColor = originalEndColor.WithAlpha(originalEndColor.A * a);
    }

    protected override void OnDestroy() => fadeTweener.Kill();
}
