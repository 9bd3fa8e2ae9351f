/*
 * Measures three engine costs with BenchmarkDotNet: stepping a populated scene, stepping with
 * delays pending, and cloning an object tree. The benchmarks share the static EngineLoop, so each
 * setup resets it before building its own scene and each cleanup resets it again. The two frame
 * benchmarks run ten frames in setup, so the measured steps start after the first frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Kestrolan.Bench.Engine;

internal sealed class Spinner : Behaviour
{
    public float Speed = 90f;
    protected internal override void Update() => Transform.LocalRotation += Speed * Time.deltaTime;
}

/// <summary>
/// Gives the cloned tree references to a component, an object and a list of transforms, beside a
/// plain value.
/// </summary>
internal sealed class Linked : Behaviour
{
    public Linked? Next;
    public GameObject? Owner;
    public int Value;
    public List<Transform> Points = new();
}

/// <summary>One frame of a scene of 1,000 objects, each with a behaviour that runs every frame.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    [GlobalSetup]
    public void Setup()
    {
        LogConsole.EchoToStdErr = false;
        EngineLoop.Reset();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i);
            // Lays the objects out 40 to a row: i = 85 lands at (5, 2).
            go.Transform.LocalPosition = new Vector2(i % 40, i / 40);
            go.AddComponent<Spinner>();
        }
        EngineLoop.Run(10);
    }

    [Benchmark]
    public void StepFrame() => EngineLoop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}

/// <summary>One frame with 1,000 frame-loop delays pending.</summary>
[MemoryDiagnoser]
public class PendingDelaysBench
{
    private readonly List<Task> _pending = new();

    [GlobalSetup]
    public void Setup()
    {
        LogConsole.EchoToStdErr = false;
        EngineLoop.Reset();
        EngineLoop.Step(1f / 60f);
        // The durations are far longer than the run, so the delays stay pending; even i ignores
        // the time scale, giving 500 of each kind.
        for (var i = 0; i < 1000; i++)
            _pending.Add(FrameTask.Delay(1_000_000f + i, ignoreTimeScale: (i & 1) == 0));
        EngineLoop.Run(10);
    }

    [Benchmark]
    public void StepFrame() => EngineLoop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}

/// <summary>Instantiating (and tearing down again) a 200-object prefab with cross-references.</summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        LogConsole.EchoToStdErr = false;
        EngineLoop.Reset();
        var root = new GameObject("Level");
        var all = new List<GameObject> { root };
        for (var i = 1; i < 200; i++)
        {
            // Four children per parent: 1 to 4 go under the root, 5 to 8 under n1. The index is
            // below i, so the parent already exists.
            var parent = all[(i - 1) / 4];
            var go = new GameObject("n" + i);
            go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalPosition = new Vector2(i, 0);
            all.Add(go);
        }
        Linked? previous = null;
        foreach (var go in all)
        {
            var l = go.AddComponent<Linked>();
            l.Next = previous;
            l.Owner = go;
            // Read once the tree is complete: 4 for the root, 0 for the leaves.
            l.Value = go.Transform.ChildCount;
            l.Points = new List<Transform> { go.Transform, root.Transform };
            go.AddComponent<Spinner>();
            previous = l;
        }
        // Templates are inert: keep it out of the frame loop like a loaded prefab.
        _template = EngineObject.Instantiate(root);
        _template.SetActive(false);
        EngineObject.DestroyImmediate(root);
    }

    [Benchmark]
    public GameObject InstantiateAndDestroy()
    {
        var copy = EngineObject.Instantiate(_template);
        // The template is inactive, so the copy is switched on to include activation in the
        // measured cost.
        copy.SetActive(true);
        EngineObject.DestroyImmediate(copy);
        // Already destroyed; returned only so that the benchmark has a result to consume.
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}
