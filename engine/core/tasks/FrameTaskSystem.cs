/*
 * Turns waits into tasks that the frame loop completes. The Add methods build a PendingWait around
 * a TaskCompletionSource and file it by a due value on one of two clocks, a frame number, a
 * fixed-step count, or in a plain list. The loop then advances the clocks in SampleInput and calls
 * AfterFixedStep, RunTasks and EndOfFrame, which take out what is due and complete it, running
 * continuations that may register new waits in the middle of the pass. Phase marks, minimum frames
 * and counts taken up front keep those new waits out of the running pass. Cancellation completes
 * only the task; its entry stays behind until a pass or sweep removes it.
 */
namespace Engine;

/// <summary>
/// Keeps the pending waits of <see cref="FrameTask"/> and resumes them from the frame loop: posted work and
/// due delays, frame counts, conditions and named calls in the task phase; fixed-step waits after each fixed
/// step; end-of-frame waits after teardown. A wait created during a phase never resumes in that same pass,
/// so a routine that waits in a loop gives up the frame. Main thread only; steady state allocates nothing.
/// </summary>
internal sealed class FrameTaskSystem : LoopSystem
{
    public static readonly FrameTaskSystem Instance = new();

    /// <summary>
    /// Absorbs rounding from summing frame deltas: a clock at 0.4999999 still releases a delay due
    /// at 0.5 instead of holding it one more frame.
    /// </summary>
    private const double Epsilon = 1e-6;

    private readonly WaitHeap _scaled = new();
    private readonly WaitHeap _unscaled = new();
    private readonly WaitHeap _frames = new();
    private readonly WaitHeap _fixed = new();
    private readonly List<PendingWait> _endOfFrame = new();
    private readonly List<PendingWait> _endOfFrameSwap = new();
    private readonly List<(Func<bool> Condition, PendingWait Wait)> _conditions = new();
    private readonly List<ScheduledCall> _calls = new();
    /// <summary>
    /// Scratch list for Resume, empty between calls; the heaps can share it because they are
    /// resumed one after another.
    /// </summary>
    private readonly List<PendingWait> _deferred = new();

    private double _scaledClock, _unscaledClock;
    /// <summary>
    /// Frame numbers in which the task and end-of-frame phases last began; -1 lies below frame 0,
    /// so it means not yet run.
    /// </summary>
    private int _taskPhaseFrame = -1, _endPhaseFrame = -1;
    private int _fixedSteps;
    /// <summary>
    /// Cancellations since the last sweep, of whatever kind of wait; only a hint for when sweeping
    /// the heaps pays off.
    /// </summary>
    private int _cancelled;
    private long _made;

    private FrameTaskSystem() { }

    /// <summary>Game seconds the delays follow (stops at time scale 0).</summary>
    public double ScaledClock => _scaledClock;
    public double UnscaledClock => _unscaledClock;

    /// <summary>
    /// Includes cancelled delays that have not yet been popped or swept.
    /// </summary>
    public int PendingDelays => _scaled.Count + _unscaled.Count;

    /// <summary>
    /// During frame 10, a wait made before RunTasks gets 10 and may resume in that phase; one made
    /// during or after it gets 11.
    /// </summary>
    private int MinFrameForTaskPhase => _taskPhaseFrame >= Time.frameCount ? Time.frameCount + 1 : Time.frameCount;

    public override int Order => -1000;

    public override void SampleInput(float unscaledDelta)
    {
        // Frame time is set before the first phase, so delays created later this frame count from now.
        _scaledClock += Time.deltaTime;
        _unscaledClock += unscaledDelta;
    }

    public override void AfterFixedStep()
    {
        // Counted before the loop, so a continuation that waits again gets a due value one higher
        // than this count and stays for the next step.
        _fixedSteps++;
        while (_fixed.Count > 0 && _fixed.Top.Due <= _fixedSteps)
        {
            var w = _fixed.Pop();
            Complete(w);
        }
    }

    public override void RunTasks()
    {
        // Marked before any posted work or continuation runs, so whatever those register already
        // counts as made during the phase and waits for the next frame.
        _taskPhaseFrame = Time.frameCount;
        MainThreadContext.Instance.Drain();

        // Cancelled waits with distant due values would otherwise sit in the heaps until then.
        // Sweeping costs a full pass, so it needs over 256 cancellations and more than half the
        // pending delays: with 1000 pending, 501 trigger it; with 100, 257 do.
        if (_cancelled > 256 && _cancelled > PendingDelays / 2)
        {
            _cancelled = 0;
            _scaled.RemoveCompleted();
            _unscaled.RemoveCompleted();
            _frames.RemoveCompleted();
        }
        Resume(_scaled, _scaledClock + Epsilon);
        Resume(_unscaled, _unscaledClock + Epsilon);
        Resume(_frames, Time.frameCount);
        RunConditions();
        RunCalls();
    }

    public override void EndOfFrame()
    {
        // Set ahead of the early return, so even with nothing waiting, a wait made later this
        // frame is aimed at the next one.
        _endPhaseFrame = Time.frameCount;
        if (_endOfFrame.Count == 0) return;
        _endOfFrameSwap.Clear();
        // Completing a wait can add to _endOfFrame, which would break an enumeration of it, so the
        // pass walks a copy.
        _endOfFrameSwap.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        var frame = Time.frameCount;
        foreach (var w in _endOfFrameSwap)
        {
            if (w.MinFrame > frame) _endOfFrame.Add(w);
            else Complete(w);
        }
        _endOfFrameSwap.Clear();
    }

    private void Resume(WaitHeap heap, double now)
    {
        // Due waits that are too young for this frame are popped and set aside, then pushed back
        // after the loop; pushing them back at once would put them on top again and the loop would
        // never end. A zero delay made by a continuation here takes this path.
        var frame = Time.frameCount;
        while (heap.Count > 0 && heap.Top.Due <= now)
        {
            var w = heap.Pop();
            if (w.MinFrame > frame) _deferred.Add(w);
            else Complete(w);
        }
        if (_deferred.Count == 0) return;
        foreach (var w in _deferred) heap.Push(w);
        _deferred.Clear();
    }

    private static void Complete(in PendingWait w)
    {
        // Detaches from the token first, so a long-lived token does not keep finished waits. For a
        // wait already cancelled, TrySetResult just returns false.
        w.Registration.Dispose();
        // Continuations of main-thread awaits run inline here, on the main thread.
        w.Source.TrySetResult();
    }

    private void RunConditions()
    {
        if (_conditions.Count == 0) return;
        // The count is fixed up front and entries are removed only after the loop: conditions may
        // append to the list while it runs, and indexes must stay valid.
        var n = _conditions.Count;
        var frame = Time.frameCount;
        for (var i = 0; i < n; i++)
        {
            var (condition, w) = _conditions[i];
            if (w.Source.Task.IsCompleted || w.MinFrame > frame) continue;
            bool met;
            try
            {
                met = condition();
            }
            catch (Exception e)
            {
                w.Registration.Dispose();
                w.Source.TrySetException(e);
                continue;
            }
            if (met) Complete(w);
        }
        _conditions.RemoveAll(static c => c.Wait.Source.Task.IsCompleted);
    }

    private void RunCalls()
    {
        if (_calls.Count == 0) return;
        var n = _calls.Count;
        var frame = Time.frameCount;
        var now = _scaledClock + Epsilon;
        for (var i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Action == null) continue;
            // A call dies with its owner: it is dropped here even if its time has not come.
            if (!c.Owner.IsAlive() || c.Owner.IsDestroyPending)
            {
                c.Action = null;
                continue;
            }
            if (c.Due > now || c.MinFrame > frame) continue;
            var action = c.Action;
            // Cleared before the call, so the action can schedule the same name again without
            // being blanked afterwards, and a throwing action is not run twice. Due calls run in
            // the order they were scheduled, not by due time.
            c.Action = null;
            try
            {
                action();
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[{c.Owner.GetType().Name}] scheduled call '{c.Name}' threw");
            }
        }
        _calls.RemoveAll(static c => c.Action == null);
    }

    // --- registration (main thread) ---

    public Task AddDelay(double seconds, bool unscaled, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        // NaN compares false with everything, so in the heap it would never come due and, once on
        // top, would block the waits below it.
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        var w = NewWait(ct, MinFrameForTaskPhase);
        w.Due = (unscaled ? _unscaledClock : _scaledClock) + seconds;
        (unscaled ? _unscaled : _scaled).Push(w);
        return w.Source.Task;
    }

    public Task AddFrames(int count, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        // Zero or fewer frames finishes at once, so awaiting it does not give up the frame.
        // Otherwise the due frame is at least the next one, which is why the minimum frame can
        // stay 0.
        if (count <= 0) return Task.CompletedTask;
        var w = NewWait(ct, 0);
        w.Due = Time.frameCount + count;
        _frames.Push(w);
        return w.Source.Task;
    }

    public Task AddCondition(Func<bool> condition, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = NewWait(ct, MinFrameForTaskPhase);
        _conditions.Add((condition, w));
        return w.Source.Task;
    }

    public Task AddFixedStep(CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = NewWait(ct, 0);
        w.Due = _fixedSteps + 1;
        _fixed.Push(w);
        return w.Source.Task;
    }

    public Task AddEndOfFrame(CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var w = NewWait(ct, _endPhaseFrame >= Time.frameCount ? Time.frameCount + 1 : Time.frameCount);
        _endOfFrame.Add(w);
        return w.Source.Task;
    }

    private PendingWait NewWait(CancellationToken ct, int minFrame)
    {
        // Continuations are not forced to run asynchronously, which lets Complete resume them
        // inline. The growing Made number breaks ties between equal due values.
        var source = new TaskCompletionSource();
        var w = new PendingWait { Source = source, MinFrame = minFrame, Made = ++_made };
        if (ct.CanBeCanceled)
        {
            w.Registration = ct.Register(static (s, token) =>
            {
                // Runs on whichever thread cancels, hence the interlocked count, and leaves the
                // main-thread-only heaps and lists untouched.
                var self = (FrameTaskSystem)((object[])s!)[0];
                if (((TaskCompletionSource)((object[])s!)[1]).TrySetCanceled(token)) Interlocked.Increment(ref self._cancelled);
            }, new object[] { this, source });
        }
        return w;
    }

    // --- named calls ---

    public void Schedule(Behaviour owner, string name, float delay, Action action)
    {
        if (float.IsNaN(delay) || delay < 0) delay = 0;
        // Adds an entry even if the name is already scheduled, so both run; Cancel removes every
        // match.
        _calls.Add(new ScheduledCall(owner, name, _scaledClock + delay, MinFrameForTaskPhase, action));
    }

    public void Cancel(Behaviour owner, string name)
    {
        // Only blanks the action, leaving the list intact, because a running call may cancel
        // others while RunCalls is indexing it.
        foreach (var c in _calls)
            if (c.Owner == owner && c.Action != null && string.Equals(c.Name, name, StringComparison.Ordinal)) c.Action = null;
    }

    public bool IsScheduled(Behaviour owner, string name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Action != null && string.Equals(c.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    public override void Reset()
    {
        // Pending waits are dropped without resuming: their routines belong to the world being thrown away.
        _scaled.Clear();
        _unscaled.Clear();
        _frames.Clear();
        _fixed.Clear();
        _endOfFrame.Clear();
        _conditions.Clear();
        _calls.Clear();
        _deferred.Clear();
        MainThreadContext.Retire();
        _scaledClock = _unscaledClock = 0;
        _taskPhaseFrame = -1;
        _endPhaseFrame = -1;
        _fixedSteps = 0;
        _cancelled = 0;
        _made = 0;
    }

    /// <summary>
    /// A class rather than a struct, so blanking Action through a loop variable changes the entry
    /// held in the list.
    /// </summary>
    private sealed class ScheduledCall(Behaviour owner, string name, double due, int minFrame, Action action)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Name = name;
        public readonly double Due = due;
        public readonly int MinFrame = minFrame;
        public Action? Action = action;
    }
}
