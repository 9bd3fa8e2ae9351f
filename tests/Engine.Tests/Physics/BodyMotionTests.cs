/*
 * Steps bodies through the physics world and compares where they end with figures worked out by
 * formula, for falling, jumping, forces, freezing, sleeping, time steps and engine resets. A test
 * builds its bodies, advances with PhysicsScene.Steps, or with EngineLoop.Run where frame time is
 * set against the fixed step, and then reads the transform or the body. Many expected values rest
 * on the default step of 0.02 s, so that 50 steps make one second. Gravity, time scale and fixed
 * step are static settings that tests change without putting back, so each test has to start from
 * the engine's defaults.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

public sealed class BodyMotionTests : EngineTest
{
    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void ABoxFallsLandsAtTheFreeFallTimeAndRestsOnTheGround(float height)
    {
        PhysicsScene.Ground();
        // The box is one unit high, so placing its centre at height + 0.5 leaves exactly height
        // between its underside and the ground at y = 0.
        var box = PhysicsScene.Box("box", new Vector2(0, height + 0.5f));
        var probe = box.GameObject.AddComponent<ContactProbe>();

        // The value -1 stands for not landed yet and ends the loop once replaced. If the box never
        // lands, it stays -1 and fails the range check below.
        var landedAt = -1f;
        for (var i = 0; i < 400 && landedAt < 0; i++)
        {
            PhysicsScene.Steps(1);
            if (probe.Count("enter:ground") > 0) landedAt = Time.fixedTime;
        }

        // Free fall from rest takes sqrt(2h/g): a height of 5 gives about 1.01 s. The window runs
        // from one and a half steps early to two and a half late, because a contact can only be
        // seen at a step boundary.
        var expected = MathF.Sqrt(2f * height / 9.81f);
        Assert.InRange(landedAt, expected - 0.03f, expected + 0.05f);
        PhysicsScene.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.53f);
        Assert.True(box.Velocity.Length() < 0.01f);
        Assert.True(box.IsSleeping, "a box at rest falls asleep");
        // A single enter over the whole run shows that the box did not lose the contact and gain
        // it again while settling.
        Assert.Equal(1, probe.Count("enter:"));
    }

    [Theory]
    // impulse (N s), mass (kg), gravity scale
    [InlineData(10f, 1f, 1f)]
    [InlineData(12f, 1f, 4.5f)]
    [InlineData(40f, 2f, 4.5f)]
    public void ACharacterSizedBodyJumpsToTheHeightItsImpulsePredicts(float impulse, float mass, float gravityScale)
    {
        PhysicsScene.Ground();
        var go = new GameObject("actor") { Layer = Layers.Actor };
        go.Transform.Position = new Vector2(0, 0.5f);
        go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.6f, 1f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        rb.GravityScale = gravityScale;
        rb.FreezeRotation = true;
        // The capsule settles first, so that the start height is its true resting height and the
        // jump is measured from there.
        PhysicsScene.Steps(30);
        var start = go.Transform.Position.Y;

        rb.ApplyImpulse(new Vector2(0, impulse));
        var apex = start;
        for (var i = 0; i < 300; i++)
        {
            PhysicsScene.Steps(1);
            apex = MathF.Max(apex, go.Transform.Position.Y);
        }

        // The step integrates velocity first, then position: the apex is the sum of the rising steps,
        // v0^2 / 2g less about half a step's travel.
        var v0 = impulse / mass;
        var g = 9.81f * gravityScale;
        var dt = Time.fixedDeltaTime;
        var n = MathF.Floor(v0 / (g * dt));
        // After rising step k the speed is v0 - g*dt*k, and n counts the steps where that is not
        // yet negative. For impulse 10, mass 1 and scale 1, g*dt is 0.1962, n is 50 and the sum is
        // 0.02 * (500 - 0.1962 * 1275), about 4.997. The continuous formula gives 5.097, which the
        // 1% tolerance would reject.
        var predicted = dt * (n * v0 - g * dt * n * (n + 1) / 2f);
        Assert.InRange(apex - start, predicted * 0.99f, predicted * 1.01f);
    }

    [Fact]
    public void TimeScaleZeroStopsTheWorldAndScaleOneResumesIt()
    {
        var box = PhysicsScene.Box("box", new Vector2(0, 10));
        PhysicsScene.Steps(5);
        var y = box.Transform.Position.Y;
        var steps = PhysicsWorld.StepCount;

        Time.timeScale = 0f;
        EngineLoop.Run(60, 1f / 60f);
        // Exact equality is intended: with no scaled time no step runs, so not even rounding may
        // move the box.
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Equal(steps, PhysicsWorld.StepCount);

        Time.timeScale = 1f;
        EngineLoop.Run(6, 1f / 60f);
        Assert.True(box.Transform.Position.Y < y);
    }

    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(1f / 120f, 120)]
    [InlineData(0.05f, 20)]
    public void TheFixedStepSetsHowManyStepsASecondRuns(float fixedStep, int expected)
    {
        PhysicsScene.Box("box", new Vector2(0, 10));
        Time.fixedDeltaTime = fixedStep;
        var before = PhysicsWorld.StepCount;
        // Sixty frames of 1/60 s make one second, so the expected count is 1 / fixedStep. One step
        // either way is allowed because rounding in the summed frame times can push a step over
        // the end.
        EngineLoop.Run(60, 1f / 60f);
        Assert.InRange(PhysicsWorld.StepCount - before, expected - 1, expected + 1);
    }

    [Fact]
    public void ChangingTheFixedStepMidRunTakesEffectAtTheNextFrame()
    {
        var box = PhysicsScene.Box("box", new Vector2(0, 100));
        EngineLoop.Run(30, 1f / 60f);
        var before = PhysicsWorld.StepCount;
        // The remaining half second at 1/120 s should run 60 steps, against 25 at the old step.
        // The fall hardly depends on the change: summing both halves gives a drop of about 4.97.
        Time.fixedDeltaTime = 1f / 120f;
        EngineLoop.Run(30, 1f / 60f);
        Assert.InRange(PhysicsWorld.StepCount - before, 59, 61);
        // Same fall whatever the step: after 1 s it has dropped about g/2.
        Assert.InRange(100f - box.Transform.Position.Y, 4.6f, 5.1f);
    }

    [Theory]
    // Static and kinematic walls are always swept against; a moving (dynamic) wall only with continuous detection.
    [InlineData(BodyType2D.Static, false, false)]
    [InlineData(BodyType2D.Kinematic, false, false)]
    [InlineData(BodyType2D.Dynamic, false, true)]
    [InlineData(BodyType2D.Dynamic, true, false)]
    public void ContinuousDetectionStopsAFastSmallBodyTunnellingThroughAThinWall(BodyType2D wallType, bool continuous, bool tunnels)
    {
        PhysicsWorld.Gravity = Vector2.Zero;
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector2(5, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.05f, 4f);
        var wallBody = wall.AddComponent<Rigidbody2D>();
        wallBody.BodyType = wallType;
        // The large mass keeps a dynamic wall close to x = 5 when it is hit, so a ball beyond 5
        // has really passed through and not just pushed the wall along.
        wallBody.Mass = 1000f;
        var ball = PhysicsScene.Ball("ball", Vector2.Zero, 0.05f);
        ball.ContinuousDetection = continuous;
        // At 90 units per second the ball covers 1.8 per step, going 1.8, 3.6, 5.4. The wall spans
        // only 4.975 to 5.025, so without a sweep no step ever finds the two overlapping.
        ball.Velocity = new Vector2(90f, 0f);

        PhysicsScene.Steps(10);

        Assert.Equal(tunnels, ball.Transform.Position.X > 5f);
    }

    [Fact]
    public void GravityCanBeChangedAtRunTime()
    {
        var box = PhysicsScene.Box("box", Vector2.Zero);
        PhysicsWorld.Gravity = new Vector2(0, 9.81f);
        // Gravity now points up. Fifty steps from rest sum to 9.81 * 0.02 * 0.02 * 1275, about
        // 5.0, slightly above the 4.9 of continuous motion.
        PhysicsScene.Steps(50);
        Assert.InRange(box.Transform.Position.Y, 4.5f, 5.2f);
        Assert.Equal(new Vector2(0, 9.81f), PhysicsWorld.Gravity);
    }

    [Fact]
    public void KinematicAndStaticBodiesIgnoreGravityAndKinematicOnesFollowTheirVelocity()
    {
        var kinematic = PhysicsScene.Box("k", Vector2.Zero);
        kinematic.BodyType = BodyType2D.Kinematic;
        kinematic.Velocity = new Vector2(1, 0);
        var fixedBody = PhysicsScene.Box("s", new Vector2(0, 5));
        fixedBody.BodyType = BodyType2D.Static;

        PhysicsScene.Steps(50);

        // One unit per second over 50 steps of 0.02 s gives x = 1, and y stays at 0 because
        // gravity is not applied to a kinematic body.
        Assert.Equal(1f, kinematic.Transform.Position.X, 0.01f);
        Assert.Equal(0f, kinematic.Transform.Position.Y, 0.001f);
        Assert.Equal(new Vector2(0, 5), fixedBody.Transform.Position);
    }

    [Fact]
    public void MovePositionSweepsAKinematicBodyToItsTargetAndPushesWhatIsInTheWay()
    {
        PhysicsWorld.Gravity = Vector2.Zero;
        var pusher = PhysicsScene.Box("pusher", Vector2.Zero);
        pusher.BodyType = BodyType2D.Kinematic;
        var crate = PhysicsScene.Box("crate", new Vector2(1.5f, 0));

        // A new target is set before each step, moving the pusher 0.05 at a time to 2.5. Both
        // boxes are one unit wide, so it meets the crate at x = 0.5 and should leave it near 3.5;
        // the check at 3.4 allows for some overlap.
        for (var i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector2(0.05f * i, 0));
            PhysicsScene.Steps(1);
        }

        Assert.Equal(2.5f, pusher.Transform.Position.X, 0.01f);
        // The move amounts to 2.5 units per second, yet none of it may stay behind as velocity, or
        // the pusher would drift on once the targets stop.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        Assert.True(crate.Transform.Position.X > 3.4f, $"crate at {crate.Transform.Position.X}");

        pusher.MoveRotation(90f);
        PhysicsScene.Steps(1);
        Assert.Equal(90f, pusher.Transform.Rotation, 0.01f);
        Assert.Equal(0f, pusher.AngularVelocity);
    }

    [Fact]
    public void FrozenAxesHoldWhileFreeAxesMove()
    {
        PhysicsScene.Ground();
        var slider = PhysicsScene.Box("slider", new Vector2(0, 5));
        // Gravity pulls on the frozen Y axis and the torque on the frozen rotation, so both holds
        // are tested under load while X runs free and covers 2 units in one second.
        slider.Freeze = BodyFreeze.PositionY | BodyFreeze.Rotation;
        slider.Velocity = new Vector2(2, 0);
        slider.ApplyTorque(50f);

        PhysicsScene.Steps(50);

        Assert.Equal(5f, slider.Transform.Position.Y, 0.0001f);
        Assert.Equal(2f, slider.Transform.Position.X, 0.05f);
        Assert.Equal(0f, slider.Transform.Rotation);
    }

    [Fact]
    public void ForcesDampingAndMassBehaveAsNewtonSays()
    {
        PhysicsWorld.Gravity = Vector2.Zero;
        var light = PhysicsScene.Box("light", Vector2.Zero);
        var heavy = PhysicsScene.Box("heavy", new Vector2(0, 5));
        heavy.Mass = 4f;
        var damped = PhysicsScene.Box("damped", new Vector2(0, 10));
        damped.LinearDamping = 5f;
        damped.Velocity = new Vector2(10, 0);

        // A force acts for one step only and has to be applied again before each. Fifty steps of 2
        // N make an impulse of 2, which gives speed 2 at mass 1 and 0.5 at mass 4. Damping of 5
        // over the same second leaves about 10 * e^-5, or 0.07.
        for (var i = 0; i < 50; i++)
        {
            light.ApplyForce(new Vector2(2, 0));
            heavy.ApplyForce(new Vector2(2, 0));
            PhysicsScene.Steps(1);
        }

        Assert.Equal(2f, light.Velocity.X, 0.01f);
        Assert.Equal(0.5f, heavy.Velocity.X, 0.01f);
        Assert.True(damped.Velocity.X < 0.1f);
    }

    [Fact]
    public void ASimulatedFlagOffFreezesTheBodyAndHidesItFromQueriesUntilSwitchedBackOn()
    {
        var box = PhysicsScene.Box("box", new Vector2(0, 10));
        PhysicsScene.Steps(10);
        var v = box.Velocity;
        box.Simulated = false;
        var y = box.Transform.Position.Y;
        PhysicsScene.Steps(20);
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Null(PhysicsWorld.OverlapPoint(box.Transform.Position));

        // The velocity from before the switch-off must come back unchanged, so the box continues
        // its fall instead of starting again from rest.
        box.Simulated = true;
        Assert.Equal(v, box.Velocity);
        PhysicsScene.Steps(1);
        Assert.True(box.Transform.Position.Y < y);
    }

    [Fact]
    public void AnEngineResetEmptiesTheWorldAndRestoresItsSettings()
    {
        PhysicsScene.Box("box", Vector2.Zero);
        PhysicsWorld.Gravity = new Vector2(1, 1);
        PhysicsWorld.SetLayerCollision(Layers.Actor, Layers.Ground, false);
        PhysicsWorld.QueriesHitTriggers = false;
        PhysicsScene.Steps(3);

        EngineLoop.Reset();

        Assert.Equal(new Vector2(0, -9.81f), PhysicsWorld.Gravity);
        Assert.True(PhysicsWorld.GetLayerCollision(Layers.Actor, Layers.Ground));
        Assert.True(PhysicsWorld.QueriesHitTriggers);
        Assert.Equal(0, PhysicsWorld.StepCount);
        // In three steps under gravity (1, 1) the old box moved only about 0.0024, so it would
        // still cover the origin if the reset had left it in the world.
        Assert.Null(PhysicsWorld.OverlapPoint(Vector2.Zero, LayerMask.Everything));
        // A new box that falls shows that the world still works after the reset and is not merely
        // empty.
        var fresh = PhysicsScene.Box("fresh", new Vector2(0, 5));
        PhysicsScene.Steps(10);
        Assert.True(fresh.Transform.Position.Y < 5f);
    }

    [Fact]
    public void SleepingBodiesWakeWhenTouchedOrAsked()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector2(0, 0.5f));
        PhysicsScene.Steps(60);
        Assert.True(box.IsSleeping);
        box.WakeUp();
        Assert.True(box.IsAwake);
        box.Sleep();
        Assert.True(box.IsSleeping);
        // Assigning a velocity has to wake the body by itself; a sleeping body that kept the value
        // without waking would not move.
        box.Velocity = new Vector2(1, 0);
        Assert.True(box.IsAwake);

        var lazy = PhysicsScene.Box("lazy", new Vector2(3, 5));
        lazy.CanSleep = false;
        // The box lands after roughly one second of these four. It then rests for about three,
        // well beyond the 60 steps that sent the first box to sleep.
        PhysicsScene.Steps(200);
        Assert.False(lazy.IsSleeping);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.5f)]
    public void ABodyWokenToCreepIsWhereItsTransformSaysWhenItSleepsAgain(float step)
    {
        Time.fixedDeltaTime = step;
        Time.maximumDeltaTime = 1f;
        var box = PhysicsScene.Box("box", new Vector2(0, 5));
        box.GravityScale = 0f;
        // Without gravity the box floats at rest and can fall asleep with no ground below. The
        // limit of 200 keeps a body that never sleeps from hanging the test, and the assertion
        // after the loop reports it.
        for (var i = 0; i < 200 && !box.IsSleeping; i++) PhysicsScene.Steps(1);
        Assert.True(box.IsSleeping);

        // Slow enough to fall asleep while moving: a step as long as a body must rest to sleep ends asleep again.
        box.Velocity = new Vector2(0.004f, 0);
        for (var i = 0; i < 200 && box.IsAwake; i++) PhysicsScene.Steps(1);
        Assert.True(box.IsSleeping);
        // One step of 0.5 s at 0.004 units per second moves 0.002 and already passes. At 0.02 s a
        // step moves only 0.00008, so the box has to stay awake for at least 13 steps.
        Assert.True(box.Position.X > 0.001f, $"moved to {box.Position.X}");
        // The movement of the very step in which the body falls asleep must reach the transform
        // too, otherwise the two positions would differ from then on.
        Assert.Equal(box.Position.X, box.Transform.Position.X, 5);
    }

    [Theory]
    [InlineData("gravity scale")]
    [InlineData("turned dynamic")]
    [InlineData("turn")]
    public void ASettingMadeWhileABodyRunsTakesHoldFromTheNextStep(string setting)
    {
        var box = PhysicsScene.Box("box", new Vector2(0, 50));
        box.CanSleep = false;
        if (setting == "turned dynamic")
        {
            // The gravity scale is set while the body is kinematic and has no effect on it yet. It
            // must be remembered and apply once the body turns dynamic.
            box.BodyType = BodyType2D.Kinematic;
            box.GravityScale = 3f;
        }
        PhysicsScene.Steps(10);
        var v0 = box.Velocity.Y;
        switch (setting)
        {
            case "gravity scale":
                box.GravityScale = 3f;
                break;
            case "turned dynamic":
                box.BodyType = BodyType2D.Dynamic;
                break;
            default:
                box.MoveRotation(30f);
                PhysicsScene.Steps(1);
                Assert.InRange(box.Transform.Rotation, 29.9f, 30.1f);
                // The turn is checked by its angle after one step, so this case leaves before the
                // velocity check the other two share.
                return;
        }
        PhysicsScene.Steps(10);
        // Only the change since the setting counts, hence the subtraction of v0: ten steps at
        // three times gravity add -3 * 9.81 * 0.2, about -5.89.
        Assert.Equal(-3f * 9.81f * 10 * PhysicsScene.Dt, box.Velocity.Y - v0, 2);
    }

    [Fact]
    public void AnEngineResetLetsTheWorldItEmptiedGo()
    {
        // The world is touched only inside SteppedWorld, which is kept from being inlined.
        // Otherwise a leftover local or temporary in this method could hold the world and fail the
        // test with nothing else holding it.
        var world = SteppedWorld();
        EngineLoop.Reset();
        // The first collection may only queue finalizable objects, which keep what they refer to
        // alive. The second one collects those after their finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(world.IsAlive, "the emptied world is still held");
    }

    // A world with a moving body, a kinematic one and static ground, stepped, as the reset finds it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SteppedWorld()
    {
        PhysicsScene.Ground();
        PhysicsScene.Box("box", new Vector2(0, 3)).Interpolate = true;
        PhysicsScene.Box("lift", new Vector2(3, 1)).BodyType = BodyType2D.Kinematic;
        PhysicsScene.Steps(5);
        return new WeakReference(PhysicsSystem.Instance.World);
    }
}
