namespace Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks that runs as one tween. Fill it right after creating it, before
/// its first frame; a tween added to a sequence is driven by it alone (its own delay becomes its place on the
/// timeline; its handle can still kill it). Build nested sequences before adding them. A sequence loops as a whole
/// (restart or yoyo); a child starts from the values its target holds when the timeline first reaches it.
/// </summary>
public readonly struct TweenSequence
{
    private readonly Tween _tween;

    internal TweenSequence(TweenCore core) => _tween = new Tween(core);

    public static implicit operator Tween(TweenSequence s) => s._tween;

    public Tween AsTween() => _tween;

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>The length of one pass of the timeline.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween)
    {
        if (_tween.Live is { } s) Add(s, tween, s.Duration, "Append");
        return this;
    }

    /// <summary>Adds a tween that starts with the one appended or inserted last.</summary>
    public TweenSequence Join(Tween tween)
    {
        if (_tween.Live is { } s) Add(s, tween, s.LastAppendAt, "Join");
        return this;
    }

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public TweenSequence Insert(float atTime, Tween tween)
    {
        if (_tween.Live is { } s) Add(s, tween, MathF.Max(0f, atTime), "Insert");
        return this;
    }

    /// <summary>Adds a gap at the end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (_tween.Live is { } s && CanEdit(s, "AppendInterval"))
        {
            var at = s.Duration + MathF.Max(0f, seconds);
            s.Duration = at;
            s.LastAppendAt = at;
        }
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public TweenSequence AppendCallback(Action action)
    {
        if (_tween.Live is { } s) AddCallback(s, s.Duration, action);
        return this;
    }

    /// <summary>Adds a call at a time of the timeline.</summary>
    public TweenSequence InsertCallback(float atTime, Action action)
    {
        if (_tween.Live is { } s) AddCallback(s, MathF.Max(0f, atTime), action);
        return this;
    }

    public TweenSequence WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        _tween.WithLoops(count, mode == LoopMode.Incremental ? LoopMode.Restart : mode);
        return this;
    }

    public TweenSequence WithDelay(float seconds) { _tween.WithDelay(seconds); return this; }
    public TweenSequence Unscaled(bool unscaled = true) { _tween.Unscaled(unscaled); return this; }
    public TweenSequence WithTarget(EngineObject? target) { _tween.WithTarget(target); return this; }
    public TweenSequence WithId(object? id) { _tween.WithId(id); return this; }
    public TweenSequence WithAutoKill(bool autoKill) { _tween.WithAutoKill(autoKill); return this; }
    public TweenSequence WhenCompleted(Action action) { _tween.WhenCompleted(action); return this; }
    public TweenSequence WhenKilled(Action action) { _tween.WhenKilled(action); return this; }
    public TweenSequence WhenStarted(Action action) { _tween.WhenStarted(action); return this; }
    public TweenSequence WhenUpdated(Action action) { _tween.WhenUpdated(action); return this; }
    public TweenSequence WhenStepCompleted(Action action) { _tween.WhenStepCompleted(action); return this; }

    public void Play() => _tween.Play();
    public void Pause() => _tween.Pause();
    public void Restart(bool includeDelay = true) => _tween.Restart(includeDelay);
    public void Kill() => _tween.Kill();
    public void Complete() => _tween.Complete();
    public Task AsTask() => _tween.AsTask();
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => _tween.GetAwaiter();

    private static bool CanEdit(TweenCore s, string what)
    {
        if (!s.Started) return true;
        LogConsole.Warning($"[TweenSequence] {what} after the sequence started is ignored");
        return false;
    }

    private static void Add(TweenCore s, Tween tween, float at, string what)
    {
        if (!CanEdit(s, what)) return;
        if (tween.Live is not { } c)
        {
            LogConsole.Warning($"[TweenSequence] {what} of a tween that is no longer active is ignored");
            return;
        }
        if (ReferenceEquals(c, s) || c.Parent != null || c.Started || IsAncestor(c, s))
        {
            LogConsole.Warning($"[TweenSequence] {what}: the tween is already running or in a sequence");
            return;
        }
        if (c.Loops < 0)
        {
            LogConsole.Warning($"[TweenSequence] {what}: an endless tween cannot sit in a sequence; it runs once");
            c.Loops = 1;
        }
        if (c.SpeedBased)
        {
            LogConsole.Warning($"[TweenSequence] {what}: a speed-based tween in a sequence takes its speed as its duration");
            c.SpeedBased = false;
        }
        at += c.Delay;
        c.Delay = 0f;
        c.DelayDone = true;
        c.Parent = s;
        s.Children.Add(c);
        s.ChildAt.Add(at);
        s.LastAppendAt = at;
        var end = at + c.FullDuration;
        if (end > s.Duration) s.Duration = end;
    }

    private static bool IsAncestor(TweenCore candidate, TweenCore of)
    {
        for (var p = of.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, candidate)) return true;
        return false;
    }

    private static void AddCallback(TweenCore s, float at, Action action)
    {
        if (!CanEdit(s, "AppendCallback") || action == null) return;
        var c = TweenRunner.Rent(TweenKind.Callback, topLevel: false);
        c.Callback = action;
        c.Parent = s;
        s.Children.Add(c);
        s.ChildAt.Add(at);
        if (at > s.Duration) s.Duration = at;
    }
}
