/*
 * Drives TweenRunner by hand in two separate workloads, each with its own setup that resets the
 * engine first. One keeps a fixed set of endless tweens alive and times a single step over them;
 * the other creates, completes and recycles a whole batch in each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweens;

namespace Kestrolan.Bench.Tweens;

/// <summary>
/// One frame of 5,000 running tweens (transform moves and value tweens, endless yoyo), and the creation and
/// completion of 10,000 tweens, which must allocate nothing once the pool has grown.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Running = 5000;
    private const int Burst = 10000;
    private static float[] _values = new float[Running];
    /// <summary>
    /// Reads the _values field at call time, so it follows the array that SetupRunning swaps in;
    /// the value tweens share element 0.
    /// </summary>
    private static readonly Func<float> Getter = static () => _values[0];
    private static readonly Action<float> Setter = static v => _values[0] = v;

    [GlobalSetup(Target = nameof(Advance5000Tweens))]
    public void SetupRunning()
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        _values = new float[Running];
        for (var i = 0; i < Running; i++)
        {
            if (i % 2 == 0)
            {
                var go = new GameObject("t" + i);
                // Durations run from 1.0 to 1.6 seconds (i = 8 gives 1.1), so the moves don't all
                // turn round on the same frame.
                go.Transform.TweenMove(new Vector2(i, 10), 1f + i % 7 * 0.1f).WithLoops(-1, LoopMode.Yoyo).WithEase(Ease.InOutSine);
            }
            else
            {
                Tween.To(Getter, Setter, 100f, 2f).WithLoops(-1, LoopMode.Yoyo).WithEase(Ease.OutBack);
            }
        }
        for (var i = 0; i < 10; i++) TweenRunner.Step(1f / 60f, 1f / 60f);
    }

    [Benchmark]
    public void Advance5000Tweens() => TweenRunner.Step(1f / 60f, 1f / 60f);

    [GlobalSetup(Target = nameof(CreateAndComplete10000Tweens))]
    public void SetupBurst()
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        // The pool needs the full batch size because completed tweens only go back at the closing
        // Step, so all 10,000 are out at once.
        TweenRunner.Prewarm(Burst);
        CreateAndComplete10000Tweens();
        CreateAndComplete10000Tweens();
    }

    [Benchmark]
    public void CreateAndComplete10000Tweens()
    {
        for (var i = 0; i < Burst; i++)
        {
            var t = Tween.To(Getter, Setter, 1f, 0.5f).WithEase(Ease.OutQuad);
            t.Complete();
        }
        TweenRunner.Step(0f, 0f); // hands the completed tweens back to the pool
    }
}
