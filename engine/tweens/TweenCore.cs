/*
 * Runs one tween or sequence from its delay to its end. Each frame Advance uses up the delay,
 * calls Begin once to take the start values and work out the change, then passes the position to
 * Goto, which finds the pass, lets Render write the value and fires the callbacks. A sequence
 * holds other cores as children, and RenderChild drives them through the same Begin and Goto.
 * Start, End and Change are shared by these steps, so Begin has to run before anything is
 * rendered. Callbacks can kill the core in the middle of a step, so the running code notes Version
 * beforehand and stops once it has moved.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Tweens;

/// <summary>
/// The pooled state of one tween or sequence. Callers never hold it: they hold a <see cref="Tween"/>,
/// which carries the <see cref="Version"/> it was made with, so a killed tween (version bumped) that the pool
/// hands out again is never touched through an old handle. Values of every kind are kept as a Vector4.
/// Main thread only.
/// </summary>
internal sealed class TweenCore
{
    internal int Version = 1;
    internal TweenKind Kind;
    internal bool Dead;
    internal bool Pooled;   // set while the object waits in the pool, so it is never pooled twice
    internal bool Playing;
    internal bool Started;
    internal bool DelayDone;
    internal bool Completed;
    /// <summary>
    /// Set by Goto. RenderChild needs it because Elapsed is 0 both before the first render and at
    /// position 0, and only the second case may be skipped.
    /// </summary>
    internal bool Rendered;
    /// <summary>
    /// Used on callback children of a sequence: true once the callback has run in the present pass,
    /// so later frames do not run it again.
    /// </summary>
    internal bool Fired;
    internal bool HasFrom;
    /// <summary>
    /// The sequence that drives this core, or null. With a parent, Goto neither stops nor
    /// auto-kills the core at its end, because the sequence may still rewind it.
    /// </summary>
    internal TweenCore? Parent;

    // options
    internal float Duration;
    internal float Delay;
    internal float TimeScale = 1f;
    internal Ease Ease;
    /// <summary>
    /// NaN stands for "not given"; EaseA and EaseB go to Easing.Evaluate as they are.
    /// </summary>
    internal float EaseA = float.NaN;
    internal float EaseB = float.NaN;
    internal ValueCurve? Curve;
    /// <summary>
    /// Passes in all; a negative count runs for ever.
    /// </summary>
    internal int Loops = 1;
    internal LoopMode LoopMode;
    internal bool Relative;
    /// <summary>
    /// While set and before Begin, Duration holds a speed; Begin replaces it with seconds.
    /// </summary>
    internal bool SpeedBased;
    internal bool Unscaled;
    internal bool AutoKill = true;
    internal object? Id;
    internal EngineObject? Target;
    internal RotateMode RotateMode;

    // progress
    internal float DelayElapsed;
    internal float Elapsed;
    internal int CompletedLoops;

    // values
    internal Vector4 Start, End, Change;

    // value access
    internal Func<float>? GetFloat;
    internal Action<float>? SetFloat;
    internal Func<int>? GetInt;
    internal Action<int>? SetInt;
    internal Func<Vector2>? GetVector;
    internal Action<Vector2>? SetVector;
    internal Func<Color>? GetColor;
    internal Action<Color>? SetColor;
    internal Action<string>? SetText;
    internal Transform? Transform;
    /// <summary>
    /// Render and ReadCurrent cast this to the interface that Kind calls for, so the two must be
    /// set to match.
    /// </summary>
    internal object? Subject; // colour / alpha / anchored / material / text target
    internal string? Property;

    // punch, shake, jump
    internal float Vibrato;
    internal float Elasticity;
    /// <summary>
    /// Largest random turn of a shake offset in degrees, clamped to 0..180 where it is used.
    /// </summary>
    internal float Randomness;
    internal bool FadeOut;
    internal int Seed;
    internal int JumpCount;

    // path
    internal Vector2[] PathInput = Array.Empty<Vector2>();
    /// <summary>
    /// Number of valid points in PathInput. The array can be longer, so go by this count and not by
    /// its Length.
    /// </summary>
    internal int PathInputCount;
    internal Vector2[] PathSamples = Array.Empty<Vector2>();
    internal float[] PathLengths = Array.Empty<float>();
    internal int PathSampleCount;
    internal PathKind PathKind;
    /// <summary>
    /// Samples per curved segment; straight segments take one. Values below 1 count as 1.
    /// </summary>
    internal int PathResolution = 10;
    internal bool PathLocal;
    internal bool OrientToPath;

    // typing and counters
    internal string FullText = "";
    internal int VisibleLength;
    internal bool RichText = true;
    /// <summary>
    /// Last character count or number written as text. int.MinValue means nothing has been written
    /// yet, so the first frame writes even when it shows 0 characters.
    /// </summary>
    internal int LastShown = int.MinValue;
    internal string Format = "N0";
    internal IFormatProvider Culture = CultureInfo.InvariantCulture;
    internal readonly StringBuilder Builder = new();

    // sequence
    internal readonly List<TweenCore> Children = new();
    /// <summary>
    /// Start time in seconds of the child at the same index in Children; the two lists must stay
    /// the same length and order.
    /// </summary>
    internal readonly List<float> ChildAt = new();
    internal float LastAppendAt;
    /// <summary>
    /// Time of the last render within the pass. RenderSequenceAt compares against it to tell
    /// forward from backward.
    /// </summary>
    internal float SeqLast;
    /// <summary>
    /// Pass that the last render belonged to, which lets RenderSequence notice that a pass boundary
    /// was crossed.
    /// </summary>
    internal int SeqLoop;
    internal Action? Callback;

    // callbacks
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    /// <summary>
    /// Made by Tween.AsTask on demand, so it stays null for tweens nobody awaits.
    /// </summary>
    internal TaskCompletionSource? Completion;

    internal bool IsSequenceChild => Parent != null;

    /// <summary>
    /// Seconds over all passes: a duration of 2 with 3 loops gives 6. The zero test comes first, so
    /// an endless tween of no length gives 0 rather than infinity and ends on its first frame.
    /// </summary>
    internal float FullDuration
        => Duration <= 0f ? 0f : Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Back to the pooled blank state; the version moves on so old handles go stale.</summary>
    internal void Clear()
    {
        // Version and Pooled are left as they are here. The path arrays are kept too, so that the
        // next path can reuse them; only their counts return to 0, which makes the old contents
        // invalid.
        Kind = default;
        Dead = Playing = Started = DelayDone = Completed = Rendered = Fired = HasFrom = false;
        Parent = null;
        Duration = Delay = 0f;
        TimeScale = 1f;
        Ease = Tween.DefaultEase;
        EaseA = float.NaN;
        EaseB = float.NaN;
        Curve = null;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        Relative = SpeedBased = Unscaled = false;
        AutoKill = Tween.DefaultAutoKill;
        Id = null;
        Target = null;
        RotateMode = RotateMode.Shortest;
        DelayElapsed = Elapsed = 0f;
        CompletedLoops = 0;
        Start = End = Change = default;
        GetFloat = null; SetFloat = null; GetInt = null; SetInt = null;
        GetVector = null; SetVector = null; GetColor = null; SetColor = null; SetText = null;
        Transform = null; Subject = null; Property = null;
        Vibrato = Elasticity = Randomness = 0f;
        FadeOut = false;
        Seed = 0;
        JumpCount = 0;
        PathInputCount = PathSampleCount = 0;
        PathKind = PathKind.Linear;
        PathResolution = 10;
        PathLocal = OrientToPath = false;
        FullText = "";
        VisibleLength = 0;
        RichText = true;
        LastShown = int.MinValue;
        Format = "N0";
        Culture = CultureInfo.InvariantCulture;
        Builder.Clear();
        Children.Clear();
        ChildAt.Clear();
        LastAppendAt = SeqLast = 0f;
        SeqLoop = 0;
        Callback = null;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        // Only the reference is dropped. A task still being awaited has to be ended before this
        // point, or its awaiter would never continue.
        Completion = null;
    }

    // ---- running -------------------------------------------------------------------------------------------------

    /// <summary>A frame of <paramref name="dt"/> seconds for a top-level tween.</summary>
    internal void Advance(float dt)
    {
        // Time beyond the delay is carried into the tween: with a delay of 0.5, 0.4 already waited
        // and a frame of 0.2, the tween starts 0.1 seconds in. That keeps timing independent of
        // the frame rate.
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            DelayDone = true;
        }
        var version = Version;
        if (!Started)
        {
            Begin();
            // The start callback may have killed or paused the tween. A paused one keeps Started,
            // so it later goes on from Elapsed without reading its start values again.
            if (version != Version || !Playing) return;
        }
        Goto(Elapsed + dt);
    }

    /// <summary>Takes the start values from the target and fires the start callback.</summary>
    internal void Begin()
    {
        // Set before the callback runs, so that options limited to tweens not yet started are
        // already refused inside it.
        Started = true;
        if (Kind == TweenKind.Sequence || Kind == TweenKind.Callback)
        {
            Invoke(OnStart, "start");
            return;
        }
        // The order matters from here on: a relative End needs Start, the change needs the
        // absolute End, the path needs Start, and the speed conversion needs the change or the
        // path length.
        if (!HasFrom) Start = ReadCurrent();
        if (Relative) End = Start + End;
        ComputeChange();
        if (Kind == TweenKind.Path) BuildPath();
        if (SpeedBased)
        {
            // Turns speed into time: 300 units at a speed of 100 become 3 seconds. A speed of 0 or
            // less gives a duration of 0, so the tween jumps to its end.
            var distance = Distance();
            Duration = Duration > 0f ? distance / Duration : 0f;
        }
        Invoke(OnStart, "start");
    }

    private void ComputeChange()
    {
        Change = End - Start;
        if ((Kind == TweenKind.Rotate || Kind == TweenKind.LocalRotate) && RotateMode == RotateMode.Shortest)
        {
            // The remainder keeps its sign and lies within -360..360; the two corrections bring it
            // into -180..180. From 350 to 10 degrees: -340 becomes 20, so the rotation runs on to
            // 370 instead of turning back.
            var d = (End.X - Start.X) % 360f;
            if (d > 180f) d -= 360f;
            else if (d < -180f) d += 360f;
            Change = new Vector4(d, 0, 0, 0);
        }
    }

    private float Distance()
    {
        // Measures what a speed-based duration is divided into: the path's sampled length, the
        // straight 2D distance, the length over four colour channels, or the plain difference in
        // X. A jump counts its ground distance, not the height of its hops.
        switch (Kind)
        {
            case TweenKind.Path:
                return PathSampleCount > 0 ? PathLengths[PathSampleCount - 1] : 0f;
            case TweenKind.Vector2:
            case TweenKind.Move:
            case TweenKind.LocalMove:
            case TweenKind.Scale:
            case TweenKind.Anchored:
            case TweenKind.Jump:
                return new Vector2(Change.X, Change.Y).Length();
            case TweenKind.Color:
            case TweenKind.TargetColor:
            case TweenKind.MaterialColor:
                return Change.Length();
            default:
                return MathF.Abs(Change.X);
        }
    }

    /// <summary>Puts the tween at <paramref name="pos"/> seconds into its passes (0 .. full duration) and fires callbacks.</summary>
    internal void Goto(float pos)
    {
        var version = Version;
        var full = FullDuration;
        // Positions are clamped to the valid range, and NaN counts as the start, so a bad time
        // step cannot reach the values.
        if (pos < 0f || float.IsNaN(pos)) pos = 0f;
        if (pos >= full) pos = full;
        Elapsed = pos;
        Rendered = true;

        int loop;
        float local;
        var loops = Loops < 0 ? int.MaxValue : Loops;
        // Finds the pass and the fraction within it. With duration 2 and 3 loops, second 5 is pass
        // 2 at 0.5, and second 2 is already pass 1 at 0. The end, second 6, stays in pass 2 at 1
        // instead of opening a pass 3, so the end value is what gets written.
        if (full <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            local = 1f;
        }
        else if (pos >= full)
        {
            loop = loops - 1;
            local = 1f;
        }
        else
        {
            loop = (int)(pos / Duration);
            local = (pos - loop * Duration) / Duration;
            // Float rounding in the subtraction can land just above 1.
            if (local > 1f) local = 1f;
        }
        var atEnd = pos >= full;
        // Passes finished so far: the index of the running pass, or the full count at the end. An
        // endless tween of no length counts one.
        var completed = atEnd ? (full <= 0f && Loops < 0 ? 1 : loops) : loop;

        Render(loop, local);
        // A setter or a child's callback may have killed this core, and the pool may already have
        // given it to another tween; going on would change that tween's state.
        if (version != Version) return;
        Invoke(OnUpdate, "update");
        if (version != Version) return;

        // One frame can finish several passes, and each gets its own step callback: going from 1
        // to 3 fires twice. The count is stored first, so callbacks read the new value. Moving
        // backward only lowers the count and fires nothing.
        if (completed > CompletedLoops)
        {
            var from = CompletedLoops;
            CompletedLoops = completed;
            for (var k = from; k < completed && OnStepComplete != null; k++)
            {
                Invoke(OnStepComplete, "step-complete");
                if (version != Version) return;
            }
        }
        else
        {
            CompletedLoops = completed;
        }

        if (!atEnd)
        {
            // Moving back off the end opens the tween again, so the complete callback can fire the
            // next time it gets there.
            Completed = false;
            return;
        }
        // Rendering the end again must not fire completion twice.
        if (Completed) return;
        Completed = true;
        if (Parent == null) Playing = false;
        Invoke(OnComplete, "complete");
        if (version != Version) return;
        // The source is kept after it is set, so a restarted tween comes here again; SetResult
        // would throw then, TrySetResult does not.
        Completion?.TrySetResult();
        // Playing was cleared above, so finding it true means that the tween was restarted or
        // played again in the meantime, and it must live on.
        if (Parent == null && AutoKill && !Playing) TweenRunner.Kill(this, fireKill: true);
    }

    internal void Invoke(Action? action, string what)
    {
        if (action == null) return;
        // An exception is logged and goes no further, so the tween keeps running. Handlers added
        // to the same event after the one that threw are skipped for that call.
        try { action(); }
        catch (Exception e) { LogConsole.Exception(e, $"[Tween] {what} callback of a {Kind} tween threw"); }
    }

    // ---- values --------------------------------------------------------------------------------------------------

    private float Eased(int loop, float local)
    {
        // Odd yoyo passes run time backward before easing, so they retrace the same values: 0.25
        // into pass 1 gives the value of 0.75 in pass 0.
        if (LoopMode == LoopMode.Yoyo && (loop & 1) == 1) local = 1f - local;
        // A curve is used only while Ease still says so; naming another ease later turns it off
        // although Curve stays set.
        if (Curve != null && Ease == Ease.Curve) return Curve.Evaluate(local);
        return Easing.Evaluate(Ease, local, EaseA, EaseB);
    }

    private Vector4 ReadCurrent()
    {
        // Packs the target's present value the way Render unpacks it: single numbers in X, even
        // for a Y coordinate, points in X and Y, colours in all four channels. A new kind needs a
        // matching case in both switches.
        switch (Kind)
        {
            case TweenKind.Float: return new Vector4(GetFloat!(), 0, 0, 0);
            case TweenKind.Int: return new Vector4(GetInt!(), 0, 0, 0);
            case TweenKind.Vector2: { var v = GetVector!(); return new Vector4(v.X, v.Y, 0, 0); }
            case TweenKind.Color: return FromColor(GetColor!());
            case TweenKind.Move:
            case TweenKind.Jump:
            case TweenKind.ShakePosition:
            case TweenKind.PunchPosition:
            { var p = Transform!.Position; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenKind.Path:
            { var p = PathLocal ? Transform!.LocalPosition : Transform!.Position; return new Vector4(p.X, p.Y, Transform.Rotation, 0); }
            case TweenKind.LocalMove: { var p = Transform!.LocalPosition; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenKind.MoveX: return new Vector4(Transform!.Position.X, 0, 0, 0);
            case TweenKind.MoveY: return new Vector4(Transform!.Position.Y, 0, 0, 0);
            case TweenKind.LocalMoveX: return new Vector4(Transform!.LocalPosition.X, 0, 0, 0);
            case TweenKind.LocalMoveY: return new Vector4(Transform!.LocalPosition.Y, 0, 0, 0);
            case TweenKind.Rotate: return new Vector4(Transform!.Rotation, 0, 0, 0);
            case TweenKind.LocalRotate:
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                return new Vector4(Transform!.LocalRotation, 0, 0, 0);
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
            { var s = Transform!.LocalScale; return new Vector4(s.X, s.Y, 0, 0); }
            case TweenKind.TargetColor:
            case TweenKind.TargetAlpha:
                return FromColor(((IColorTarget)Subject!).Color);
            case TweenKind.GroupAlpha: return new Vector4(((IAlphaTarget)Subject!).Alpha, 0, 0, 0);
            case TweenKind.Anchored: { var a = ((IAnchoredTarget)Subject!).AnchoredPosition; return new Vector4(a.X, a.Y, 0, 0); }
            case TweenKind.AnchoredX: return new Vector4(((IAnchoredTarget)Subject!).AnchoredPosition.X, 0, 0, 0);
            case TweenKind.AnchoredY: return new Vector4(((IAnchoredTarget)Subject!).AnchoredPosition.Y, 0, 0, 0);
            case TweenKind.MaterialFloat: return new Vector4(((IMaterialTarget)Subject!).GetFloat(Property!), 0, 0, 0);
            case TweenKind.MaterialColor: return FromColor(((IMaterialTarget)Subject!).GetColor(Property!));
            default: return Start;
        }
    }

    internal static Vector4 FromColor(Color c) => new(c.R, c.G, c.B, c.A);
    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private void Render(int loop, float local)
    {
        if (Kind == TweenKind.Sequence)
        {
            RenderSequence(loop, local);
            return;
        }
        // A destroyed target is not written to, but Goto still counts passes and fires callbacks.
        if (Target is not null && Target.IsDestroyed) return;
        var e = Eased(loop, local);
        var inc = LoopMode == LoopMode.Incremental ? loop : 0;
        // Incremental passes stack the whole change: from 0 by 10, halfway through pass 2, gives 0
        // + 10 * 2.5 = 25. The eased value may leave 0..1 with back and elastic eases, so the
        // result can pass beyond the end.
        var v = Start + Change * (e + inc);
        switch (Kind)
        {
            case TweenKind.Float: SetFloat!(v.X); break;
            // Round takes halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
            case TweenKind.Int: SetInt!((int)MathF.Round(v.X)); break;
            case TweenKind.Vector2: SetVector!(new Vector2(v.X, v.Y)); break;
            case TweenKind.Color: SetColor!(ToColor(v)); break;
            case TweenKind.Move: Transform!.Position = new Vector2(v.X, v.Y); break;
            case TweenKind.LocalMove: Transform!.LocalPosition = new Vector2(v.X, v.Y); break;
            // The other axis is read again each frame, so separate tweens can drive X and Y of one
            // transform at once.
            case TweenKind.MoveX: { var p = Transform!.Position; Transform.Position = new Vector2(v.X, p.Y); break; }
            case TweenKind.MoveY: { var p = Transform!.Position; Transform.Position = new Vector2(p.X, v.X); break; }
            case TweenKind.LocalMoveX: { var p = Transform!.LocalPosition; Transform.LocalPosition = new Vector2(v.X, p.Y); break; }
            case TweenKind.LocalMoveY: { var p = Transform!.LocalPosition; Transform.LocalPosition = new Vector2(p.X, v.X); break; }
            case TweenKind.Rotate: Transform!.Rotation = v.X; break;
            case TweenKind.LocalRotate: Transform!.LocalRotation = v.X; break;
            case TweenKind.Scale: Transform!.LocalScale = new Vector2(v.X, v.Y); break;
            // Punches and shakes use End as their strength and the raw pass time, so easing, yoyo
            // and incremental loops do not alter them.
            case TweenKind.PunchPosition:
            { var w = PunchWave(local); Transform!.Position = new Vector2(Start.X + End.X * w, Start.Y + End.Y * w); break; }
            case TweenKind.PunchScale:
            { var w = PunchWave(local); Transform!.LocalScale = new Vector2(Start.X + End.X * w, Start.Y + End.Y * w); break; }
            case TweenKind.PunchRotation:
                Transform!.LocalRotation = Start.X + End.X * PunchWave(local);
                break;
            case TweenKind.ShakePosition:
            { var o = ShakeOffset(local); Transform!.Position = new Vector2(Start.X + o.X, Start.Y + o.Y); break; }
            case TweenKind.ShakeScale:
            { var o = ShakeOffset(local); Transform!.LocalScale = new Vector2(Start.X + o.X, Start.Y + o.Y); break; }
            case TweenKind.ShakeRotation:
                Transform!.LocalRotation = Start.X + ShakeOffset(local).X;
                break;
            case TweenKind.Jump:
            {
                var hop = JumpHop(e);
                Transform!.Position = new Vector2(v.X, v.Y + End.Z * hop);
                break;
            }
            case TweenKind.Path: RenderPath(e, inc); break;
            case TweenKind.TargetColor: ((IColorTarget)Subject!).Color = ToColor(v); break;
            case TweenKind.TargetAlpha:
            { var t = (IColorTarget)Subject!; t.Color = t.Color with { A = v.W }; break; }
            case TweenKind.GroupAlpha: ((IAlphaTarget)Subject!).Alpha = v.X; break;
            case TweenKind.Anchored: ((IAnchoredTarget)Subject!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchoredX:
            { var t = (IAnchoredTarget)Subject!; t.AnchoredPosition = t.AnchoredPosition with { X = v.X }; break; }
            case TweenKind.AnchoredY:
            { var t = (IAnchoredTarget)Subject!; t.AnchoredPosition = t.AnchoredPosition with { Y = v.X }; break; }
            case TweenKind.MaterialFloat: ((IMaterialTarget)Subject!).SetFloat(Property!, v.X); break;
            case TweenKind.MaterialColor: ((IMaterialTarget)Subject!).SetColor(Property!, ToColor(v)); break;
            case TweenKind.Typing: RenderTyping(e); break;
            case TweenKind.Counter: RenderCounter(v.X); break;
        }
    }

    // A decaying oscillation that starts and ends at 0; swings below the rest point are scaled by the elasticity.
    private float PunchWave(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        // Vibrato counts half swings over the pass. With 4, a quarter of the way through the first
        // swing pair gives sin(90°) * 0.875 = 0.875 at t = 0.125; at t = 0.375 the wave is -0.625,
        // which an elasticity of 0.5 turns into -0.3125.
        var vib = Vibrato <= 0f ? 1f : Vibrato;
        var w = MathF.Sin(t * vib * MathF.PI) * (1f - t);
        if (w < 0f) w *= Math.Clamp(Elasticity, 0f, 1f);
        return w;
    }

    // Piecewise-linear moves between random offsets; each offset is a pure function of its index, so any time
    // renders the same shake. The last offset is 0 so the shake comes to rest at the start.
    private Vector2 ShakeOffset(float t)
    {
        if (t <= 0f || t >= 1f) return Vector2.Zero;
        // The pass is cut into n equal moves: with n = 10 and t = 0.25, x is 2.5, halfway between
        // points 2 and 3. The cap at n - 1 covers a product that rounds up to n.
        var n = Math.Max(1, (int)MathF.Round(Vibrato));
        var x = t * n;
        var i = Math.Min((int)x, n - 1);
        var f = x - i;
        var a = ShakePoint(i, n);
        var b = ShakePoint(i + 1, n);
        return a + (b - a) * f;
    }

    private Vector2 ShakePoint(int i, int n)
    {
        if (i <= 0 || i >= n) return Vector2.Zero;
        var fade = FadeOut ? 1f - (float)i / n : 1f;
        var spread = Math.Clamp(Randomness, 0f, 180f);
        // The half turn per index throws successive points to opposite sides, and the random part
        // bends each by up to the spread either way. With a spread of 0 the shake goes back and
        // forth along X.
        var angle = (i * 180f + (Hash01(Seed, i) * 2f - 1f) * spread) * MathF.PI / 180f;
        // A changed seed gives the length its own random number, so it is not tied to the angle.
        // Lengths run from half to full strength.
        var mag = 0.5f + 0.5f * Hash01(Seed ^ 0x5bd1e995, i);
        return new Vector2(MathF.Cos(angle) * End.X, MathF.Sin(angle) * End.Y) * (mag * fade);
    }

    private static float Hash01(int seed, int i)
    {
        // The multiplications are meant to wrap around, so they must not throw in a build that
        // checks for overflow.
        unchecked
        {
            var h = (uint)(seed * 374761393 + i * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // 24 bits fit a float exactly, so the result is at least 0 and stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private float JumpHop(float e)
    {
        var count = Math.Max(1, JumpCount);
        var x = e * count;
        if (x >= count) return 0f;
        // Each hop is a parabola that is 0 at both ends and 1 in the middle: with 2 hops, e = 0.25
        // gives x = 0.5 and the top of the first. Floor keeps the fraction in range for a negative
        // e as well.
        var f = x - MathF.Floor(x);
        return 4f * f * (1f - f);
    }

    private void RenderTyping(float e)
    {
        // Eases that overshoot would ask for fewer than 0 or more than the visible characters,
        // hence the clamp.
        var shown = (int)MathF.Round(Math.Clamp(e, 0f, 1f) * VisibleLength);
        if (shown == LastShown) return;
        LastShown = shown;
        string text;
        if (shown >= VisibleLength) text = FullText;
        else if (!RichText) text = FullText.Substring(0, shown);
        else
        {
            // Tags are copied whole and never counted, so a half-typed text keeps its markup closed.
            var sb = Builder;
            sb.Clear();
            var visible = 0;
            var s = FullText;
            // The loop runs to the end of the text even when enough characters are shown, because
            // later tags are still needed: one character of "<b>Hi</b>" gives "<b>H</b>".
            for (var i = 0; i < s.Length; i++)
            {
                if (s[i] == '<')
                {
                    var close = s.IndexOf('>', i);
                    if (close > i)
                    {
                        sb.Append(s, i, close - i + 1);
                        i = close;
                        continue;
                    }
                }
                if (visible < shown) sb.Append(s[i]);
                visible++;
            }
            text = sb.ToString();
        }
        if (SetText != null) SetText(text);
        else if (Subject is ITextTarget target) target.Text = text;
    }

    internal static int CountVisible(string s, bool rich)
    {
        if (!rich) return s.Length;
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // Must follow the same rule as RenderTyping, or typing would end early or late. A '<'
            // with no '>' after it counts as an ordinary character.
            if (s[i] == '<')
            {
                var close = s.IndexOf('>', i);
                if (close > i) { i = close; continue; }
            }
            n++;
        }
        return n;
    }

    private void RenderCounter(float value)
    {
        var n = (int)MathF.Round(value);
        if (n == LastShown) return;
        LastShown = n;
        string text;
        try { text = n.ToString(Format, Culture); }
        catch (FormatException) { text = n.ToString(CultureInfo.InvariantCulture); }
        if (SetText != null) SetText(text);
        else if (Subject is ITextTarget target) target.Text = text;
    }

    // ---- paths ---------------------------------------------------------------------------------------------------

    private void BuildPath()
    {
        // Points of a relative path count from the start position, so each is shifted by it when
        // read.
        var offset = Relative ? new Vector2(Start.X, Start.Y) : Vector2.Zero;
        if (Relative) End = Start; // relative paths keep their own points; End is unused
        var start = new Vector2(Start.X, Start.Y);
        var pts = PathInput;
        var count = PathInputCount;
        var kind = PathKind;
        if (kind == PathKind.CubicBezier && (count == 0 || count % 3 != 0))
        {
            LogConsole.Warning($"[Tween] a cubic Bezier path needs its points in threes (control, control, end); got {count}; drawn straight");
            kind = PathKind.Linear;
        }
        var res = Math.Max(1, PathResolution);
        int segments = kind == PathKind.CubicBezier ? count / 3 : count;
        var perSegment = kind == PathKind.Linear ? 1 : res;
        // One extra sample holds the start. Six Bezier points at resolution 10 make 2 segments and
        // 21 samples; a path without points has just the start.
        var total = segments * perSegment + 1;
        // Both arrays grow together, so testing one is enough. They can be longer than this path
        // needs; PathSampleCount marks the valid part.
        if (PathSamples.Length < total)
        {
            PathSamples = new Vector2[total];
            PathLengths = new float[total];
        }
        PathSamples[0] = start;
        PathLengths[0] = 0f;
        var k = 1;
        for (var s = 0; s < segments; s++)
        {
            for (var j = 1; j <= perSegment; j++)
            {
                var u = (float)j / perSegment;
                Vector2 p;
                if (kind == PathKind.Linear)
                {
                    p = pts[s] + offset;
                }
                else if (kind == PathKind.CatmullRom)
                {
                    var p1 = s == 0 ? start : pts[s - 1] + offset;
                    var p2 = pts[s] + offset;
                    // The curve needs a neighbour on each side, so missing ones are mirrored at
                    // the ends: start (0,0) and first point (10,0) give (-10,0). The second
                    // segment has the start itself as its neighbour.
                    var p0 = s == 0 ? p1 - (p2 - p1) : s == 1 ? start : pts[s - 2] + offset;
                    var p3 = s + 1 < count ? pts[s + 1] + offset : p2 + (p2 - p1);
                    // The last sample of a segment is the given point itself, so rounding cannot
                    // make the path miss it.
                    p = j == perSegment ? p2 : CatmullRom(p0, p1, p2, p3, u);
                }
                else
                {
                    var p0 = s == 0 ? start : pts[s * 3 - 1] + offset;
                    var c1 = pts[s * 3] + offset;
                    var c2 = pts[s * 3 + 1] + offset;
                    var p3 = pts[s * 3 + 2] + offset;
                    p = j == perSegment ? p3 : Bezier(p0, c1, c2, p3, u);
                }
                PathSamples[k] = p;
                // Running length up to each sample. It never falls, which the binary search in
                // PathPoint relies on.
                PathLengths[k] = PathLengths[k - 1] + Vector2.Distance(PathSamples[k - 1], p);
                k++;
            }
        }
        PathSampleCount = k;
        var last = PathSamples[k - 1];
        // Replaces the earlier change with the path's whole displacement, which incremental loops
        // add per pass. A closed path has none and repeats in place.
        Change = new Vector4(last.X - start.X, last.Y - start.Y, 0, 0);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static Vector2 Bezier(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p3;
    }

    /// <summary>The point at fraction <paramref name="e"/> of the path's length, and the direction there.</summary>
    internal Vector2 PathPoint(float e, out Vector2 direction)
    {
        direction = Vector2.UnitX;
        var n = PathSampleCount;
        if (n == 0) return new Vector2(Start.X, Start.Y);
        if (n == 1) return PathSamples[0];
        var total = PathLengths[n - 1];
        // Going by length instead of curve parameter keeps the speed even where samples lie
        // unevenly.
        var d = e * total;
        int i;
        if (d <= 0f) i = 1;
        else if (d >= total) i = n - 1;
        else
        {
            // Finds the first sample at or beyond d. With lengths 0, 10, 30 and e = 0.5, d is 15,
            // i is 2 and the point lies a quarter along the last segment.
            int lo = 1, hi = n - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (PathLengths[mid] < d) lo = mid + 1; else hi = mid;
            }
            i = lo;
        }
        var a = PathSamples[i - 1];
        var b = PathSamples[i];
        var seg = PathLengths[i] - PathLengths[i - 1];
        var dir = b - a;
        if (dir.LengthSquared() > 0f) direction = Vector2.Normalize(dir);
        // Coinciding samples have no length to divide by.
        if (seg <= 0f) return b;
        var f = (d - PathLengths[i - 1]) / seg;
        if (f < 0f) return a + dir * f; // before the start (back or elastic eases)
        return a + dir * f;
    }

    private void RenderPath(float e, int inc)
    {
        var p = PathPoint(e, out var dir);
        if (inc != 0) p += new Vector2(Change.X, Change.Y) * inc;
        var t = Transform!;
        if (PathLocal) t.LocalPosition = p; else t.Position = p;
        // The direction follows the order of the points, so an object going back on a yoyo pass
        // still faces forward along the path.
        if (OrientToPath) t.Rotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
    }

    // ---- sequences -----------------------------------------------------------------------------------------------

    private void RenderSequence(int loop, float local)
    {
        var yoyo = LoopMode == LoopMode.Yoyo;
        var t = local * Duration;
        // An odd yoyo pass plays the timeline backward: with a duration of 4, a quarter of the way
        // in is second 3.
        if (yoyo && (loop & 1) == 1) t = Duration - t;
        // Without this, children near the end of the old pass would miss their last values and
        // callbacks when a frame steps over the boundary. Passes skipped entirely are not
        // replayed.
        if (Rendered && loop != SeqLoop)
        {
            // Finish the pass that was running, then start the next one from its beginning.
            var prevBack = yoyo && (SeqLoop & 1) == 1;
            RenderSequenceAt(prevBack ? 0f : Duration);
            if (!yoyo)
            {
                RenderSequenceAt(0f);
                // Rewinding re-arms callbacks only where the time falls below their own, which
                // never happens for one at time 0; clearing them all covers it.
                for (var i = 0; i < Children.Count; i++) Children[i].Fired = false;
            }
        }
        SeqLoop = loop;
        RenderSequenceAt(t);
    }

    private void RenderSequenceAt(float t)
    {
        var version = Version;
        var forward = t >= SeqLast;
        SeqLast = t;
        var n = Children.Count;
        if (forward)
        {
            for (var i = 0; i < n && version == Version; i++) RenderChild(i, t, true);
        }
        else
        {
            // Backward goes from last to first, so where children share a target, the earliest one
            // writes last and its start value remains.
            for (var i = n - 1; i >= 0 && version == Version; i--) RenderChild(i, t, false);
        }
    }

    private void RenderChild(int i, float t, bool forward)
    {
        var c = Children[i];
        if (c.Dead) return;
        var at = ChildAt[i];
        if (c.Kind == TweenKind.Callback)
        {
            // Callbacks fire on the way forward only; passing back below their time arms them
            // again.
            if (forward && !c.Fired && t >= at)
            {
                c.Fired = true;
                c.Invoke(c.Callback, "sequence");
            }
            else if (!forward && t < at)
            {
                c.Fired = false;
            }
            return;
        }
        var local = t - at;
        if (local < 0f)
        {
            // A child whose turn has not come is left alone, because it must read its start values
            // when it begins. One that has started is held at its own start instead.
            if (!c.Started) return;
            local = 0f;
        }
        if (c.Target is not null && c.Target.IsDestroyed) return;
        if (!c.Started)
        {
            c.Begin();
            if (c.Dead) return;
        }
        var full = c.FullDuration;
        // A child at second 2 lasting 1 second is at 0.5 when t is 2.5 and held at 1 when t is 5,
        // so a big step still lands on its end and completes it.
        if (local > full) local = full;
        // A child that has not moved writes nothing, so a finished one does not overwrite a later
        // child on the same target.
        if (c.Rendered && local == c.Elapsed) return;
        c.Goto(local);
    }
}
