using System.Numerics;
using Engine;
using Engine.Tweens;

namespace Game.ItemEvent;

/// <summary>
/// Makes its own object pop out sideways on a randomised hop (as a dropped item does) and starts its run of
/// handles when it lands. Each <see cref="Play"/> starts its own hop routine, stepped once per frame on game time,
/// so a pause holds the object in the air; destroying the object ends the routine. Main thread only.
/// </summary>
public class ItemJumpOutExecutor : BaseItemExecutor
{
    private const float MinDuration = 0.01f;

    public Transform? initTarget;
    public bool isAutoPlay;
    public Vector2 durationRange = new(0.35f, 0.6f);
    public Vector2 horizontalOffsetRange = new(-1.5f, 1.5f);
    public Vector2 heightRange = new(1f, 2.5f);
    public ValueCurve? timeCurve = ValueCurve.EaseInOut();

    protected override void Start()
    {
        if (isAutoPlay) Play();
    }

    /// <summary>Starts a hop from <see cref="initTarget"/> (or where the object stands); the handles run on landing.</summary>
    public void Play()
    {
        if (initTarget.IsAlive()) Transform.Position = initTarget!.Position;
        Hop(DestroyToken).Forget();
    }

    private async Task Hop(CancellationToken ct)
    {
        var start = Transform.Position;
        var duration = MathF.Max(Rng.Range(durationRange.X, durationRange.Y), MinDuration);
        var offset = Rng.Range(horizontalOffsetRange.X, horizontalOffsetRange.Y);
        var height = Rng.Range(heightRange.X, heightRange.Y);
        var end = start + new Vector2(offset, 0f);
        var t = 0f;
        while (t < duration)
        {
            var u = t / duration;
            if (timeCurve != null) u = timeCurve.Evaluate(u);
            Transform.Position = start + (end - start) * u + new Vector2(0f, 4f * u * (1f - u) * height);
            t += Time.deltaTime;
            await FrameTask.NextFrame(ct);
            if (!this.IsAlive()) return;
        }
        Transform.Position = end;
        Execute();
    }
}
