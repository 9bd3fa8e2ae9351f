using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Tweens;

/// <summary>
/// A handle on a running tween or sequence. Options are set by chaining right after creation; they apply from
/// the tween's first frame. The handle goes stale when the tween is killed (or auto-killed after completing):
/// every call on a stale handle does nothing, so keeping one after its tween ended is safe.
/// Start values are read from the target when the tween starts (after its delay), not when it is made.
/// Callbacks: started, updated (every frame it moves), step completed (each pass), completed, killed.
/// A tween can be awaited; the await ends when it completes or is killed. Main thread only.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The ease of tweens that name none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether tweens are killed when they complete, unless they say otherwise.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenCore? Live => Core != null && Core.Version == Version ? Core : null;

    /// <summary>The tween exists (not killed, not auto-killed after completing).</summary>
    public bool IsActive => Live != null;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => Live is { } c && c.Playing && !c.Completed && (c.Parent == null || c.Parent.Playing);

    /// <summary>Active and at its end (only seen on tweens kept alive after completing).</summary>
    public bool IsComplete => Live is { Completed: true };

    /// <summary>Seconds into its passes, delay excluded.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    /// <summary>The length of one pass (for speed-based tweens known once they start).</summary>
    public float Duration => Live?.Duration ?? 0f;

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public object? Id => Live?.Id;
    public EngineObject? Target => Live?.Target;

    // ---- options --------------------------------------------------------------------------------------------------

    public Tween WithDelay(float seconds)
    {
        if (Live is { } c && !c.IsSequenceChild)
        {
            c.Delay = MathF.Max(0f, seconds);
            c.DelayDone = c.Delay <= 0f;
        }
        return this;
    }

    /// <param name="overshootOrAmplitude">Overshoot of back eases (1.70158 when not given), amplitude of elastic ones (1).</param>
    /// <param name="period">Period of elastic eases.</param>
    public Tween WithEase(Ease ease, float overshootOrAmplitude = float.NaN, float period = float.NaN)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
            c.EaseA = overshootOrAmplitude;
            c.EaseB = period;
        }
        return this;
    }

    /// <summary>Eases by a curve from time 0..1 to progress (0 at the start, 1 at the end).</summary>
    public Tween WithCurve(ValueCurve? curve)
    {
        if (Live is { } c && curve != null)
        {
            c.Curve = curve;
            c.Ease = Ease.Curve;
        }
        return this;
    }

    /// <summary>Runs <paramref name="count"/> passes in all (-1: forever; 0 and 1: once).</summary>
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = count < 0 ? -1 : Math.Max(1, count);
            c.LoopMode = mode;
        }
        return this;
    }

    /// <summary>The end value counts from the start value (move by, rotate by...).</summary>
    public Tween AsRelative(bool relative = true)
    {
        if (Live is { Started: false } c) c.Relative = relative;
        return this;
    }

    /// <summary>The duration given was a speed in units (or degrees) per second.</summary>
    public Tween AsSpeedBased(bool speedBased = true)
    {
        if (Live is { Started: false } c) c.SpeedBased = speedBased;
        return this;
    }

    /// <summary>Runs on unscaled time, so it goes on while the time scale is 0.</summary>
    public Tween Unscaled(bool unscaled = true)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Whether the tween is killed when it completes (true by default). A kept tween can be restarted.</summary>
    public Tween WithAutoKill(bool autoKill)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    public Tween WithId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    /// <summary>The object the tween belongs to: it dies with it, and <see cref="KillTweensOf"/> finds it by it.</summary>
    public Tween WithTarget(EngineObject? target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    /// <summary>A speed factor of its own, on top of the time it runs on.</summary>
    public Tween WithTimeScale(float scale)
    {
        if (Live is { } c) c.TimeScale = float.IsNaN(scale) ? 1f : scale;
        return this;
    }

    /// <summary>Starts from this value instead of the target's present one.</summary>
    public Tween From(float value) => FromVector(new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => FromVector(new Vector4(value.X, value.Y, 0, 0));
    public Tween From(Color value) => Live is { Kind: TweenKind.TargetAlpha } ? FromVector(new Vector4(value.A, 0, 0, 0)) : FromVector(TweenCore.FromColor(value));

    private Tween FromVector(Vector4 v)
    {
        if (Live is { Started: false } c)
        {
            // A fade keeps its alpha in the fourth channel.
            if (c.Kind == TweenKind.TargetAlpha) v = new Vector4(0, 0, 0, v.X);
            c.Start = v;
            c.HasFrom = true;
        }
        return this;
    }

    // ---- callbacks ------------------------------------------------------------------------------------------------

    public Tween WhenStarted(Action action) { if (Live is { } c) c.OnStart += action; return this; }
    public Tween WhenUpdated(Action action) { if (Live is { } c) c.OnUpdate += action; return this; }
    public Tween WhenStepCompleted(Action action) { if (Live is { } c) c.OnStepComplete += action; return this; }
    public Tween WhenCompleted(Action action) { if (Live is { } c) c.OnComplete += action; return this; }
    public Tween WhenKilled(Action action) { if (Live is { } c) c.OnKill += action; return this; }

    // ---- control --------------------------------------------------------------------------------------------------

    public void Play()
    {
        if (Live is { } c) c.Playing = true;
    }

    public void Pause()
    {
        if (Live is { } c) c.Playing = false;
    }

    /// <summary>Back to the start values (the delay runs again) and playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (Live is not { } c || c.IsSequenceChild) return;
        c.Completed = false;
        c.CompletedLoops = 0;
        c.DelayElapsed = 0f;
        c.DelayDone = !includeDelay || c.Delay <= 0f;
        c.Playing = true;
        if (c.Started)
        {
            c.Goto(0f);
            c.Completed = false;
            for (var i = 0; i < c.Children.Count; i++) c.Children[i].Fired = false;
        }
        else
        {
            c.Elapsed = 0f;
        }
    }

    /// <summary>Stops the tween where it is. The kill callback runs; the complete callback does not.</summary>
    public void Kill()
    {
        if (Live is { } c) TweenRunner.Kill(c, fireKill: true);
    }

    /// <summary>Jumps to the end at once; the complete callback runs (then the tween is killed if it auto-kills).</summary>
    public void Complete()
    {
        if (Live is { } c && !c.IsSequenceChild) TweenRunner.CompleteNow(c);
    }

    /// <summary>
    /// The end value of a move (world or local) or scale tween of a transform, in the form <see cref="ChangeEnd(Vector2, bool)"/>
    /// takes it (the offset for a relative tween); false for every other kind and for a dead tween.
    /// </summary>
    public bool TryGetVectorEnd(out Vector2 end)
    {
        end = default;
        if (Live is not { } c || c.Kind is not (TweenKind.Move or TweenKind.LocalMove or TweenKind.Scale)) return false;
        var e = c.Started && c.Relative ? c.End - c.Start : c.End;
        end = new Vector2(e.X, e.Y);
        return true;
    }

    /// <summary>A new end value; the start stays. The tween goes on from where it is, or starts over.</summary>
    public void ChangeEnd(float value, bool restart = false) => ChangeEndVector(new Vector4(value, 0, 0, 0), restart);
    public void ChangeEnd(Vector2 value, bool restart = false) => ChangeEndVector(new Vector4(value.X, value.Y, 0, 0), restart);
    public void ChangeEnd(Color value, bool restart = false) => ChangeEndVector(TweenCore.FromColor(value), restart);

    private void ChangeEndVector(Vector4 end, bool restart)
    {
        if (Live is not { } c) return;
        if (c.Kind is TweenKind.Sequence or TweenKind.Callback or TweenKind.Path or TweenKind.Typing)
        {
            LogConsole.Warning($"[Tween] a {c.Kind} tween has no end value to change");
            return;
        }
        if (c.Kind == TweenKind.Jump) end.Z = c.End.Z;
        if (c.Kind == TweenKind.TargetAlpha) end = new Vector4(0, 0, 0, end.X);
        if (c.Started)
        {
            c.End = c.Relative ? c.Start + end : end;
            var change = c.End - c.Start;
            if ((c.Kind == TweenKind.Rotate || c.Kind == TweenKind.LocalRotate) && c.RotateMode == RotateMode.Shortest)
            {
                var d = change.X % 360f;
                if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
                change = new Vector4(d, 0, 0, 0);
            }
            c.Change = change;
        }
        else
        {
            c.End = end;
        }
        if (restart) Restart();
    }

    /// <summary>A task that ends when the tween completes or is killed (at once for a stale handle).</summary>
    public Task AsTask()
    {
        if (Live is not { } c) return Task.CompletedTask;
        c.Completion ??= new TaskCompletionSource();
        return c.Completion.Task;
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    // ---- factories ------------------------------------------------------------------------------------------------

    /// <summary>A float from the getter's value to <paramref name="end"/>, written through the setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var c = TweenRunner.Rent(TweenKind.Float);
        c.GetFloat = getter;
        c.SetFloat = setter;
        c.End = new Vector4(end, 0, 0, 0);
        c.Duration = duration;
        return new Tween(c);
    }

    /// <summary>An integer, rounded at every step.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        var c = TweenRunner.Rent(TweenKind.Int);
        c.GetInt = getter;
        c.SetInt = setter;
        c.End = new Vector4(end, 0, 0, 0);
        c.Duration = duration;
        return new Tween(c);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var c = TweenRunner.Rent(TweenKind.Vector2);
        c.GetVector = getter;
        c.SetVector = setter;
        c.End = new Vector4(end.X, end.Y, 0, 0);
        c.Duration = duration;
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var c = TweenRunner.Rent(TweenKind.Color);
        c.GetColor = getter;
        c.SetColor = setter;
        c.End = TweenCore.FromColor(end);
        c.Duration = duration;
        return new Tween(c);
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter)
    {
        var c = TweenRunner.Rent(TweenKind.Float);
        c.SetFloat = setter;
        c.Start = new Vector4(from, 0, 0, 0);
        c.HasFrom = true;
        c.End = new Vector4(to, 0, 0, 0);
        c.Duration = duration;
        return new Tween(c);
    }

    /// <summary>
    /// Counts an integer from <paramref name="from"/> to <paramref name="to"/>, writing it as text with a .NET number
    /// format ("N0" gives thousands separators) in the given culture (invariant by default); the text is written
    /// only when the number changes.
    /// </summary>
    public static Tween Counter(Action<string> setText, int from, int to, float duration, string format = "N0", IFormatProvider? culture = null)
    {
        var c = TweenRunner.Rent(TweenKind.Counter);
        c.SetText = setText;
        c.Start = new Vector4(from, 0, 0, 0);
        c.HasFrom = true;
        c.End = new Vector4(to, 0, 0, 0);
        c.Duration = duration;
        c.Format = string.IsNullOrEmpty(format) ? "N0" : format;
        if (culture != null) c.Culture = culture;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    /// <summary>
    /// Types <paramref name="text"/> out through <paramref name="setText"/>, one visible character at a time, evenly
    /// over the duration (linear unless eased). With rich text, markup tags are written whole and not counted.
    /// </summary>
    public static Tween Typing(Action<string> setText, string text, float duration, bool richText = true)
    {
        var c = TweenRunner.Rent(TweenKind.Typing);
        c.SetText = setText;
        PrepareTyping(c, text, duration, richText);
        return new Tween(c);
    }

    internal static void PrepareTyping(TweenCore c, string? text, float duration, bool richText)
    {
        c.FullText = text ?? "";
        c.RichText = richText;
        c.VisibleLength = TweenCore.CountVisible(c.FullText, richText);
        c.Start = Vector4.Zero;
        c.End = new Vector4(1, 0, 0, 0);
        c.HasFrom = true;
        c.Duration = duration;
        c.Ease = Ease.Linear;
    }

    /// <summary>An empty sequence: fill it with Append, Join, Insert, AppendInterval and AppendCallback.</summary>
    public static TweenSequence Sequence() => new(TweenRunner.Rent(TweenKind.Sequence));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween Call(float delay, Action action)
    {
        var seq = Sequence();
        seq.AppendInterval(delay).AppendCallback(action);
        return seq;
    }

    /// <summary>Kills the tweens of a target (for an object, also those of its components); with complete, they end first.</summary>
    public static int KillTweensOf(EngineObject? target, bool complete = false)
        => target is null ? 0 : TweenRunner.KillTarget(target, complete);

    public static int KillById(object id, bool complete = false) => id is null ? 0 : TweenRunner.KillId(id, complete);

    public static int KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    /// <summary>Completes the tweens of a target at once (their complete callbacks fire).</summary>
    public static int CompleteTweensOf(EngineObject? target) => KillTweensOf(target, complete: true);

    /// <summary>Whether the target has a live tween.</summary>
    public static bool IsTweening(EngineObject? target) => target is not null && TweenRunner.CountTarget(target) > 0;

    /// <summary>Whether a tween that comes to an end (one that loops for ever aside) runs on the target or its components.</summary>
    public static bool IsSettling(EngineObject? target) => target is not null && TweenRunner.CountTarget(target, endless: false) > 0;

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
