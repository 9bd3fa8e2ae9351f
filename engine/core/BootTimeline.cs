using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The start-up's timeline: named steps with their start and end in milliseconds since the process started, for
/// the host's <c>--timings</c>. Off by default, when <see cref="Begin"/> costs one check and records nothing; the
/// host turns it on before anything starts. Steps may begin and end on any thread (the SDK's steps resume on the
/// database thread and the thread pool), so the list is locked; a step is recorded once and never repeated
/// endlessly, so the list stays small.
/// </summary>
public static class BootTimeline
{
    /// <summary>One step: its start and end since the process started; an end of NaN while it runs.</summary>
    public readonly record struct Entry(string Name, double StartMs, double EndMs, int Depth);

    private static readonly object Gate = new();
    private static readonly List<Entry> Entries = new();
    private static double _originMs;
    private static bool _enabled;

    /// <summary>Whether steps are recorded.</summary>
    public static bool Enabled => _enabled;

    /// <summary>Starts recording; times are counted from the process's start as the system reports it.</summary>
    public static void Enable()
    {
        if (_enabled) return;
        double sinceStart;
        try
        {
            using var self = Process.GetCurrentProcess();
            sinceStart = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception)
        {
            // Where the start time cannot be read, the timeline counts from here.
            sinceStart = 0;
        }
        _originMs = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency - sinceStart;
        _enabled = true;
    }

    /// <summary>Milliseconds since the process started (0 while the timeline is off).</summary>
    public static double NowMs => _enabled ? Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency - _originMs : 0;

    /// <summary>Begins a step; pass what it returns to <see cref="End"/>. -1 while the timeline is off.</summary>
    public static int Begin(string name, int depth = 0)
    {
        if (!_enabled) return -1;
        var now = NowMs;
        lock (Gate)
        {
            Entries.Add(new Entry(name, now, double.NaN, depth));
            return Entries.Count - 1;
        }
    }

    /// <summary>Ends the step <paramref name="id"/> (from <see cref="Begin"/>); a second end or an id of -1 does nothing.</summary>
    public static void End(int id)
    {
        if (id < 0) return;
        var now = NowMs;
        lock (Gate)
        {
            if (id >= Entries.Count || !double.IsNaN(Entries[id].EndMs)) return;
            Entries[id] = Entries[id] with { EndMs = now };
        }
    }

    /// <summary>Records a step that has already ended, with its own start and end (ms since the process started).</summary>
    public static void Add(string name, double startMs, double endMs, int depth = 0)
    {
        if (!_enabled) return;
        lock (Gate) Entries.Add(new Entry(name, startMs, endMs, depth));
    }

    /// <summary>Records a moment as a step of no length.</summary>
    public static void Mark(string name, int depth = 0) => End(Begin(name, depth));

    /// <summary>Records <paramref name="task"/> as a step that ends when it completes, however it completes; returns it.</summary>
    public static Task Track(string name, Task task, int depth = 0)
    {
        if (!_enabled) return task;
        var id = Begin(name, depth);
        if (task.IsCompleted) End(id);
        else task.ContinueWith(_ => End(id), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>The steps so far, in the order they began.</summary>
    public static Entry[] Snapshot()
    {
        Entry[] entries;
        lock (Gate) entries = Entries.ToArray();
        // Stable: steps that began together keep the order they were recorded in.
        return entries.Select((e, i) => (e, i)).OrderBy(p => p.e.StartMs).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    /// <summary>The timeline as lines: start, end and length of each step, indented by depth; a running step says so.</summary>
    public static string Format()
    {
        var sb = new StringBuilder();
        foreach (var e in Snapshot())
        {
            sb.Append(' ', 2 + 2 * e.Depth);
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{e.StartMs,7:F0} ms"));
            if (double.IsNaN(e.EndMs)) sb.Append(" ..  still running  ");
            else sb.Append(string.Create(CultureInfo.InvariantCulture, $" .. {e.EndMs,7:F0} ms ({e.EndMs - e.StartMs,6:F0} ms)"));
            sb.Append("  ").Append(e.Name).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Forgets every step and turns the timeline off (tests).</summary>
    public static void Reset()
    {
        lock (Gate) Entries.Clear();
        _enabled = false;
    }
}
