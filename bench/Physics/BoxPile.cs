using System.Numerics;
using Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrolan.Bench.Physics;

/// <summary>
/// The scene both sides of the physics benchmarks step: a floor and 200 one-metre boxes dropped in a loose grid
/// (10 columns, 20 rows), once as engine objects and once as a bare physics world with the same bodies.
/// </summary>
internal static class BoxPile
{
    public const int Count = 200;
    public const float Step = 0.02f;

    private static Vector2 Place(int i) => new((i % 10) * 1.1f - 5f, 0.6f + (i / 10) * 1.1f);

    public static ContactCounter BuildEngineScene(bool canSleep)
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        Time.fixedDeltaTime = Step;
        var floor = new GameObject("floor") { Layer = Layers.Ground };
        floor.Transform.Position = new Vector2(0, -0.5f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
        var counter = floor.AddComponent<ContactCounter>();
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("box");
            go.Transform.Position = Place(i);
            go.AddComponent<BoxCollider2D>();
            var rb = go.AddComponent<Rigidbody2D>();
            rb.CanSleep = canSleep;
        }
        EngineLoop.Step(0f);
        PhysicsSystem.Instance.SyncAll();
        return counter;
    }

    public static World BuildBareWorld(bool canSleep)
    {
        var world = new World(new AVec(0, -9.81f));
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        // Made in the order the engine makes them (its joint anchor, the bodies, then the floor's static body,
        // then the shapes), so that both sides run the same simulation step for step.
        world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        var bodies = new Body[Count];
        for (var i = 0; i < Count; i++)
        {
            var p = Place(i);
            var body = world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            body.AngularDamping = 0.05f;
            body.SleepingAllowed = canSleep;
            bodies[i] = body;
        }
        var floor = world.CreateBody(new AVec(0, -0.5f), 0f, BodyType.Static);
        floor.CreateRectangle(40, 1, 1, AVec.Zero).Friction = 0.4f;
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
