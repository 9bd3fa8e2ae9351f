using BenchmarkDotNet.Attributes;
using Engine;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrolan.Bench.Physics;

/// <summary>
/// One fixed step of 200, 1,000 and 5,000 boxes resting in a pile that is kept awake (the solver works every step),
/// through the engine (fixed updates, world step, contact callbacks, transform sync) against the bare world step of
/// the same bodies. The engine side must stay within 1.10 times the bare step and allocate nothing of its own per step;
/// <c>--physics</c> measures the same two sides interleaved in one process and checks that they end in the same poses.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private World _bare = null!;

    [Params(200, 1000, 5000)]
    public int Bodies;

    [GlobalSetup(Target = nameof(EngineFixedStep))]
    public void SetupEngine()
    {
        BoxPile.BuildEngineScene(Bodies, canSleep: false);
        for (var i = 0; i < 300; i++) EngineLoop.Step(BoxPile.Step);
    }

    [GlobalSetup(Target = nameof(BareWorldStep))]
    public void SetupBare()
    {
        _bare = BoxPile.BuildBareWorld(Bodies, canSleep: false);
        for (var i = 0; i < 300; i++) _bare.Step(BoxPile.Step);
    }

    /// <summary>Exact bytes per step of each side, printed to the run log (the columns round to tenths of a kilobyte).</summary>
    [GlobalCleanup(Target = nameof(EngineFixedStep))]
    public void ReportEngineBytes() => Report("engine fixed step", () => EngineLoop.Step(BoxPile.Step));

    [GlobalCleanup(Target = nameof(BareWorldStep))]
    public void ReportBareBytes() => Report("bare world step", () => _bare.Step(BoxPile.Step));

    private void Report(string what, Action step)
    {
        const int steps = 200;
        step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++) step();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
        Console.WriteLine($"// [PhysicsStepBench] {Bodies} bodies, {what}: {bytes:F1} bytes allocated per step");
    }

    [Benchmark(Baseline = true)]
    public void BareWorldStep() => _bare.Step(BoxPile.Step);

    [Benchmark]
    public void EngineFixedStep() => EngineLoop.Step(BoxPile.Step);
}

/// <summary>
/// The first 3 seconds after the drop (150 fixed steps): boxes fall, land, stack and settle, contacts begin and end.
/// Engine against bare world, each from a fresh scene.
/// </summary>
[MemoryDiagnoser]
public class PhysicsSettleBench
{
    private const int Steps = 150;
    private World _bare = null!;

    [Params(200, 1000)]
    public int Bodies;

    [IterationSetup(Target = nameof(EngineSettle))]
    public void SetupEngine() => BoxPile.BuildEngineScene(Bodies, canSleep: true);

    [IterationSetup(Target = nameof(BareSettle))]
    public void SetupBare() => _bare = BoxPile.BuildBareWorld(Bodies, canSleep: true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareSettle()
    {
        for (var i = 0; i < Steps; i++) _bare.Step(BoxPile.Step);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineSettle()
    {
        for (var i = 0; i < Steps; i++) EngineLoop.Step(BoxPile.Step);
    }
}
