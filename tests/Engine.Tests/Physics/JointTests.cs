/*
 * Exercises distance and spring joints through whole physics steps, judging them by where the
 * bodies end up. Each test sets up bodies with a joint, runs enough steps for a swing, fall or
 * settling, then compares positions with values worked out from the starting layout. Joints are
 * also switched off, destroyed, left without a body or robbed of their connected one while the
 * scene runs.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

public sealed class JointTests : EngineTest
{
    [Fact]
    public void ADistanceJointKeepsItsSetDistanceWhileTheBodySwings()
    {
        var anchor = PhysicsScene.Box("anchor", new Vector2(0, 5), 0.5f);
        anchor.BodyType = BodyType2D.Static;
        var weight = PhysicsScene.Box("weight", new Vector2(3, 5), 0.5f);
        var joint = weight.GameObject.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = anchor;
        // The weight starts 3 units to the side of the anchor, already at the set distance, so the
        // joint has no initial error to pull in.
        joint.AutoConfigureDistance = false;
        joint.Distance = 3f;
        joint.EnableCollision = false;

        var lowest = 5f;
        for (var i = 0; i < 100; i++)
        {
            PhysicsScene.Steps(1);
            Assert.Equal(3f, Vector2.Distance(weight.Transform.Position, anchor.Transform.Position), 0.05f);
            lowest = MathF.Min(lowest, weight.Transform.Position.Y);
        }
        // It swings through the bottom of the circle, straight under the anchor.
        Assert.Equal(2f, lowest, 0.05f);
    }

    [Fact]
    public void ASpringJointHoldsABodyUntilItIsDisabledOrDestroyed()
    {
        var door = PhysicsScene.Box("door", new Vector2(0, 3));
        var spring = door.GameObject.AddComponent<SpringJoint2D>();
        spring.ConnectedAnchor = new Vector2(0, 5);
        spring.Frequency = 3f;
        spring.DampingRatio = 0.5f;
        PhysicsScene.Steps(150);
        // Without a connected body the anchor is a world point, and the distance comes from the
        // start: 5 - 3 = 2.
        Assert.Equal(2f, spring.Distance, 0.001f);
        // Hangs a little below the rest length, stretched by its weight.
        Assert.InRange(door.Transform.Position.Y, 2.5f, 3f);

        spring.Enabled = false;
        PhysicsScene.Steps(30);
        Assert.InRange(door.Transform.Position.Y, -10f, 2f);

        // Returning to the same range shows the rest length is still 2, not measured again from
        // the fallen position.
        spring.Enabled = true;
        PhysicsScene.Steps(200);
        Assert.InRange(door.Transform.Position.Y, 2.5f, 3f);

        EngineObject.Destroy(spring);
        PhysicsScene.Steps(40);
        Assert.InRange(door.Transform.Position.Y, -20f, 0f);
    }

    [Fact]
    public void AJointWithoutABodyOnItsObjectWarnsAndDoesNothing()
    {
        var go = new GameObject("loose");
        go.AddComponent<SpringJoint2D>();
        PhysicsScene.Steps(2);
        Assert.True(Logged(LogLevel.Warning, "[SpringJoint2D] 'loose' needs a Rigidbody2D on its own object"));

        // The joint added earlier takes hold once its object has a body; falling freely for 50
        // steps would leave the 0.2 tolerance far behind.
        go.AddComponent<BoxCollider2D>();
        var rb = go.AddComponent<Rigidbody2D>();
        PhysicsScene.Steps(50);
        // Now tied to the world point it started at.
        Assert.Equal(0f, rb.Transform.Position.Y, 0.2f);
    }

    [Fact]
    public void DestroyingTheConnectedBodyLeavesTheJointHoldingWhereItWas()
    {
        var top = PhysicsScene.Box("top", new Vector2(0, 5), 0.5f);
        // Kinematic, so gravity leaves it at y = 5 and the weight hangs 2 below, at 3.
        top.BodyType = BodyType2D.Kinematic;
        var weight = PhysicsScene.Box("weight", new Vector2(0, 3), 0.5f);
        var joint = weight.GameObject.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = top;
        PhysicsScene.Steps(10);

        EngineObject.Destroy(top.GameObject);
        PhysicsScene.Steps(50);

        // The reference is cleared, yet the weight stays near y = 3 instead of falling.
        Assert.Null(joint.ConnectedBody);
        Assert.Equal(3f, weight.Transform.Position.Y, 0.1f);
    }
}
