using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweens;
using Engine.UI;

namespace Kestrolan.Bench.GamePlay;

/// <summary>
/// One frame of a level of today's size against one ten times larger, stepped and its render list built: per
/// size unit 25 level objects with a sprite each (10 of them dynamic boxes on a floor, 5 moved and turned by
/// looping tweens, 10 still), and a panel of 15 images over them, so 40 quads. The small level (25 objects,
/// 10 bodies, 5 tweens, 40 quads) is the baseline; the large one (250, 100, 50, 400) should cost about ten
/// times as much, not more, and allocate nothing per frame either.
/// </summary>
[MemoryDiagnoser]
public class LargeLevelBench
{
    private const float Dt = 1f / 60f;

    [GlobalSetup(Target = nameof(TodaysLevel))]
    public void SetupToday() => Build(1);

    [GlobalSetup(Target = nameof(TenTimesLarger))]
    public void SetupLarge() => Build(10);

    private static void Build(int scale)
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        RenderSurface.SetSize(1280, 720);
        var sprite = Resources.Load<Sprite>("Sprites/coin") ?? throw new InvalidOperationException("no Sprites/coin");
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f * MathF.Sqrt(scale);
        var width = 12f * MathF.Sqrt(scale);
        var floor = new GameObject("floor") { Layer = Layers.Ground };
        floor.Transform.Position = new Vector2(0, -3f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(width + 4f, 1f);

        var rnd = new Random(7);
        for (var i = 0; i < 25 * scale; i++)
        {
            var go = new GameObject("thing" + i);
            go.Transform.Position = new Vector2((rnd.NextSingle() - 0.5f) * width, -2f + rnd.NextSingle() * 5f);
            go.Transform.LocalScale = new Vector2(0.5f);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
            switch (i % 5)
            {
                case 0:
                case 1:
                    go.AddComponent<CircleCollider2D>().Radius = 0.2f;
                    go.AddComponent<Rigidbody2D>();
                    break;
                case 2:
                    go.Transform.TweenMoveY(go.Transform.Position.Y + 1f, 1f + rnd.NextSingle()).WithLoops(-1, LoopMode.Yoyo);
                    break;
            }
        }

        var canvasGo = new GameObject("panel", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        for (var i = 0; i < 15 * scale; i++)
        {
            var rt = (RectTransform)new GameObject("image" + i, typeof(RectTransform)).Transform;
            rt.SetParent(canvasGo.Transform, false);
            rt.AnchoredPosition = new Vector2((i % 30) * 60 - 900, (i / 30) * 60 - 500);
            rt.SizeDelta = new Vector2(50, 50);
            rt.GameObject.AddComponent<Image>().Sprite = sprite;
        }
        // Past the drop: the boxes come to rest on the floor and on each other, the tweens run.
        for (var f = 0; f < 300; f++) EngineLoop.Step(Dt);
    }

    [GlobalCleanup]
    public void Report()
    {
        const int frames = 300;
        EngineLoop.Step(Dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) EngineLoop.Step(Dt);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine($"// [LargeLevelBench] {RenderSystem.Current.Count} items drawn: {bytes:F1} bytes allocated per frame");
        EngineLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public void TodaysLevel() => EngineLoop.Step(Dt);

    [Benchmark]
    public void TenTimesLarger() => EngineLoop.Step(Dt);
}
