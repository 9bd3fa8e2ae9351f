using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Events;
using Game.Level;
using Kestrolan.Fixtures;
using Velk.EventSystem;

namespace Game.Tests.Play.Actor;

/// <summary>
/// Scenes for the character and the level root: the test level from the resources, or small worlds built here
/// (flat ground, a slope, a wall, a crate). Records the play events the level root sends. Frames are 1/60 s.
/// </summary>
public abstract class ActorTestBase : EngineTest
{
    protected const float Dt = 1f / 60f;

    private readonly EventSubscriber _events = new();
    private readonly List<GameObject> _built = new();

    /// <summary>Every "SUCCESS"-style state request, in order.</summary>
    protected readonly List<string> States = new();
    protected readonly List<GameResetType> Resets = new();
    protected int FailAreaEvents;

    protected ActorTestBase()
    {
        _events.Subscribe<SwitchGameStateEvent>(e => States.Add(e.NewState));
        _events.Subscribe<GameResetEvent>(e => Resets.Add(e.Type));
        _events.Subscribe<OnTriggerFailAreaEvent>(_ => FailAreaEvents++);
    }

    public override void Dispose()
    {
        // Handlers outlive an engine reset: let every level root drop its subscriptions first.
        foreach (var go in _built) if (go.IsAlive()) EngineObject.Destroy(go);
        Step();
        _events.Dispose();
        base.Dispose();
    }

    protected static readonly IEventSender Sender = new TestSender();
    private sealed class TestSender : IEventSender { }

    protected static void Send<T>() where T : class, IEventBase, new() => Sender.DispatchEvent(Witness<T>._);

    /// <summary>Seconds of frames of 1/60 s.</summary>
    protected static void Wait(float seconds) => Step((int)MathF.Round(seconds / Dt));

    protected GameObject Keep(GameObject go)
    {
        _built.Add(go);
        return go;
    }

    /// <summary>The test level, live in the scene; it settles for half a second.</summary>
    protected BaseLevelCtrl LoadTestLevel(bool settle = true)
    {
        var template = Resources.Load<GameObject>("Level/TestLevel");
        Assert.NotNull(template);
        var level = Keep(EngineObject.Instantiate(template));
        if (settle) Wait(0.5f);
        return level.GetComponent<BaseLevelCtrl>()!;
    }

    protected static GameObject StaticBox(string name, Vector2 center, Vector2 size, int layer, float rotation = 0f, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        go.Transform.Rotation = rotation;
        go.AddComponent<Rigidbody2D>().BodyType = BodyType2D.Static;
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>A character like the test level's, without a skeleton unless asked, standing with its feet at <paramref name="feet"/>.</summary>
    protected static T MakeActor<T>(Vector2 feet, bool skeleton = false, string data = "Animations/actor") where T : ActorCtrl
    {
        var go = new GameObject("Hero") { Tag = "Player", Layer = Layers.Actor };
        go.Transform.Position = feet + new Vector2(0f, 0.45f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 4.5f;
        rb.FreezeRotation = true;
        rb.CanSleep = false;
        var col = go.AddComponent<CapsuleCollider2D>();
        col.Size = new Vector2(0.6f, 0.9f);
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        body.Transform.LocalPosition = new Vector2(0f, -0.45f);
        var push = new GameObject("push") { Layer = Layers.Actor };
        push.Transform.SetParent(body.Transform, false);
        push.Transform.LocalPosition = new Vector2(0.34f, 0.45f);
        push.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 0.5f);
        push.SetActive(false);
        ActorSpineCtrl? spine = null;
        if (skeleton)
        {
            body.AddComponent<WorldSkeleton>().DataPath = data;
            spine = go.AddComponent<ActorSpineCtrl>();
            spine.skeletonAnimation = body.GetComponent<WorldSkeleton>();
        }
        var actor = go.AddComponent<T>();
        actor.moveSpeed = 4.5f;
        actor.jumpForce = 15f;
        actor.doubleJumpForce = 12f;
        actor.groundCheckSize = new Vector2(0.5f, 0.1f);
        actor.GroundCheckDistance = 0.5f;
        actor.WallCheckDistance = 0.4f;
        actor.whatIsGround = new LayerMask((1 << Layers.Ground) | (1 << Layers.Stuff));
        actor.whatIsWall = new LayerMask(1 << Layers.Wall);
        actor.whatIsStuff = new LayerMask(1 << Layers.Stuff);
        actor.pushCollider = push;
        actor.spineCtrl = spine;
        return actor;
    }

    /// <summary>A level root driving <paramref name="actor"/>, as a level object holds it.</summary>
    protected BaseLevelCtrl MakeLevel(ActorCtrl actor)
    {
        var go = Keep(new GameObject("Level"));
        var level = go.AddComponent<BaseLevelCtrl>();
        level.actor = actor;
        return level;
    }

    /// <summary>Flat ground with its top at y = 0 from x -20 to 20.</summary>
    protected static GameObject FlatGround(float x0 = -20f, float x1 = 20f, float top = 0f)
        => StaticBox("ground", new Vector2((x0 + x1) / 2f, top - 0.5f), new Vector2(x1 - x0, 1f), Layers.Ground);
}
