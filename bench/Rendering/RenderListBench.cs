/*
 * Builds one scene in Setup, then times RenderSystem.Build over it, either untouched or after a
 * loop that shifts and turns each sprite's transform. Setup leaves the transforms in _moved for
 * that loop, so the moving figure includes the transform writes as well as the build. Both
 * benchmarks return the list's count, which gives BenchmarkDotNet a result to consume.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Kestrolan.Bench.Rendering;

/// <summary>
/// Building the frame's render list for 2,000 sprites in four sorting layers (target ≤ 0.5 ms, 0 B): all standing
/// still (the baseline), and with every sprite moved and turned each frame, as a level in play has them.
/// </summary>
[MemoryDiagnoser]
public class RenderListBench
{
    [Params(2000)]
    public int Sprites;

    private Transform[] _moved = Array.Empty<Transform>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        var tex = new global::Engine.Texture2D(64, 64);
        var sprite = Sprite.Create(tex);
        new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        string[] layers = ["Background", "Default", "Foreground", "BaseLayer"];
        // The fixed seed repeats the same positions, angles and sorting orders on each setup,
        // which keeps runs comparable.
        var rnd = new Random(1);
        var moved = new List<Transform>();
        Transform? parent = null;
        for (var i = 0; i < Sprites; i++)
        {
            // Sprites 0, 10, 20 and so on are roots, and the nine after each are its children.
            var go = new GameObject("s" + i);
            // Some nesting, as scenes have.
            if (i % 10 == 0) parent = go.Transform;
            else go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = new Vector2(rnd.NextSingle() * 10, rnd.NextSingle() * 6);
            go.Transform.LocalRotation = rnd.NextSingle() * 360;
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = layers[i % layers.Length];
            r.SortingOrder = rnd.Next(-5, 5);
            r.Color = new global::Engine.Color(1, 1, 1, 0.9f);
            moved.Add(go.Transform);
        }
        _moved = moved.ToArray();
        RenderSystem.Build();
    }

    [Benchmark(Baseline = true)]
    public int BuildRenderList() => RenderSystem.Build().Count;

    [Benchmark]
    public int BuildRenderListMoving()
    {
        // The first call steps by -0.01 and the next by +0.01, so sprites return to their start
        // every two calls, apart from rounding, instead of drifting.
        var step = (++_frame & 1) == 0 ? 0.01f : -0.01f;
        var moved = _moved;
        for (var i = 0; i < moved.Length; i++)
        {
            var t = moved[i];
            t.LocalPosition += new Vector2(step, step);
            t.LocalRotation += step * 10f;
        }
        return RenderSystem.Build().Count;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}
