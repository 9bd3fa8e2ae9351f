/*
 * Checks four movement components one by one on bare objects, with no ground, character or level
 * root. Each test sets a component's fields, steps frames and compares the resulting positions
 * with values worked out from those fields or from the component's defaults. The timings therefore
 * depend on the defaults wherever a test sets no duration or speed.
 */
using System.Numerics;
using Engine;
using Game.ItemEvent;

namespace Game.Tests.Play.Actor;

/// <summary>The small mechanics the enemies lean on: wrap-around area, jump listener, back-and-forth mover, follower.</summary>
public sealed class LevelMechanicsTests : ActorTestBase
{
    /// <summary>
    /// The limits are inclusive: 10 stays, while 10.3 goes to -10. The target lands exactly on the
    /// opposite edge, without carrying over the 0.3 of overshoot, and its y is kept.
    /// </summary>
    [Theory]
    [InlineData(10.3f, -10f)]
    [InlineData(10f, 10f)]
    [InlineData(-10.5f, 10f)]
    [InlineData(3f, 3f)]
    public void Wrap_area_moves_a_target_that_leaves_to_the_other_end(float x, float expected)
    {
        var area = new GameObject("area").AddComponent<QuickTransformArea>();
        var t = new GameObject("t").Transform;
        t.Position = new Vector2(x, 1f);
        // The leading null stands for an emptied slot, which the area must skip to reach the
        // target behind it. RemoveTarget leaves the length at 2, and the target then stays at 50
        // because it is no longer wrapped.
        area.targets = new Transform?[] { null, t };
        Step();
        Assert.Equal(new Vector2(expected, 1f), t.Position);
        area.RemoveTarget(t);
        Assert.Equal(2, area.targets.Length);
        t.Position = new Vector2(50f, 0f);
        Step();
        Assert.Equal(50f, t.Position.X);
    }

    [Fact]
    public void Jump_listener_follows_its_parabola_and_lands_on_the_end_point()
    {
        var go = new GameObject("item");
        var jump = go.AddComponent<ItemJumpToListener>();
        jump.SetEndPosition(new Vector3(4f, 0f, 0f));
        Step();
        jump.Execute();
        Assert.True(jump.IsRunning);
        Assert.False(jump.IsDone);
        // Halfway through the default jump, x is near 4 * 0.5 = 2 and y is near its peak of 2.
        // After 1.05 s the item must be exactly on the end point.
        Wait(0.5f);
        Assert.InRange(go.Transform.Position.X, 1.9f, 2.1f);
        Assert.InRange(go.Transform.Position.Y, 1.95f, 2.0f);
        Wait(0.55f);
        Assert.Equal(new Vector2(4f, 0f), go.Transform.Position);
        Assert.True(jump.IsDone);
        Assert.False(jump.IsRunning);

        // Without a target, Execute warns and counts as done at once, so code waiting for IsDone
        // is not held up.
        var empty = new GameObject("empty").AddComponent<ItemJumpToListener>();
        empty.SetTarget(null);
        empty.Execute();
        Assert.True(empty.IsDone);
        Assert.True(Logged(LogLevel.Warning, "[ItemJumpToListener] Target is null!"));
    }

    [Fact]
    public void Mover_needs_two_points_and_stops_on_request()
    {
        var mover = new GameObject("mover").AddComponent<PingPongMoveHandle>();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.Position = new Vector2(4f, 0f);
        mover.points = new List<Transform?> { a };
        Step();
        Assert.True(Logged(LogLevel.Warning, "[PingPongMoveHandle] Need at least 2 points!"));
        // The point is added to the list the mover already holds, and StartMove must work after
        // the earlier refusal.
        mover.points.Add(b);
        mover.StartMove();
        Wait(1f);
        Assert.InRange(mover.Transform.Position.X, 1.5f, 2.5f);
        // Being near x = 2 after 1 s means about 2 s per leg, so at 2.5 s the mover has turned.
        // One that stopped at the end would sit at 4 and fail.
        Wait(1.5f);
        Assert.True(mover.Transform.Position.X < 4f); // on its way back
        mover.StopMove();
        var at = mover.Transform.Position;
        Wait(0.5f);
        Assert.Equal(at, mover.Transform.Position);
    }

    [Fact]
    public void Follower_keeps_to_its_target_until_switched_off()
    {
        var target = new GameObject("target").Transform;
        var follow = new GameObject("f").AddComponent<FollowTarget>();
        // A smoothSpeed of 0 makes the follower reach its place in one frame: (3, 2) + (0, 1) =
        // (3, 3). Once disabled it keeps that position instead of moving to (-3, 1).
        follow.smoothSpeed = 0f;
        follow.offset = new Vector2(0f, 1f);
        follow.SetTarget(target);
        target.Position = new Vector2(3f, 2f);
        Step();
        Assert.Equal(new Vector2(3f, 3f), follow.Transform.Position);
        follow.Enabled = false;
        target.Position = new Vector2(-3f, 0f);
        Step();
        Assert.Equal(new Vector2(3f, 3f), follow.Transform.Position);
    }
}
