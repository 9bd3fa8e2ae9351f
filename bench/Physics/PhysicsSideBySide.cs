using System.Diagnostics;
using System.Globalization;
using Engine;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrolan.Bench.Physics;

/// <summary>
/// The engine's fixed step against the bare world's step of the same awake box pile, in one process and in
/// interleaved rounds, so that both sides see the same machine at the same moments. Each round times a block of
/// steps on one side, then the same block on the other (the side that goes first alternates); the figure is the
/// median per-step time of each side and the median of the per-round ratios. After the rounds the boxes' final
/// positions are compared: the engine must run the same simulation, not a cheaper one. Both sides step back to back
/// and are timed step by step in the same way: the bare world's step against the engine's fixed step (fixed updates,
/// the physics step, contact callbacks) in frames that begin as usual (time, input) and skip the rest of the frame
/// (updates, tasks, the render list), which is not physics work and which the bare side has none of.
/// <c>PHYS_FRAME=untimed</c> runs the rest of each frame between the engine's steps without timing it;
/// <c>PHYS_FRAME=whole</c> times the engine's whole frames. Each size is built twice, the engine's scene first and
/// then the bare world first, and the figure is the median over the rounds of both builds (<c>PHYS_ORDER=engine</c>
/// or <c>bare</c>: that build only). All of this runs in several processes in turn (<c>PHYS_PROCESSES</c>, 5 by
/// default; 1 runs it here), and each size is judged on the rounds of all of them.
/// </summary>
/// <remarks><c>--physics [rounds] [stepsPerBlock (0: by size)] [sizes...]</c>; exits with 1 when a size is over the limit or the poses differ.</remarks>
internal static class PhysicsSideBySide
{
    public const double Limit = 1.10;

    /// <summary>
    /// <c>PHYS_CONTROL=bare</c>: the engine's side is a second bare world, built and stepped in the engine's place, so
    /// that the figure shows what the method itself reads between two sides doing the same work (about 1.00).
    /// </summary>
    private static readonly bool Control = Environment.GetEnvironmentVariable("PHYS_CONTROL") == "bare";

    public static int Run(string[] args)
    {
        var processes = int.Parse(Environment.GetEnvironmentVariable("PHYS_PROCESSES") ?? "5");
        return processes > 1 ? RunProcesses(args, processes) : RunHere(args);
    }

    /// <summary>
    /// Runs the whole measurement in <paramref name="processes"/> processes of its own, one after the other, and
    /// judges each size on the rounds of all of them. Each process still measures both sides side by side. At 5,000
    /// bodies one process's figure lands up to a few hundredths from the others', for where its objects lie in memory
    /// and how the runtime compiled the steps from what ran before it; a single process is one draw of that. Two bare
    /// worlds measured so (<c>PHYS_CONTROL=bare</c>) stay within a hundredth of each other in every process.
    /// </summary>
    private static int RunProcesses(string[] args, int processes)
    {
        var results = Path.Combine(Path.GetTempPath(), $"kestrolan-physics-{Environment.ProcessId}.txt");
        File.Delete(results);
        var failed = false;
        try
        {
            for (var p = 0; p < processes; p++)
            {
                Console.WriteLine($"[PhysicsSideBySide] process {p + 1} of {processes}");
                var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
                foreach (var a in args) start.ArgumentList.Add(a);
                start.Environment["PHYS_PROCESSES"] = "1";
                start.Environment["PHYS_RESULTS"] = results;
                using var child = Process.Start(start)!;
                child.WaitForExit();
                // A size over the limit in one process is judged below, on all of them; anything else is a failure.
                if (child.ExitCode is not (0 or 1))
                {
                    Console.WriteLine($"[PhysicsSideBySide] process {p + 1} ended with {child.ExitCode}");
                    return 2;
                }
            }
            var bySize = File.ReadAllLines(results).Select(Result.Parse).GroupBy(r => r.Count);
            Console.WriteLine($"[PhysicsSideBySide] all {processes} processes:");
            foreach (var size in bySize)
            {
                var all = size.ToList();
                var each = string.Join(" ", all.Chunk(all.Count / processes).Select(c => Median(c.SelectMany(r => r.Ratios).ToArray()).ToString("F3")));
                var pooled = Result.Pool(all);
                failed |= Judge(pooled, $"; each process {each}") || pooled.Differ > 0;
            }
        }
        finally
        {
            File.Delete(results);
        }
        return failed ? 1 : 0;
    }

    /// <summary>Prints a size's figure over the rounds given; true when its median ratio is over the limit.</summary>
    private static bool Judge(Result pooled, string more)
    {
        var over = Median(pooled.Ratios) > Limit;
        Console.WriteLine($"[PhysicsSideBySide] {pooled.Count,5} bodies: {pooled.Describe()}{(over ? $", OVER {Limit:F2}" : "")}{more}; load {Load()}");
        return over;
    }

    private static int RunHere(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1]) : 31;
        var block = args.Length > 2 ? int.Parse(args[2]) : 0;
        var order = Environment.GetEnvironmentVariable("PHYS_ORDER") ?? "both";
        bool[] bareFirst = order switch
        {
            "engine" => [false],
            "bare" => [true],
            _ => [false, true],
        };
        var results = Environment.GetEnvironmentVariable("PHYS_RESULTS");
        var failed = false;
        Console.WriteLine($"[PhysicsSideBySide] load {Load()}, {rounds} rounds, engine frames {Environment.GetEnvironmentVariable("PHYS_FRAME") ?? "fixed step only"}, built {order} first{(Control ? ", CONTROL: a second bare world in the engine's place" : "")}");
        var sizes = args.Length > 3 ? args[3..].Select(int.Parse).ToArray() : new[] { 200, 1000, 5000 };
        foreach (var count in sizes)
        {
            var steps = block > 0 ? block : Math.Max(5, 40_000 / count);
            var all = new List<Result>();
            foreach (var first in bareFirst)
            {
                var r = Measure(count, rounds, steps, first);
                all.Add(r);
                failed |= r.Differ > 0;
                if (results != null) File.AppendAllLines(results, [r.Format()]);
                if (bareFirst.Length > 1) Console.WriteLine($"[PhysicsSideBySide] {count,5} bodies, {(first ? "bare" : "engine")} built first: {r.Describe()}; load {Load()}");
            }
            failed |= Judge(Result.Pool(all), "");
        }
        EngineLoop.Reset();
        return failed ? 1 : 0;
    }

    /// <summary>The timed rounds of one size, in one build: the figures and how the final poses compare.</summary>
    private sealed record Result(int Count, double[] EngineTimes, double[] BareTimes, double[] Ratios, double EngineBytesPerStep, double BareBytesPerStep, int Differ, float Worst)
    {
        public static Result Pool(List<Result> all) => all.Count == 1 ? all[0] : new(
            all[0].Count, all.SelectMany(r => r.EngineTimes).ToArray(), all.SelectMany(r => r.BareTimes).ToArray(), all.SelectMany(r => r.Ratios).ToArray(),
            all.Average(r => r.EngineBytesPerStep), all.Average(r => r.BareBytesPerStep), all.Sum(r => r.Differ), all.Max(r => r.Worst));

        /// <summary>One line of a results file (invariant culture, <c>;</c> between fields, <c>,</c> within one).</summary>
        public string Format() => string.Join(';',
            Count.ToString(CultureInfo.InvariantCulture), Join(EngineTimes), Join(BareTimes), Join(Ratios),
            EngineBytesPerStep.ToString("R", CultureInfo.InvariantCulture), BareBytesPerStep.ToString("R", CultureInfo.InvariantCulture),
            Differ.ToString(CultureInfo.InvariantCulture), Worst.ToString("R", CultureInfo.InvariantCulture));

        public static Result Parse(string line)
        {
            var f = line.Split(';');
            if (f.Length != 8) throw new FormatException($"a physics results line has {f.Length} fields, not 8: '{line}'");
            return new(int.Parse(f[0], CultureInfo.InvariantCulture), Split(f[1]), Split(f[2]), Split(f[3]),
                double.Parse(f[4], CultureInfo.InvariantCulture), double.Parse(f[5], CultureInfo.InvariantCulture),
                int.Parse(f[6], CultureInfo.InvariantCulture), float.Parse(f[7], CultureInfo.InvariantCulture));
        }

        private static string Join(double[] values) => string.Join(',', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

        private static double[] Split(string values) => values.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();

        public string Describe() =>
            $"engine {Median(EngineTimes) * 1e6,8:F1} us/step, bare {Median(BareTimes) * 1e6,8:F1} us/step, " +
            $"ratio median {Median(Ratios):F3} (rounds {Quantile(Ratios, 0.25):F3}..{Quantile(Ratios, 0.75):F3}), " +
            $"bytes/step engine {EngineBytesPerStep:F1} bare {BareBytesPerStep:F1}, " +
            $"final poses {(Differ == 0 ? "equal" : $"DIFFER in {Differ} bodies (worst {Worst:G3} m)")}";
    }

    /// <summary>
    /// Builds both sides (the bare world first or second: where each lands in memory moves either side's step by
    /// a tenth or more, so a size is measured in both builds), warms them up in turns, then times the rounds.
    /// </summary>
    private static Result Measure(int count, int rounds, int steps, bool bareFirst)
    {
        var engineBodies = new List<Rigidbody2D>(count);
        World bare;
        World? control = null;
        if (bareFirst)
        {
            bare = BoxPile.BuildBareWorld(count, canSleep: false);
            if (Control) control = BoxPile.BuildBareWorld(count, canSleep: false);
            else BoxPile.BuildEngineScene(count, canSleep: false, engineBodies);
        }
        else
        {
            if (Control) control = BoxPile.BuildBareWorld(count, canSleep: false);
            else BoxPile.BuildEngineScene(count, canSleep: false, engineBodies);
            bare = BoxPile.BuildBareWorld(count, canSleep: false);
        }
        var bareBodies = new List<Body>(count);
        foreach (var b in bare.BodyList)
            if (b.BodyType == BodyType.Dynamic) bareBodies.Add(b);
        for (var i = 0; i < 300; i++)
        {
            if (control != null) control.Step(BoxPile.Step);
            else EngineLoop.Step(BoxPile.Step);
            bare.Step(BoxPile.Step);
        }
        ISide engineSide = control != null ? new BareSteps(control) : new EngineFrames(Environment.GetEnvironmentVariable("PHYS_FRAME"));
        var bareSide = new BareSteps(bare);

        var engineTimes = new double[rounds];
        var bareTimes = new double[rounds];
        var ratios = new double[rounds];
        long engineBytes = 0, bareBytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            double e, b;
            if ((r & 1) == 0)
            {
                e = Time(engineSide, steps, ref engineBytes);
                b = Time(bareSide, steps, ref bareBytes);
            }
            else
            {
                b = Time(bareSide, steps, ref bareBytes);
                e = Time(engineSide, steps, ref engineBytes);
            }
            engineTimes[r] = e;
            bareTimes[r] = b;
            ratios[r] = e / b;
        }

        // The bodies must hold the very same poses; a transform may lag its body by less than the write-back's
        // threshold (a micrometre), which is not a move.
        var differ = 0;
        var worst = 0f;
        var controlBodies = control?.BodyList.Where(b => b.BodyType == BodyType.Dynamic).ToList();
        for (var i = 0; i < count; i++)
        {
            if (controlBodies != null)
            {
                if (controlBodies[i].Position != bareBodies[i].Position || controlBodies[i].Rotation != bareBodies[i].Rotation) differ++;
                continue;
            }
            var body = engineBodies[i].Body!;
            var q = bareBodies[i].Position;
            var t = engineBodies[i].Transform.Position;
            var d = MathF.Max(MathF.Abs(body.Position.X - q.X), MathF.Abs(body.Position.Y - q.Y));
            if (body.Rotation != bareBodies[i].Rotation) d = MathF.Max(d, float.Epsilon);
            var lag = MathF.Max(MathF.Abs(t.X - q.X), MathF.Abs(t.Y - q.Y));
            if (d != 0f || lag > 1e-6f) differ++;
            worst = MathF.Max(worst, MathF.Max(d, lag > 1e-6f ? lag : 0f));
        }
        return new Result(count, engineTimes, bareTimes, ratios, engineBytes / (double)(rounds * steps), bareBytes / (double)(rounds * steps), differ, worst);
    }

    /// <summary>One side of the comparison: the work around a step, then the step that is timed.</summary>
    private interface ISide
    {
        void Before();
        void Step();
        void After();
    }

    /// <summary>Engine frames of one fixed step each; the fixed step (or the whole frame) is what is timed.</summary>
    private sealed class EngineFrames(string? frame) : ISide
    {
        private readonly bool _whole = frame == "whole";
        private readonly bool _rest = frame == "untimed";
        private float _dt, _scaled;

        public void Before()
        {
            if (_whole) return;
            _dt = BoxPile.Step;
            _scaled = EngineLoop.BeginFrame(ref _dt);
        }

        public void Step()
        {
            if (_whole) EngineLoop.Step(BoxPile.Step);
            else EngineLoop.RunFixedSteps(_scaled);
        }

        public void After()
        {
            if (_rest) EngineLoop.FinishFrame(_dt, _scaled);
        }
    }

    private sealed class BareSteps(World world) : ISide
    {
        public void Before() { }

        public void Step() => world.Step(BoxPile.Step);

        public void After() { }
    }

    private static double Time(ISide side, int steps, ref long bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        long ticks = 0;
        for (var i = 0; i < steps; i++)
        {
            side.Before();
            var start = Stopwatch.GetTimestamp();
            side.Step();
            ticks += Stopwatch.GetTimestamp() - start;
            side.After();
        }
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return ticks / (double)Stopwatch.Frequency / steps;
    }

    private static double Median(double[] values) => Quantile(values, 0.5);

    private static double Quantile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }

    internal static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
