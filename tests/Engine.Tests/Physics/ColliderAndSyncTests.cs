/*
 * Checks that colliders, bodies and transforms stay in step when one of them is changed from code:
 * moved, scaled, given another parent, or given or stripped of a Rigidbody2D. A collider belongs
 * to the body on its own object or on a parent, shown by AttachedBody, and is static without one.
 * The tests change the transform or hierarchy, usually run some steps, and then compare the
 * positions, Bounds or owner and ask PhysicsWorld.OverlapPoint what is really there. Others cover
 * the bounds of each shape, contact materials and a shape without area.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

public sealed class ColliderAndSyncTests : EngineTest
{
    [Fact]
    public void MovingATransformByCodeTeleportsItsBodyAndKeepsItsVelocity()
    {
        PhysicsWorld.Gravity = Vector2.Zero;
        var box = PhysicsScene.Box("box", Vector2.Zero);
        box.Velocity = new Vector2(1, 0);
        PhysicsScene.Steps(10);
        box.Transform.Position = new Vector2(20, 20);
        box.Transform.Rotation = 30f;
        // Read before any step has run, so the body must already report the new place.
        Assert.Equal(new Vector2(20, 20), box.Position);
        PhysicsScene.Steps(1);
        // The kept velocity of 1 moves the box 0.02 in the one step after the teleport.
        Assert.Equal(20.02f, box.Transform.Position.X, 0.001f);
        Assert.Equal(30f, box.Transform.Rotation, 0.01f);
        Assert.Equal(new Vector2(1, 0), box.Velocity);
    }

    [Fact]
    public void AStaticColliderFollowsItsTransformAndCarriesTheBodyResting0nItAway()
    {
        var ledge = new GameObject("ledge");
        ledge.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
        var box = PhysicsScene.Box("box", new Vector2(0, 1));
        PhysicsScene.Steps(60);
        Assert.True(box.IsSleeping);

        // The sleeping box has to wake when its support goes. The ledge top drops from 0.5 to
        // -4.5, so the box comes to rest with its centre at -4. Falling 5 units takes about 51
        // steps, which leaves only a few of the 60 for settling.
        ledge.Transform.Position = new Vector2(0, -5);
        PhysicsScene.Steps(60);
        Assert.InRange(box.Transform.Position.Y, -4.05f, -3.95f);
        // The expression is null when the collider belongs to the box and a text otherwise, so
        // Assert.Null passes only for the right owner.
        Assert.Null(box.GetComponent<Collider2D>()!.AttachedBody == box ? null : "wrong owner");
        Assert.Null(ledge.GetComponent<Collider2D>()!.AttachedBody);
    }

    [Fact]
    public void MovingTheParentOfABodyMovesTheChildCollidersWithIt()
    {
        PhysicsWorld.Gravity = Vector2.Zero;
        var holder = new GameObject("holder");
        var cart = new GameObject("cart");
        cart.Transform.SetParent(holder.Transform);
        var rb = cart.AddComponent<Rigidbody2D>();
        var bumper = new GameObject("bumper");
        bumper.Transform.SetParent(cart.Transform);
        bumper.Transform.LocalPosition = new Vector2(1, 0);
        var bumperCollider = bumper.AddComponent<BoxCollider2D>();
        bumperCollider.Size = new Vector2(0.5f, 0.5f);
        PhysicsScene.Steps(1);

        // The holder has no body itself, so its move must pass down to the cart's body and on to
        // the bumper. Turned by 90 degrees, the bumper's offset (1, 0) becomes (0, 1), which puts
        // it at (10, 1).
        holder.Transform.Position = new Vector2(10, 0);
        holder.Transform.Rotation = 90f;
        PhysicsScene.Steps(1);

        Assert.Equal(10f, rb.Position.X, 0.001f);
        var bounds = bumperCollider.Bounds;
        Assert.Equal(10f, bounds.Center.X, 0.001f);
        Assert.Equal(1f, bounds.Center.Y, 0.001f);
        Assert.Same(bumperCollider, PhysicsWorld.OverlapPoint(new Vector2(10, 1)));
    }

    [Fact]
    public void AddingABodyLaterTakesOverTheCollidersAndRemovingItLeavesThemStatic()
    {
        var go = new GameObject("door");
        go.Transform.Position = new Vector2(0, 5);
        var collider = go.AddComponent<BoxCollider2D>();
        var child = new GameObject("handle");
        child.Transform.SetParent(go.Transform);
        child.Transform.LocalPosition = new Vector2(0.8f, 0);
        var handle = child.AddComponent<CircleCollider2D>();
        handle.Radius = 0.2f;
        // Without a body the colliders are static, so ten steps of gravity must leave the door
        // exactly where it is.
        PhysicsScene.Steps(10);
        Assert.Equal(new Vector2(0, 5), go.Transform.Position);

        var rb = go.AddComponent<Rigidbody2D>();
        rb.Mass = 0.01f;
        rb.LinearDamping = 0.8f;
        rb.ContinuousDetection = true;
        PhysicsScene.Steps(10);
        Assert.True(go.Transform.Position.Y < 5f);
        Assert.Same(rb, collider.AttachedBody);
        Assert.Same(rb, handle.AttachedBody);
        // The count covers the door's own box and the circle on its child object.
        Assert.Equal(2, rb.AttachedColliderCount);

        EngineObject.Destroy(rb);
        // A frame of zero length lets the destruction take effect without time for a further fall,
        // so y is read once the body is gone.
        EngineLoop.Step(0f);
        var y = go.Transform.Position.Y;
        PhysicsScene.Steps(10);
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.Null(collider.AttachedBody);
        Assert.Same(collider, PhysicsWorld.OverlapPoint(go.Transform.Position));
    }

    [Fact]
    public void ReparentingAColliderUnderAnotherBodyMovesItToThatBody()
    {
        PhysicsWorld.Gravity = Vector2.Zero;
        var a = PhysicsScene.Box("a", Vector2.Zero);
        var b = PhysicsScene.Box("b", new Vector2(5, 0));
        var tag = new GameObject("tag");
        var c = tag.AddComponent<CircleCollider2D>();
        tag.Transform.SetParent(a.Transform, false);
        Assert.Same(a, c.AttachedBody);
        tag.Transform.SetParent(b.Transform, false);
        Assert.Same(b, c.AttachedBody);
        // Each body keeps its own box, so the moved circle has to leave the count of a as well as
        // join that of b.
        Assert.Equal(1, a.AttachedColliderCount);
        Assert.Equal(2, b.AttachedColliderCount);
    }

    [Theory]
    // shape, expected bounds size
    [InlineData("box", 2f, 1f)]
    [InlineData("circle", 1f, 1f)]
    [InlineData("capsule", 0.5f, 2f)]
    [InlineData("polygon", 2f, 2f)]
    [InlineData("edge", 3f, 0f)]
    public void EachShapeReportsItsBoundsWithOffsetAndScale(string shape, float w, float h)
    {
        var go = new GameObject(shape);
        go.Transform.Position = new Vector2(1, 1);
        go.Transform.LocalScale = new Vector2(2, 2);
        Collider2D collider = shape switch
        {
            "box" => Add<BoxCollider2D>(go, c => c.Size = new Vector2(1, 0.5f)),
            "circle" => Add<CircleCollider2D>(go, c => c.Radius = 0.25f),
            "capsule" => Add<CapsuleCollider2D>(go, c => c.Size = new Vector2(0.25f, 1f)),
            "polygon" => Add<PolygonCollider2D>(go, c => c.Points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) }),
            _ => Add<EdgeCollider2D>(go, c => c.Points = new[] { new Vector2(-0.75f, 0), new Vector2(0, 0), new Vector2(0.75f, 0) }),
        };
        // The offset is scaled with the object: 0.5 becomes 1, which moves the centre from x = 1
        // to x = 2. The sizes double in the same way, so a circle of radius 0.25 reports a width
        // of 1.
        collider.Offset = new Vector2(0.5f, 0);

        var b = collider.Bounds;
        Assert.Equal(2f, b.Center.X, 0.001f);
        Assert.Equal(1f, b.Center.Y, 0.001f);
        Assert.Equal(w, b.Size.X, 0.001f);
        Assert.Equal(h, b.Size.Y, 0.001f);
        Assert.True(b.Contains(b.Max));
        Assert.True(b.Intersects(new Bounds2D(b.Max + new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f))));
        // An edge is a line with no inside, so even its middle point is not contained. For the
        // polygon, (2, 1) is the very tip of the notch, and that boundary point counts as inside.
        Assert.Equal(shape != "edge", collider.ContainsPoint(new Vector2(2, 1)));
        if (shape == "polygon")
        {
            // The notch of the concave outline is outside the shape.
            Assert.False(collider.ContainsPoint(new Vector2(2.8f, 1f)));
            // Undoing scale and offset turns this point into (0.4, 0.4), on the slanted side of
            // the notch, while the point before it becomes (0.4, 0), in the gap.
            Assert.True(collider.ContainsPoint(new Vector2(2.8f, 1.8f)));
        }
    }

    private static T Add<T>(GameObject go, Action<T> set) where T : Collider2D
    {
        var c = go.AddComponent<T>();
        set(c);
        return c;
    }

    [Fact]
    public void FrictionAndBouncinessShapeTheContact()
    {
        PhysicsScene.Ground();
        var bouncy = PhysicsScene.Ball("bouncy", new Vector2(-3, 3), 0.25f);
        bouncy.GetComponent<Collider2D>()!.Bounciness = 1f;
        var dull = PhysicsScene.Ball("dull", new Vector2(3, 3), 0.25f);
        var maxAfterBounce = 0f;
        for (var i = 0; i < 70; i++)
        {
            PhysicsScene.Steps(1);
            // The ball drops 2.75 and hits the ground after about 38 steps. Recording starts
            // later, so that the height of the first fall is not taken for a bounce.
            if (i > 40) maxAfterBounce = MathF.Max(maxAfterBounce, bouncy.Transform.Position.Y);
        }
        Assert.True(maxAfterBounce > 2f, $"bounced to {maxAfterBounce}");
        Assert.True(dull.Transform.Position.Y < 0.3f);

        var slippery = PhysicsScene.Box("slippery", new Vector2(-8, 0.5f));
        // Zero friction on one collider must be enough to let the box slide, since the ground
        // keeps the friction that stops the other box.
        slippery.GetComponent<Collider2D>()!.Friction = 0f;
        PhysicsWorld.Gravity = new Vector2(0, -9.81f);
        var grippy = PhysicsScene.Box("grippy", new Vector2(8, 0.5f));
        PhysicsScene.Steps(5);
        slippery.Velocity = new Vector2(3, 0);
        grippy.Velocity = new Vector2(3, 0);
        PhysicsScene.Steps(50);
        Assert.Equal(3f, slippery.Velocity.X, 0.05f);
        Assert.Equal(0f, grippy.Velocity.X, 0.05f);
    }

    [Fact]
    public void AShapeWithoutAreaIsReportedAndLeftOut()
    {
        var go = new GameObject("flat");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1, 0);
        // The whole size is zero, not (1, 0), because the shape is dropped. An edge collider, by
        // contrast, may have a height of zero.
        Assert.Equal(Vector2.Zero, box.Bounds.Size);
        Assert.True(Logged(LogLevel.Warning, "[BoxCollider2D] the shape of 'flat' has no area"));
        Assert.Null(PhysicsWorld.OverlapPoint(Vector2.Zero));
    }

    [Theory]
    [InlineData("own object")]
    [InlineData("child object")]
    [InlineData("two colliders")]
    public void ABodyScaledAfterItLandedRestsOnItsNewSize(string layout)
    {
        PhysicsScene.Ground();
        var go = new GameObject("crate");
        go.Transform.Position = new Vector2(0, 3);
        var holder = go;
        if (layout == "child object")
        {
            holder = new GameObject("shell");
            holder.Transform.SetParent(go.Transform, worldPositionStays: false);
        }
        holder.AddComponent<BoxCollider2D>();
        if (layout == "two colliders")
        {
            // The small circle lies wholly inside the box, so it adds a second collider to the
            // body without changing the height it rests at.
            var core = new GameObject("core");
            core.Transform.SetParent(go.Transform, worldPositionStays: false);
            core.AddComponent<CircleCollider2D>().Radius = 0.1f;
        }
        go.AddComponent<Rigidbody2D>();
        PhysicsScene.Steps(150);
        Assert.InRange(go.Transform.Position.Y, 0.48f, 0.52f);

        // Doubling the size in place puts the lower half unit of the box into the ground. The body
        // has to be pushed out until its centre rests at 1.
        go.Transform.LocalScale = new Vector2(2, 2);
        PhysicsScene.Steps(150);
        Assert.InRange(go.Transform.Position.Y, 0.97f, 1.03f);
        Assert.Null(PhysicsWorld.OverlapPoint(new Vector2(0, 2.1f)));
        // The two points bracket the new size: 2.1 lies just above the top at 2, and (0.9, 1.9) is
        // in a corner that the old box, half a unit to each side, could not reach.
        Assert.NotNull(PhysicsWorld.OverlapPoint(new Vector2(0.9f, 1.9f)));
    }
}
