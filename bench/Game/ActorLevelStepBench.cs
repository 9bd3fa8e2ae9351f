using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Level;

namespace Kestrolan.Bench.GamePlay;

/// <summary>
/// One frame of the test level in play: the level root's check and the character's step (pushing against the
/// left wall), three dogs run by a level script into the right wall, and 50 loose crates on the ground, with
/// physics, skeletons and the render list. Target: at most 0.5 ms and nothing allocated per frame.
/// <see cref="Awake"/> false lets resting crates sleep as level objects do; true keeps them all awake, where the
/// physics library's own sweep of moving bodies against the ground allocates (not the game's code).
/// </summary>
[MemoryDiagnoser]
public class ActorLevelStepBench
{
    private const float Dt = 1f / 60f;

    [Params(false, true)]
    public bool Awake;

    /// <summary>Stands in for a level script that steers secondary actors.</summary>
    private sealed class EnemyDriver : Behaviour
    {
        public ActorCtrl?[] enemies = Array.Empty<ActorCtrl?>();

        protected internal override void Update()
        {
            for (var i = 0; i < enemies.Length; i++) enemies[i]?.OnUpdate();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        var template = Resources.Load<GameObject>("Level/TestLevel") ?? throw new InvalidOperationException("no Level/TestLevel");
        var level = EngineObject.Instantiate(template).GetComponent<BaseLevelCtrl>()!;
        var dogs = new ActorCtrl?[3];
        for (var i = 0; i < dogs.Length; i++) dogs[i] = Dog(new Vector2(4.8f + i * 0.5f, -1.55f));
        new GameObject("script").AddComponent<EnemyDriver>().enemies = dogs;
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("crate" + i) { Layer = Layers.Stuff };
            go.Transform.Position = new Vector2(-4f + (i % 10) * 0.36f, -1.8f + (i / 10) * 0.36f);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.3f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = 4.5f;
            rb.CanSleep = !Awake;
        }
        for (var i = 0; i < 60; i++) EngineLoop.Step(Dt);
        level.Actor!.Transform.Position = new Vector2(-5.6f, -1.0f);
        level.Actor.SetMoveInput(-1f);
        foreach (var d in dogs) d!.SetMoveInput(1f);
        for (var i = 0; i < 300; i++) EngineLoop.Step(Dt);
    }

    private static ActorCtrl Dog(Vector2 center)
    {
        var go = new GameObject("dog") { Layer = Layers.Enemy, Tag = "enemy" };
        go.Transform.Position = center;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 4.5f;
        rb.FreezeRotation = true;
        rb.CanSleep = false;
        go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.6f, 0.9f);
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        body.Transform.LocalPosition = new Vector2(0f, -0.45f);
        body.AddComponent<global::Engine.Animation.WorldSkeleton>().DataPath = "Animations/dog";
        var spine = go.AddComponent<ActorSpineCtrl>();
        var dog = go.AddComponent<DogEnemyCtrl>();
        dog.moveSpeed = 3f;
        dog.jumpForce = 12f;
        dog.groundCheckSize = new Vector2(0.5f, 0.1f);
        dog.GroundCheckDistance = 0.5f;
        dog.WallCheckDistance = 0.4f;
        dog.whatIsGround = new LayerMask((1 << Layers.Ground) | (1 << Layers.Stuff));
        dog.whatIsWall = new LayerMask(1 << Layers.Wall);
        dog.whatIsStuff = new LayerMask(1 << Layers.Stuff);
        dog.spineCtrl = spine;
        return dog;
    }

    [GlobalCleanup]
    public void Report()
    {
        const int frames = 600;
        EngineLoop.Step(Dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) EngineLoop.Step(Dt);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine($"// [ActorLevelStepBench] Awake={Awake}: {bytes:F1} bytes allocated per frame");
    }

    [Benchmark]
    public void LevelFrame() => EngineLoop.Step(Dt);
}
