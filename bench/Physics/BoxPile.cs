using System.Numerics;
using Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrolan.Bench.Physics;

/// <summary>
/// The scene both sides of the physics benchmarks step: a floor and one-metre boxes dropped in a loose grid
/// (one column per 20 boxes, at least 10), once as engine objects and once as a bare physics world with the same bodies.
/// </summary>
internal static class BoxPile
{
    public const float Step = 0.02f;

    private static int Columns(int count) => Math.Max(10, count / 20);

    private static Vector2 Place(int i, int count)
    {
        var cols = Columns(count);
        return new((i % cols) * 1.1f - cols * 0.55f, 0.6f + (i / cols) * 1.1f);
    }

    private static float FloorWidth(int count) => Math.Max(40f, Columns(count) * 1.1f + 20f);

    public static ContactCounter BuildEngineScene(int count, bool canSleep) => BuildEngineScene(count, canSleep, null);

    /// <summary>The engine scene; <paramref name="bodies"/>, when given, gets the boxes in the order they were made.</summary>
    public static ContactCounter BuildEngineScene(int count, bool canSleep, List<Rigidbody2D>? bodies)
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        Time.fixedDeltaTime = Step;
        var floor = new GameObject("floor") { Layer = Layers.Ground };
        floor.Transform.Position = new Vector2(0, -0.5f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(FloorWidth(count), 1);
        var counter = floor.AddComponent<ContactCounter>();
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("box");
            go.Transform.Position = Place(i, count);
            go.AddComponent<BoxCollider2D>();
            var rb = go.AddComponent<Rigidbody2D>();
            rb.CanSleep = canSleep;
            bodies?.Add(rb);
        }
        EngineLoop.Step(0f);
        PhysicsSystem.Instance.SyncAll();
        return counter;
    }

    public static World BuildBareWorld(int count, bool canSleep)
    {
        var world = new World(new AVec(0, -9.81f));
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        // Made in the order the engine makes them (its joint anchor, the bodies, then the floor's static body,
        // then the shapes), so that both sides run the same simulation step for step.
        world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var bodies = new Body[count];
        for (var i = 0; i < count; i++)
        {
            var p = Place(i, count);
            var body = world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            body.SleepingAllowed = canSleep;
            bodies[i] = body;
        }
        var floor = world.CreateBody(new AVec(0, -0.5f), 0f, BodyType.Static);
        floor.CreateRectangle(FloorWidth(count), 1, 1, AVec.Zero).Friction = 0.4f;
        foreach (var body in bodies) body.CreateRectangle(1, 1, 1, AVec.Zero).Friction = 0.4f;
        return world;
    }
}

/// <summary>A floor behaviour with fixed-step and contact callbacks, so that the engine side runs them every step.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Stays;
    public int FixedSteps;

    protected internal override void FixedUpdate() => FixedSteps++;
    protected internal override void OnCollisionStay(Collision2D collision) => Stays += collision.ContactCount;
}
