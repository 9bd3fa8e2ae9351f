using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.Play;

namespace Kestrolan.Desktop;

/// <summary>
/// <c>--timings</c>: the host prints how long after the process started the start panel was first shown and when
/// it became usable (its play button shown and ready; it pops in a second after the panel opens), then times every frame from there on and prints a report when the window closes:
/// frame count, then for the frame (start to start, as the player sees it) and for its work (engine step and
/// drawing, without the wait for the next frame): mean, 99th percentile, longest, frames over the 60 fps budget
/// and over twice the budget; the bytes the main thread allocated a frame (median, 90th percentile, mean and how many frames allocated at all), and the process's
/// peak resident memory, with the managed heap at the last collection and what the collector has committed. The frames of
/// level play (the play controller running a level, without its entry and its end) are reported apart as well: the
/// bytes allocated in the first <see cref="PlayWindow"/> of them (median, 90th percentile, mean). Main thread only;
/// one slot a frame is kept from the start, so timing allocates nothing per frame. The moments of a run (each change of
/// the play state, each tap a script lifts) are listed with the longest work of their frame and the
/// <see cref="MomentFrames"/> that follow, split into step and drawing.
/// </summary>
public sealed class HostTimings
{
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>How many frames of level play the play report covers: the same count in every run, however long it played.</summary>
    public const int PlayWindow = 4096;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>How many frames after a moment's own frame its report covers.</summary>
    public const int MomentFrames = 2;

    private static readonly string[] States =
        [GamePlayStateName.START, GamePlayStateName.PLAYING, GamePlayStateName.PAUSE, GamePlayStateName.SUCCESS, GamePlayStateName.FAILED];

    private readonly List<(int Frame, string What)> _moments = new();
    private string? _state;
    private double[] _steps = new double[4096];
    private double[] _frames = new double[4096];
    private double[] _work = new double[4096];
    private double[] _bytes = new double[4096];
    private bool[] _inPlay = new bool[4096];
    private long _allocStart;
    private int _count;
    private double _frameStart = -1;
    private double _workStart;
    private double _stepEnd;
    private long _jitStart;
    private double _jitMsStart;
    private int _gcStart;
    private bool _ready;
    private int _bootFrames;
    private bool _shown;
    private readonly Func<bool> _startPanelReady;
    private readonly Func<bool> _startPanelShown;
    private readonly Func<bool> _levelInPlay;

    /// <param name="startPanelReady">Whether the start panel is usable; by default the game's start panel and its play button.</param>
    /// <param name="startPanelShown">Whether it is open and shown (its buttons may still be on their way in).</param>
    /// <param name="levelInPlay">Whether a level is being played; by default the play controller's PLAYING state.</param>
    public HostTimings(Func<bool>? startPanelReady = null, Func<bool>? startPanelShown = null, Func<bool>? levelInPlay = null)
    {
        _startPanelReady = startPanelReady ?? StartPanelReady;
        _startPanelShown = startPanelShown ?? startPanelReady ?? StartPanelShown;
        _levelInPlay = levelInPlay ?? LevelInPlay;
    }

    /// <summary>Frames timed so far.</summary>
    public int Count => _count;

    /// <summary>Whether the start panel has been usable; frames are timed from then on.</summary>
    public bool Ready => _ready;

    /// <summary>Called at the top of each frame, before input and the engine step.</summary>
    public void BeginFrame()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (!_shown && _startPanelShown())
        {
            _shown = true;
            BootTimeline.Mark("start panel shown");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[HostTimings] start panel shown {BootTimeline.NowMs:F0} ms after the process started"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[HostTimings] compiled before the start panel: {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms on the main thread, {System.Runtime.JitInfo.GetCompiledMethodCount()} in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms on all threads"));
        }
        if (!_ready && _startPanelReady())
        {
            _ready = true;
            BootTimeline.Mark("start panel usable");
            var sinceStart = BootTimeline.NowMs;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[HostTimings] start panel ready {sinceStart:F0} ms after the process started"));
        }
        else if (_ready && _frameStart >= 0)
        {
            _bytes[_count] = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            _frames[_count++] = now - _frameStart;
            // The frame now starting writes its work into the next slot before it is counted: room for it first.
            EnsureSlot();
        }
        _frameStart = _ready ? now : -1;
        if (_ready) _inPlay[_count] = _levelInPlay();
        _workStart = now;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _jitStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitMsStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        _gcStart = GC.CollectionCount(0);
    }

    private void EnsureSlot()
    {
        if (_count < _frames.Length) return;
        Array.Resize(ref _frames, _count * 2);
        Array.Resize(ref _work, _count * 2);
        Array.Resize(ref _steps, _count * 2);
        Array.Resize(ref _bytes, _count * 2);
        Array.Resize(ref _inPlay, _count * 2);
    }

    // The play controller comes up with the UI manager: asking for a view before it would make the manager early.
    internal static bool StartPanelShown()
        => PlayCtrl.IsInitialized && PlayCtrl.Instance.CheckState(GamePlayStateName.START) && HostScript.IsShown("StartPanel");

    private static bool LevelInPlay() => PlayCtrl.IsInitialized && PlayCtrl.Instance.CheckState(GamePlayStateName.PLAYING);

    internal static bool StartPanelReady()
        => PlayCtrl.IsInitialized && PlayCtrl.Instance.CheckState(GamePlayStateName.START) && HostScript.IsReady("StartPanel", "PlayBtn");

    /// <summary>Called between the engine step and drawing.</summary>
    public void EndStep() => _stepEnd = _clock.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Called after drawing, before the frame is shown and the host waits for the next one. A frame whose work
    /// exceeds the budget is logged with its parts: step and drawing, the methods compiled on the main thread and
    /// the time spent compiling them, the bytes allocated and the collections run.
    /// </summary>
    public void EndWork()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var work = now - _workStart;
        if (!_ready)
        {
            // Before the start panel, a long frame joins the start-up timeline with what it spent compiling.
            _bootFrames++;
            if (work > BudgetMs && BootTimeline.Enabled)
            {
                var end = BootTimeline.NowMs;
                BootTimeline.Add(string.Create(CultureInfo.InvariantCulture,
                    $"host: frame {_bootFrames} (step {_stepEnd - _workStart:F0} ms, drawing {now - _stepEnd:F0} ms; {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitStart} methods compiled in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - _jitMsStart:F0} ms)"),
                    end - work, end);
            }
            return;
        }
        _work[_count] = work;
        _steps[_count] = _stepEnd - _workStart;
        var state = CurrentState();
        if (!ReferenceEquals(state, _state))
        {
            _state = state;
            if (state != null) _moments.Add((_count, "state " + state));
        }
        if (work <= BudgetMs) return;
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitStart;
        var jitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - _jitMsStart;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[HostTimings] frame {_count + 1}: work {work:F1} ms (step {_stepEnd - _workStart:F1} ms, drawing {now - _stepEnd:F1} ms; " +
            $"{jitted} methods compiled in {jitMs:F1} ms, {bytes / 1024.0:F0} KiB allocated, {GC.CollectionCount(0) - _gcStart} collections)"));
    }

    /// <summary>Names the frame being worked (a script's tap, say) in the moments of the report.</summary>
    public void Mark(string what)
    {
        if (_ready) _moments.Add((_count, what));
    }

    private static string? CurrentState()
    {
        if (!PlayCtrl.IsInitialized) return null;
        var play = PlayCtrl.Instance;
        foreach (var name in States)
            if (play.CheckState(name)) return name;
        return null;
    }

    public void Report()
    {
        // Printed as the window closes, so the steps the SDK runs behind the start panel show their ends too.
        Console.Write("[HostTimings] start-up timeline (ms since the process started):\n" + BootTimeline.Format());
        if (!_ready)
        {
            Console.WriteLine("[HostTimings] the start panel never became ready; no frames timed");
            return;
        }
        if (_count == 0)
        {
            Console.WriteLine("[HostTimings] no frames after the start panel");
            return;
        }
        var frames = Summary.Of(_frames.AsSpan(0, _count));
        var work = Summary.Of(_work.AsSpan(0, _count));
        Console.WriteLine("[HostTimings] " + _count + " frames after the start panel; " + frames.Line("frame") + "; " + work.Line("work"));
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[HostTimings] allocated a frame: {Allocated(_bytes.AsSpan(0, _count).ToArray())}; peak resident memory {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MB"));
        ReportPlay();
        ReportMoments();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[HostTimings] managed heap at the last collection {gc.HeapSizeBytes / (1024.0 * 1024.0):F1} MB ({gc.FragmentedBytes / (1024.0 * 1024.0):F1} MB of it free), " +
            $"committed {gc.TotalCommittedBytes / (1024.0 * 1024.0):F1} MB; {GC.CollectionCount(0)} collections ({GC.CollectionCount(2)} full)"));
    }

    /// <summary>The bytes allocated a frame in the first <see cref="PlayWindow"/> frames of level play.</summary>
    private void ReportPlay()
    {
        var playing = 0;
        for (var i = 0; i < _count; i++)
            if (_inPlay[i]) playing++;
        if (playing == 0)
        {
            Console.WriteLine("[HostTimings] no frames of level play");
            return;
        }
        var window = new double[Math.Min(playing, PlayWindow)];
        var n = 0;
        for (var i = 0; i < _count && n < window.Length; i++)
            if (_inPlay[i]) window[n++] = _bytes[i];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[HostTimings] level play: {playing} frames; allocated a frame in the first {window.Length}: {Allocated(window)}"));
    }

    private void ReportMoments()
    {
        foreach (var (frame, what) in _moments)
        {
            var longest = frame;
            for (var i = frame; i < Math.Min(_count, frame + MomentFrames + 1); i++)
                if (_work[i] > _work[longest]) longest = i;
            if (longest >= _count) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[HostTimings] moment {what} (frame {frame + 1}): longest work {_work[longest]:F1} ms in frame {longest + 1} (step {_steps[longest]:F1} ms, drawing {_work[longest] - _steps[longest]:F1} ms)"));
        }
    }

    /// <summary>The median, 90th percentile and mean of the bytes allocated a frame, and how many frames allocated (sorts them).</summary>
    private static string Allocated(double[] bytes)
    {
        Array.Sort(bytes);
        double total = 0;
        var allocating = 0;
        foreach (var b in bytes)
        {
            total += b;
            if (b > 0) allocating++;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"median {bytes[bytes.Length / 2]:F0} B, 90th percentile {bytes[(int)(bytes.Length * 0.9)]:F0} B, mean {total / bytes.Length:F0} B ({allocating} of {bytes.Length} frames allocated)");
    }

    /// <summary>Mean, 99th percentile, longest (and which frame) and counts over one and two budgets.</summary>
    private readonly record struct Summary(double Mean, double P99, double Max, int MaxFrame, int Over, int OverTwice)
    {
        public static Summary Of(ReadOnlySpan<double> ms)
        {
            var sorted = ms.ToArray();
            Array.Sort(sorted);
            double sum = 0;
            int over = 0, overTwice = 0, longest = 0;
            for (var i = 0; i < ms.Length; i++)
            {
                sum += ms[i];
                if (ms[i] > BudgetMs) over++;
                if (ms[i] > 2 * BudgetMs) overTwice++;
                if (ms[i] > ms[longest]) longest = i;
            }
            var p99 = sorted[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
            return new Summary(sum / ms.Length, p99, sorted[^1], longest + 1, over, overTwice);
        }

        public string Line(string what) => string.Create(CultureInfo.InvariantCulture,
            $"{what}: mean {Mean:F2} ms, p99 {P99:F2} ms, max {Max:F2} ms (frame {MaxFrame}), over {BudgetMs:F1} ms: {Over}, over {2 * BudgetMs:F1} ms: {OverTwice}");
    }
}
