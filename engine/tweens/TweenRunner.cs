namespace Engine.Tweens;

/// <summary>
/// Advances every running tween in the frame loop's animation phase, on scaled or unscaled time as each asks.
/// Tween objects come from a pool and go back to it after they are killed, so once the pool and the running list
/// have grown to the game's peak, creating, running and completing tweens allocates nothing.
/// A tween whose target has been destroyed is killed at its next frame. Main thread only.
/// </summary>
public sealed class TweenRunner : LoopSystem
{
    private static TweenRunner? _instance;
    private static readonly List<TweenCore> Running = new(256);
    private static readonly Stack<TweenCore> Pool = new(256);
    private static readonly List<TweenCore> Dropped = new(64);

    private TweenRunner() { }

    /// <summary>Tweens run before skeletons (order 10), so an animation sees this frame's tweened values.</summary>
    public override int Order => 0;

    /// <summary>Tweens alive at top level (sequences count once).</summary>
    public static int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var c in Running)
                if (!c.Dead && c.Parent == null) n++;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pool.</summary>
    public static int PooledCount => Pool.Count;

    internal static void Ensure()
    {
        if (_instance != null && EngineLoop.GetSystem<TweenRunner>() == _instance) return;
        _instance ??= new TweenRunner();
        EngineLoop.AddSystem(_instance);
    }

    /// <summary>Grows the pool to <paramref name="count"/> tween objects ahead of a burst.</summary>
    public static void Prewarm(int count)
    {
        while (Pool.Count < count) Pool.Push(new TweenCore { Pooled = true });
        if (Running.Capacity < count) Running.Capacity = count;
    }

    internal static TweenCore Rent(TweenKind kind, bool topLevel = true)
    {
        Ensure();
        var core = Pool.Count > 0 ? Pool.Pop() : new TweenCore();
        core.Pooled = false;
        core.Clear();
        core.Kind = kind;
        core.Playing = true;
        core.DelayDone = true;
        if (topLevel) Running.Add(core);
        return core;
    }

    public override void Animate(float scaledDelta, float unscaledDelta) => Step(scaledDelta, unscaledDelta);

    /// <summary>One pass over the running tweens (the loop calls it; benchmarks call it directly).</summary>
    internal static void Step(float scaledDelta, float unscaledDelta)
    {
        var list = Running;
        var n = list.Count;
        {
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.Dead || c.Parent != null || !c.Playing) continue;
                if (c.Target is not null && c.Target.IsDestroyed)
                {
                    Kill(c, fireKill: true);
                    continue;
                }
                var dt = (c.Unscaled ? unscaledDelta : scaledDelta) * c.TimeScale;
                try
                {
                    c.Advance(dt);
                }
                catch (Exception e)
                {
                    // A tween whose setter throws is dropped so it cannot throw every frame.
                    LogConsole.Exception(e, $"[TweenRunner] a {c.Kind} tween failed and was killed");
                    Kill(c, fireKill: false);
                }
            }
        }
        Compact();
    }

    // Drops killed tweens and tweens that joined a sequence from the running list, keeping order. Killed tweens go
    // back to the pool only after the pass: recycling clears a sequence's children, and a child still listed
    // further on (it joined this frame) would otherwise look alive and stay listed while it sits in the pool.
    private static void Compact()
    {
        var list = Running;
        var w = 0;
        Dropped.Clear();
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.Dead)
            {
                if (c.Parent == null) Dropped.Add(c);
                continue;
            }
            if (c.Parent != null) continue;
            list[w++] = c;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
        for (var i = 0; i < Dropped.Count; i++) Recycle(Dropped[i]);
        Dropped.Clear();
    }

    private static void Recycle(TweenCore c)
    {
        // A tween that joined a sequence can still sit in the running list until the next pass, so a reset may
        // reach it twice: once on its own and once through its sequence.
        if (c.Pooled) return;
        c.Pooled = true;
        for (var i = 0; i < c.Children.Count; i++) Recycle(c.Children[i]);
        c.Clear();
        Pool.Push(c);
    }

    /// <summary>Kills a tween: it stops where it is, the kill callback runs, the complete callback does not.</summary>
    internal static void Kill(TweenCore c, bool fireKill)
    {
        if (c.Dead) return;
        c.Dead = true;
        c.Playing = false;
        c.Version++;
        for (var i = 0; i < c.Children.Count; i++) Kill(c.Children[i], false);
        var onKill = c.OnKill;
        c.OnKill = null;
        if (fireKill) c.Invoke(onKill, "kill");
        c.Completion?.TrySetResult();
        // The object goes back to the pool at the next pass; a killed child stays in its sequence (skipped)
        // until the sequence goes back to the pool.
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (or a component of it, for an object).</summary>
    internal static int KillTarget(EngineObject target, bool complete)
    {
        var killed = 0;
        {
            var list = Running;
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.Dead || c.Parent != null) continue;
                if (Matches(c, target))
                {
                    if (complete) CompleteNow(c);
                    if (!c.Dead) Kill(c, fireKill: true);
                    killed++;
                }
                else if (c.Kind == TweenKind.Sequence)
                {
                    killed += KillChildrenOf(c, target);
                }
            }
        }
        return killed;
    }

    private static int KillChildrenOf(TweenCore seq, EngineObject target)
    {
        var killed = 0;
        foreach (var c in seq.Children)
        {
            if (c.Dead) continue;
            if (Matches(c, target)) { Kill(c, fireKill: true); killed++; }
            else if (c.Kind == TweenKind.Sequence) killed += KillChildrenOf(c, target);
        }
        return killed;
    }

    private static bool Matches(TweenCore c, EngineObject target)
        => ReferenceEquals(c.Target, target)
           || (target is GameObject go && c.Target is Component comp && !comp.IsDestroyed && ReferenceEquals(SafeObject(comp), go));

    private static GameObject? SafeObject(Component c)
    {
        try { return c.GameObject; }
        catch (InvalidOperationException) { return null; }
    }

    internal static int KillId(object id, bool complete)
    {
        var killed = 0;
        {
            var list = Running;
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.Dead || c.Parent != null || !Equals(c.Id, id)) continue;
                if (complete) CompleteNow(c);
                if (!c.Dead) Kill(c, fireKill: true);
                killed++;
            }
        }
        return killed;
    }

    internal static int KillAll(bool complete)
    {
        var killed = 0;
        {
            var list = Running;
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.Dead || c.Parent != null) continue;
                if (complete) CompleteNow(c);
                if (!c.Dead) Kill(c, fireKill: true);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Jumps to the end: start, update, step and complete callbacks fire as they would have.</summary>
    internal static void CompleteNow(TweenCore c)
    {
        if (c.Dead || c.Completed) return;
        if (c.Target is not null && c.Target.IsDestroyed)
        {
            Kill(c, fireKill: true);
            return;
        }
        var version = c.Version;
        c.DelayDone = true;
        if (!c.Started)
        {
            c.Begin();
            if (version != c.Version) return;
        }
        if (c.Loops < 0) c.Loops = c.CompletedLoops + 1;
        c.Playing = true;
        c.Goto(c.FullDuration);
    }

    internal static int CountTarget(EngineObject target, bool endless = true)
    {
        var n = 0;
        foreach (var c in Running)
            if (!c.Dead && c.Parent == null && (endless || c.Loops >= 0) && Matches(c, target)) n++;
        return n;
    }

    public override void Reset()
    {
        // Top-level tweens are picked before any is recycled: recycling a sequence clears its children, and a child
        // that joined it this frame is still listed and would then look top-level and sit in the pool twice.
        Dropped.Clear();
        foreach (var c in Running)
        {
            c.Dead = true;
            c.Version++;
            if (c.Parent == null) Dropped.Add(c);
        }
        Running.Clear();
        for (var i = 0; i < Dropped.Count; i++) Recycle(Dropped[i]);
        Dropped.Clear();
    }
}
