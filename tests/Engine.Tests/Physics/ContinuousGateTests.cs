using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

/// <summary>
/// The continuous pass is skipped in steps where no swept pair can meet; every pose and velocity must come out as
/// when it runs every step, and steady play on static ground must allocate nothing in the step.
/// </summary>
public sealed class ContinuousGateTests : EngineTest
{
    public static TheoryData<string> Scenes => new() { "landings", "tumble", "walk", "kinematic", "bullet", "changes" };

    /// <summary>Builds a scene and returns what moves in it; <paramref name="drive"/> runs before each step.</summary>
    private static Rigidbody2D[] Build(string scene, out Action<int> drive)
    {
        drive = _ => { };
        PhysicsScene.Ground();
        switch (scene)
        {
            case "landings":
            {
                // Falls from several heights (fast ones meet the ground inside a step), then bounces and rests.
                var bodies = new Rigidbody2D[4];
                for (var i = 0; i < bodies.Length; i++)
                {
                    bodies[i] = PhysicsScene.Box("box" + i, new Vector2(i * 2f, 1f + i * 3f), 0.5f);
                    bodies[i].GravityScale = 4.5f;
                    bodies[i].FreezeRotation = true;
                    bodies[i].CanSleep = false;
                }
                bodies[3].GameObject.GetComponent<BoxCollider2D>()!.Bounciness = 0.5f;
                return bodies;
            }
            case "tumble":
            {
                // Turning bodies thrown along the ground and onto a thin plate.
                var plate = new GameObject("plate");
                plate.Transform.Position = new Vector2(6f, 2f);
                plate.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.05f);
                var box = PhysicsScene.Box("box", new Vector2(0f, 3f), 0.6f);
                box.Velocity = new Vector2(6f, 2f);
                box.AngularVelocity = 400f;
                var ball = PhysicsScene.Ball("ball", new Vector2(6f, 8f), 0.2f);
                ball.Velocity = new Vector2(0.5f, -20f);
                return new[] { box, ball };
            }
            case "walk":
            {
                // A hero-like capsule walking both ways, jumping now and then, into a wall.
                var wall = new GameObject("wall");
                wall.Transform.Position = new Vector2(-3f, 2f);
                wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 4f);
                var go = new GameObject("hero");
                go.Transform.Position = new Vector2(0f, 0.46f);
                go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.6f, 0.9f);
                var hero = go.AddComponent<Rigidbody2D>();
                hero.GravityScale = 4.5f;
                hero.FreezeRotation = true;
                hero.CanSleep = false;
                drive = step =>
                {
                    var dir = step / 60 % 2 == 0 ? -1f : 1f;
                    hero.Velocity = new Vector2(4.5f * dir, step % 45 == 0 ? 15f : hero.Velocity.Y);
                };
                return new[] { hero };
            }
            case "kinematic":
            {
                // A kinematic pusher sweeping a resting box along the ground.
                var pusher = PhysicsScene.Box("pusher", new Vector2(-2f, 0.5f));
                pusher.BodyType = BodyType2D.Kinematic;
                var box = PhysicsScene.Box("box", new Vector2(0f, 0.5f));
                box.CanSleep = false;
                drive = step => pusher.MovePosition(new Vector2(-2f + step * 0.05f, 0.5f));
                return new[] { pusher, box };
            }
            case "changes":
            {
                // What is swept changes while the scene runs: a thin plate appears under a falling ball as a post goes
                // (the world keeps as many bodies), a body turns kinematic and is driven into a resting box, and a
                // small ball is swept against moving bodies from the moment it is fired into another box.
                var post = new GameObject("post");
                post.Transform.Position = new Vector2(-12f, 1f);
                post.AddComponent<BoxCollider2D>();
                var ball = PhysicsScene.Ball("ball", new Vector2(0f, 12f), 0.15f);
                ball.GravityScale = 4.5f;
                ball.CanSleep = false;
                var paddle = PhysicsScene.Box("paddle", new Vector2(6f, 0.25f), 0.5f);
                var box = PhysicsScene.Box("box", new Vector2(9f, 0.5f));
                box.CanSleep = false;
                var dart = PhysicsScene.Ball("dart", new Vector2(-8f, 0.5f), 0.05f);
                var target = PhysicsScene.Box("target", new Vector2(-4f, 0.5f));
                target.CanSleep = false;
                drive = step =>
                {
                    // The post goes at the end of one frame, the plate's body is made in the next step.
                    if (step == 29) EngineObject.Destroy(post);
                    if (step == 30)
                    {
                        var plate = new GameObject("plate");
                        plate.Transform.Position = new Vector2(0f, 3f);
                        plate.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.05f);
                    }
                    if (step == 60) paddle.BodyType = BodyType2D.Kinematic;
                    if (step >= 60) paddle.MovePosition(new Vector2(6f + (step - 60) * 0.2f, 0.25f));
                    if (step == 90)
                    {
                        dart.ContinuousDetection = true;
                        dart.GravityScale = 0f;
                        dart.Velocity = new Vector2(60f, 0f);
                    }
                };
                return new[] { ball, paddle, box, dart, target };
            }
            default:
            {
                // A body swept against moving ones too, fired into a box resting on the ground.
                var box = PhysicsScene.Box("box", new Vector2(4f, 0.5f));
                box.CanSleep = false;
                var bullet = PhysicsScene.Ball("bullet", new Vector2(0f, 0.5f), 0.05f);
                bullet.ContinuousDetection = true;
                bullet.Velocity = new Vector2(60f, 0f);
                return new[] { box, bullet };
            }
        }
    }

    private static List<(float, float, float, float, float)> Play(string scene, bool gate, out ContinuousGate counts)
    {
        EngineLoop.Reset();
        ContinuousGate.Enabled = gate;
        try
        {
            var bodies = Build(scene, out var drive);
            var trace = new List<(float, float, float, float, float)>();
            for (var step = 0; step < 240; step++)
            {
                drive(step);
                PhysicsScene.Steps(1);
                foreach (var b in bodies)
                {
                    var p = b.Transform.Position;
                    var v = b.Velocity;
                    trace.Add((p.X, p.Y, b.Transform.Rotation, v.X, v.Y));
                }
            }
            counts = PhysicsSystem.Instance.Gate;
            return trace;
        }
        finally
        {
            ContinuousGate.Enabled = true;
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SkippingThePassWhereNothingCanMeetLeavesEveryPathAsItWas(string scene)
    {
        var everyStep = Play(scene, gate: false, out _);
        var gated = Play(scene, gate: true, out var counts);

        Assert.True(counts.Skipped > 0, $"{scene}: no step skipped the pass");
        Assert.True(counts.Ran > 0, $"{scene}: no step needed the pass");
        for (var i = 0; i < everyStep.Count; i++)
            Assert.True(everyStep[i] == gated[i], $"{scene}: record {i} differs: {everyStep[i]} vs {gated[i]}");
    }

    [Fact]
    public void BodiesMovingOnStaticGroundAllocateNothingInTheStep()
    {
        var bodies = Build("walk", out var drive);
        var dog = PhysicsScene.Box("dog", new Vector2(2f, 0.36f), 0.7f);
        dog.FreezeRotation = true;
        dog.CanSleep = false;
        var step = 1;
        // The physics step alone: the rest of the frame (its tasks, its timers) is not what this measures.
        void Walk(int count)
        {
            for (var i = 0; i < count; i++, step++)
            {
                // Walking only (no jumps): every step keeps to the ground.
                bodies[0].Velocity = new Vector2(step / 30 % 2 == 0 ? 2f : -2f, bodies[0].Velocity.Y);
                dog.Velocity = new Vector2(step / 40 % 2 == 0 ? 1f : -1f, dog.Velocity.Y);
                PhysicsSystem.Instance.FixedStep(Time.fixedDeltaTime);
            }
        }
        PhysicsScene.Steps(1);
        Walk(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Walk(120);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(PhysicsSystem.Instance.Gate.Skipped >= 120);
    }
}
