/*
 * Checks components that move or turn objects without a tween: constant acceleration, aiming at a
 * target, and wrapping at the ends of a band. Each test sets public fields or calls setters, lets
 * simulated time pass, and compares position or angle with a value worked out by hand. Angles are
 * in degrees, counter-clockwise from the positive X axis.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Mechanics;

public sealed class MoverTests : ActorMechanicsTest
{
    [Fact]
    public void A_direct_move_traces_a_parabola_stops_when_switched_off_and_goes_on_with_its_velocity()
    {
        var m = Make<DirectMove>("Key");
        m.initSpeed = new Vector2(3f, 0f);
        m.accelerate = new Vector2(0f, -9.8f);
        // After 1 s the expected values are x = 3 · 1 = 3, y = -9.8 · 1² / 2 = -4.9 and a vertical
        // speed of -9.8; the tolerances absorb the error of stepping in frames.
        Wait(1f);
        var p = m.Transform.Position;
        Assert.Equal(3f, p.X, 0.1f);
        Assert.Equal(-4.9f, p.Y, 0.2f);
        var v = m.GetCurrentVelocity();
        Assert.Equal(-9.8f, v.Y, 0.1f);

        m.Enabled = false;
        Wait(0.5f);
        Assert.Equal(p, m.Transform.Position);
        m.Enabled = true;
        Step();
        // Exactly one step of acceleration on top of the old speed: the velocity survives being
        // disabled, and the time spent disabled adds nothing.
        Assert.Equal(v.Y - 9.8f * Dt, m.GetCurrentVelocity().Y, 0.001f);

        Time.timeScale = 0f;
        var still = m.Transform.Position;
        Wait(0.5f);
        Assert.Equal(still, m.Transform.Position);
    }

    [Fact]
    public void Look_at_faces_a_target_at_once_with_its_offset()
    {
        var look = Make<LookAt2D>("Cannon");
        // Added to the direction's angle: straight up is 90, giving 0, and straight left is 180,
        // giving 90.
        look.rotationOffset = -90f;
        var target = new GameObject("Target");
        target.Transform.Position = new Vector2(0f, 5f);
        look.SetTarget(target.Transform);
        Step();
        Assert.Equal(0f, look.Transform.Rotation, 0.01f);
        look.SetTargetPosition(new Vector2(-3f, 0f));
        Assert.Null(look.targetTransform);
        Step();
        Assert.Equal(90f, look.Transform.Rotation, 0.01f);
    }

    [Fact]
    public void Smooth_look_turns_at_its_speed_the_shorter_way()
    {
        var look = Make<LookAt2D>("Cannon");
        look.Transform.Rotation = 0f;
        look.smoothRotation = true;
        look.SetRotationSpeed(90f);
        look.SetTargetPosition(new Vector2(0f, -5f));   // -90: a quarter turn clockwise, not three quarters the other way
        Wait(0.5f);
        Assert.Equal(-45f, look.Transform.Rotation, 1.6f);
        // 1.05 s at 90 degrees per second would be 94.5, so this also shows that the turn stops on
        // the target angle instead of overshooting.
        Wait(0.55f);
        Assert.Equal(-90f, look.Transform.Rotation, 0.01f);
        look.SetRotationSpeed(-5f);
        Assert.Equal(0f, look.rotationSpeed);
    }

    [Fact]
    public void Look_at_without_per_frame_turning_turns_once_at_start()
    {
        var look = Make<LookAt2D>("Sign");
        look.updateInUpdate = false;
        look.SetTargetPosition(new Vector2(5f, 5f));
        Step();
        Assert.Equal(45f, look.Transform.Rotation, 0.01f);
        look.SetTargetPosition(new Vector2(-5f, 0f));
        Step(5);
        Assert.Equal(45f, look.Transform.Rotation, 0.01f);
    }

    [Fact]
    public void The_wrap_band_moves_a_target_leaving_one_end_to_the_other_and_equal_bounds_move_nothing()
    {
        var band = Make<QuickTransformArea>("Band");
        var over = new GameObject("Over").Transform;
        over.Position = new Vector2(10.3f, 2f);
        var edge = new GameObject("Edge").Transform;
        edge.Position = new Vector2(10f, 0f);
        band.targets = new Transform?[] { over, edge, null };
        // Only a position strictly past the bound wraps: 10.3 lands on -10 with its Y kept, while
        // 10 stays. The null entry is skipped.
        Step();
        Assert.Equal(new Vector2(-10f, 2f), over.Position);
        Assert.Equal(new Vector2(10f, 0f), edge.Position);

        band.RemoveTarget(over);
        Assert.Equal(3, band.targets.Length);
        band.minBound = band.maxBound = 0f;
        Step();
        Assert.Equal(new Vector2(10f, 0f), edge.Position);
    }
}
