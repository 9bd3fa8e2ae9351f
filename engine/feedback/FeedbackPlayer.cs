using Engine.Tweens;

namespace Engine.Feedback;

/// <summary>
/// Plays a list of timed effects (shake, scale punch, flash, sound, particle burst) as one timeline and raises
/// <see cref="Completed"/> when the last has ended. Playing again while playing starts over; <see cref="Stop"/>
/// ends it without the completion. Runs on game time unless <see cref="UnscaledTime"/>. Main thread only.
/// </summary>
public sealed class FeedbackPlayer : Behaviour
{
    private static readonly HashSet<string> Warned = new();

    public List<FeedbackEffect> Effects = new();
    public bool UnscaledTime;

    private Tween _run;

    /// <summary>Plays a sound by tag at a volume; set by the audio layer.</summary>
    public static Action<string, float>? SoundHandler { get; set; }

    public FeedbackEvent Completed { get; } = new();

    public bool IsPlaying => _run.IsActive;

    /// <summary>The length of the timeline.</summary>
    public float TotalDuration { get; private set; }

    public void Play()
    {
        if (IsDestroyed) return;
        Stop();
        var seq = Tween.Sequence().WithTarget(this);
        foreach (var effect in Effects)
        {
            if (effect == null || !effect.Enabled) continue;
            var at = MathF.Max(0f, effect.Delay);
            if (effect.IsInstant)
            {
                var e = effect;
                seq.InsertCallback(at, () => e.Fire(this));
                continue;
            }
            Tween t;
            try { t = effect.Build(this); }
            catch (Exception ex)
            {
                LogConsole.Exception(ex, $"[FeedbackPlayer] '{Name}': a {effect.GetType().Name} could not start");
                continue;
            }
            if (t.IsActive) seq.Insert(at, t);
        }
        TotalDuration = seq.Duration;
        seq.Unscaled(UnscaledTime).WhenCompleted(OnFinished);
        _run = seq;
    }

    public void Stop()
    {
        var run = _run;
        _run = default;
        run.Kill();
    }

    private void OnFinished()
    {
        _run = default;
        Completed.Invoke();
    }

    protected internal override void OnDestroy() => Stop();

    internal static void WarnOnce(string message)
    {
        if (Warned.Add(message)) LogConsole.Warning(message);
    }
}
