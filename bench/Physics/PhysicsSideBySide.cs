using System.Diagnostics;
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
/// or <c>bare</c>: that build only).
/// </summary>
/// <remarks><c>--physics [rounds] [stepsPerBlock (0: by size)] [sizes...]</c>; exits with 1 when a size is over the limit or the poses differ.</remarks>
internal static class PhysicsSideBySide
{
    public const double Limit = 1.10;

    public static int Run(string[] args)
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
        var failed = false;
        Console.WriteLine($"[PhysicsSideBySide] load {Load()}, {rounds} rounds, engine frames {Environment.GetEnvironmentVariable("PHYS_FRAME") ?? "fixed step only"}, built {order} first");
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
                if (bareFirst.Length > 1) Console.WriteLine($"[PhysicsSideBySide] {count,5} bodies, {(first ? "bare" : "engine")} built first: {r.Describe()}; load {Load()}");
            }
            var pooled = Result.Pool(all);
            var ratio = Median(pooled.Ratios);
            var over = ratio > Limit;
            failed |= over;
            Console.WriteLine($"[PhysicsSideBySide] {count,5} bodies: {pooled.Describe()}{(over ? $", OVER {Limit:F2}" : "")}; load {Load()}");
        }
        EngineLoop.Reset();
        return failed ? 1 : 0;
    }

    /// <summary>The timed rounds of one size, in one build: the figures and how the final poses compare.</summary>
    private sealed record Result(double[] EngineTimes, double[] BareTimes, double[] Ratios, double EngineBytesPerStep, double BareBytesPerStep, int Differ, float Worst)
    {
        public static Result Pool(List<Result> all) => all.Count == 1 ? all[0] : new(
            all.SelectMany(r => r.EngineTimes).ToArray(), all.SelectMany(r => r.BareTimes).ToArray(), all.SelectMany(r => r.Ratios).ToArray(),
            all.Average(r => r.EngineBytesPerStep), all.Average(r => r.BareBytesPerStep), all.Sum(r => r.Differ), all.Max(r => r.Worst));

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
        if (bareFirst)
        {
            bare = BoxPile.BuildBareWorld(count, canSleep: false);
            BoxPile.BuildEngineScene(count, canSleep: false, engineBodies);
        }
        else
        {
            BoxPile.BuildEngineScene(count, canSleep: false, engineBodies);
            bare = BoxPile.BuildBareWorld(count, canSleep: false);
        }
        var bareBodies = new List<Body>(count);
        foreach (var b in bare.BodyList)
            if (b.BodyType == BodyType.Dynamic) bareBodies.Add(b);
        for (var i = 0; i < 300; i++)
        {
            EngineLoop.Step(BoxPile.Step);
            bare.Step(BoxPile.Step);
        }
        var engineSide = new EngineFrames(Environment.GetEnvironmentVariable("PHYS_FRAME"));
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
        for (var i = 0; i < count; i++)
        {
            var body = engineBodies[i].Body!;
            var q = bareBodies[i].Position;
            var t = engineBodies[i].Transform.Position;
            var d = MathF.Max(MathF.Abs(body.Position.X - q.X), MathF.Abs(body.Position.Y - q.Y));
            if (body.Rotation != bareBodies[i].Rotation) d = MathF.Max(d, float.Epsilon);
            var lag = MathF.Max(MathF.Abs(t.X - q.X), MathF.Abs(t.Y - q.Y));
            if (d != 0f || lag > 1e-6f) differ++;
            worst = MathF.Max(worst, MathF.Max(d, lag > 1e-6f ? lag : 0f));
        }
        return new Result(engineTimes, bareTimes, ratios, engineBytes / (double)(rounds * steps), bareBytes / (double)(rounds * steps), differ, worst);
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
