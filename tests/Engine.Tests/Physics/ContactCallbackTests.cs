using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

public sealed class ContactCallbackTests : EngineTest
{
    public enum TriggerEnd { LeaveIt, DisableTrigger, DestroyTrigger, DeactivateTrigger, StopBeingTrigger, DestroyVisitor }

    /// <summary>A ball falls through a trigger zone; the zone's end comes about while the ball is inside it.</summary>
    [Theory]
    [InlineData(TriggerEnd.LeaveIt)]
    [InlineData(TriggerEnd.DisableTrigger)]
    [InlineData(TriggerEnd.DestroyTrigger)]
    [InlineData(TriggerEnd.DeactivateTrigger)]
    [InlineData(TriggerEnd.StopBeingTrigger)]
    [InlineData(TriggerEnd.DestroyVisitor)]
    public void ATriggerReportsOneEnterAndOneExitHoweverTheContactEnds(TriggerEnd end)
    {
        var zone = new GameObject("zone");
        zone.Transform.Position = new Vector2(0, 5);
        var trigger = zone.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(4, 2);
        trigger.IsTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Ball("ball", new Vector2(0, 7), 0.25f);
        var ballProbe = ball.GameObject.AddComponent<ContactProbe>();

        // About 0.55 s to reach the zone's top, 0.85 s to leave its bottom.
        PhysicsScene.Steps(33);
        Assert.Equal(1, zoneProbe.Count("tenter:ball"));
        Assert.Equal(1, ballProbe.Count("tenter:zone"));
        Assert.True(zoneProbe.Count("tstay:ball") > 0);

        switch (end)
        {
            case TriggerEnd.DisableTrigger: trigger.Enabled = false; break;
            case TriggerEnd.DestroyTrigger: EngineObject.Destroy(trigger); break;
            case TriggerEnd.DeactivateTrigger: zone.SetActive(false); break;
            case TriggerEnd.StopBeingTrigger: trigger.IsTrigger = false; break;
            case TriggerEnd.DestroyVisitor: EngineObject.Destroy(ball.GameObject); break;
        }
        PhysicsScene.Steps(60);

        Assert.Equal(1, ballProbe.Count("tenter:zone"));
        if (end != TriggerEnd.DestroyVisitor) Assert.Equal(1, ballProbe.Count("texit:zone"));
        var zoneHears = end is TriggerEnd.LeaveIt or TriggerEnd.DisableTrigger or TriggerEnd.DestroyTrigger or TriggerEnd.StopBeingTrigger or TriggerEnd.DestroyVisitor;
        Assert.Equal(zoneHears ? 1 : 0, zoneProbe.Count("texit:ball"));
        Assert.Equal(1, zoneProbe.Count("tenter:ball"));
        // No stays after the exit.
        var exitAt = ballProbe.Events.IndexOf("texit:zone");
        if (exitAt >= 0) Assert.DoesNotContain("tstay:zone", ballProbe.Events.Skip(exitAt));
        if (end == TriggerEnd.StopBeingTrigger)
        {
            // The former trigger is solid now: the ball inside it gets a solid contact.
            Assert.Equal(1, ballProbe.Count("enter:zone"));
        }
    }

    [Fact]
    public void CollisionCallbacksNameTheOtherObjectOnBothSidesWithPointsNormalAndApproachSpeed()
    {
        var ground = PhysicsScene.Ground();
        var groundProbe = ground.AddComponent<ContactProbe>();
        var box = PhysicsScene.Box("box", new Vector2(0, 3));
        var boxProbe = box.GameObject.AddComponent<ContactProbe>();

        PhysicsScene.Steps(60);

        Assert.Equal("enter:ground", boxProbe.Events[0]);
        Assert.Equal("enter:box", groundProbe.Events[0]);
        Assert.All(boxProbe.Events.Skip(1), e => Assert.Equal("stay:ground", e));
        var seenByBox = boxProbe.Records[0];
        Assert.Same(ground.GetComponent<Collider2D>(), seenByBox.Collider);
        Assert.Same(box.GetComponent<Collider2D>(), seenByBox.OwnCollider);
        Assert.Null(seenByBox.Rigidbody);
        Assert.Same(box, seenByBox.OwnRigidbody);
        Assert.Equal(2, seenByBox.ContactCount);
        Assert.Equal(new Vector2(0, 1), seenByBox.Normal);
        Assert.Equal(0f, seenByBox.GetContact(0).Point.Y, 0.02f);
        // Ground at rest, box arriving after a 2.5 m fall at about sqrt(2 g h) = 7 m/s downwards.
        Assert.InRange(boxProbe.EnterVelocities[0].Y, 6.5f, 7.5f);
        Assert.InRange(groundProbe.EnterVelocities[0].Y, -7.5f, -6.5f);
        var seenByGround = groundProbe.Records[0];
        Assert.Equal(new Vector2(0, -1), seenByGround.Normal);
        Assert.Same(box, seenByGround.Rigidbody);
    }

    /// <summary>
    /// Contacts nobody listens to are followed cheaply; a listener that comes, goes or is switched on while the two
    /// already rest together must be noticed at the very next step, with the contact points of that step.
    /// </summary>
    [Fact]
    public void AListenerAddedOrRemovedDuringARestingContactIsHeardFromTheNextStep()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector2(0, 0.6f));
        PhysicsScene.Steps(30);

        var probe = box.GameObject.AddComponent<ContactProbe>();
        PhysicsScene.Steps(1);
        Assert.Equal(new[] { "stay:ground" }, probe.Events);

        var other = new GameObject("late");
        other.SetActive(false);
        var lateProbe = other.AddComponent<ContactProbe>();
        other.Transform.SetParent(box.Transform, false);
        other.SetActive(true);
        PhysicsScene.Steps(1);
        Assert.Empty(lateProbe.Events); // a child without a collider of its own hears nothing

        var heard = probe.Events.Count;
        EngineObject.DestroyImmediate(probe);
        var keeper = box.GameObject.AddComponent<RecordKeeper>();
        PhysicsScene.Steps(2);
        Assert.Equal(heard, probe.Events.Count);
        Assert.Equal(2, keeper.Stays);
        Assert.Equal(2, keeper.Last!.ContactCount);
        Assert.Equal(0f, keeper.Last.GetContact(0).Point.Y, 0.02f);
    }

    /// <summary>
    /// In a step where no contact begins or ends, a callback that gives a quiet resting pair a listener: the pair is
    /// heard in that very step when its turn comes after the callback's (with its points and its speed), and from the
    /// next step when its turn had already passed, just as when every pair goes through the step.
    /// </summary>
    [Fact]
    public void AListenerGivenByAStayCallbackToAQuietPairIsHeardWhenItsTurnComesInTheSameStep()
    {
        PhysicsScene.Ground();
        // Landed one after the other: the newest contact takes its turn first.
        var older = PhysicsScene.Box("older", new Vector2(-4, 0.6f));
        var middle = PhysicsScene.Box("middle", new Vector2(0, 2f));
        var newest = PhysicsScene.Box("newest", new Vector2(4, 4f));
        foreach (var rb in new[] { older, middle, newest }) rb.CanSleep = false;
        PhysicsScene.Steps(150);

        var recruiter = middle.GameObject.AddComponent<Recruiter>();
        recruiter.Targets = new[] { older.GameObject, newest.GameObject };
        PhysicsScene.Steps(1);
        older.Velocity = new Vector2(1.5f, 0f);
        PhysicsScene.Steps(1);

        Assert.Equal(2, recruiter.Stays);
        var olderKeeper = older.GetComponent<RecordKeeper>()!;
        var newestKeeper = newest.GetComponent<RecordKeeper>()!;
        Assert.Equal(1, olderKeeper.Stays);
        Assert.Equal(0, newestKeeper.Stays);
        Assert.Equal(2, olderKeeper.Last!.ContactCount);
        Assert.Equal(-older.Velocity.X, olderKeeper.Last.RelativeVelocity.X, 0.01f);
        Assert.True(older.Velocity.X > 1f, $"the older box slid at {older.Velocity.X}");

        PhysicsScene.Steps(1);
        Assert.Equal(2, olderKeeper.Stays);
        Assert.Equal(1, newestKeeper.Stays);
        Assert.Equal(2, newestKeeper.Last!.ContactCount);
    }

    /// <summary>At its second stay, gives each target a listener.</summary>
    private sealed class Recruiter : Behaviour
    {
        public GameObject[] Targets = Array.Empty<GameObject>();
        public int Stays;

        protected internal override void OnCollisionStay(Collision2D collision)
        {
            if (++Stays != 2) return;
            foreach (var target in Targets) target.AddComponent<RecordKeeper>();
        }
    }

    [Fact]
    public void AContactThatNeitherBeginsNorEndsKeepsItsStaysAndFreshPointsEveryStep()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector2(0, 0.6f));
        box.CanSleep = false;
        PhysicsScene.Steps(30);
        var keeper = box.GameObject.AddComponent<RecordKeeper>();
        var probe = box.GameObject.AddComponent<ContactProbe>();

        // Sliding along the ground: the same contact every step, its points going with the box.
        box.Velocity = new Vector2(2f, 0f);
        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            PhysicsScene.Steps(1);
            Assert.Equal(i + 1, keeper.Stays);
            var points = keeper.Last!.Contacts;
            xs.Add((points[0].Point.X + points[1].Point.X) / 2f);
            Assert.Equal(box.Position.X, xs[^1], 0.05f);
        }
        Assert.True(xs[^1] > xs[0] + 0.1f, $"the points stayed at {xs[0]} while the box slid to {box.Position.X}");

        // Turning the box's collider into a trigger in the steady stretch ends the collision and starts a trigger contact.
        probe.Events.Clear();
        box.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        PhysicsScene.Steps(1);
        Assert.Equal(new[] { "exit:ground", "tenter:ground" }, probe.Events);

        // Switched off with no step in between, the ground leaves at the next step.
        PhysicsScene.Steps(3);
        probe.Events.Clear();
        box.GetComponent<BoxCollider2D>()!.Enabled = false;
        PhysicsScene.Steps(1);
        Assert.Equal(new[] { "texit:ground" }, probe.Events);
    }

    [Fact]
    public void AStayReportsTheBodiesAsTheyAreNowAlsoWhenTheOtherColliderIsTakenOverByABody()
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector2(0, 0.5f));
        box.CanSleep = false;
        PhysicsScene.Steps(30);
        var keeper = box.GameObject.AddComponent<RecordKeeper>();
        PhysicsScene.Steps(3);
        Assert.Equal(0f, keeper.Last!.RelativeVelocity.Length(), 0.01f);

        // The ground's collider moves over to a new kinematic body, which then slides under the box.
        var belt = ground.AddComponent<Rigidbody2D>();
        belt.BodyType = BodyType2D.Kinematic;
        belt.Velocity = new Vector2(1f, 0f);
        for (var i = 0; i < 5; i++)
        {
            var stays = keeper.Stays;
            PhysicsScene.Steps(1);
            Assert.Equal(stays + 1, keeper.Stays);
            var apart = belt.Velocity - box.Velocity;
            Assert.True(apart.X > 0.5f, $"step {i}: the box already moves at {box.Velocity}");
            Assert.Equal(apart.X, MathF.Abs(keeper.Last!.RelativeVelocity.X), 0.001f);
        }
    }

    private sealed class RecordKeeper : Behaviour
    {
        public Collision2D? Last;
        public int Stays;
        protected internal override void OnCollisionStay(Collision2D c) { Last = c; Stays++; }
    }

    [Fact]
    public void ACollisionReachesBothTheChildColliderObjectAndItsBodysObject()
    {
        PhysicsScene.Ground();
        var root = new GameObject("cart");
        root.Transform.Position = new Vector2(0, 2);
        var rb = root.AddComponent<Rigidbody2D>();
        var rootProbe = root.AddComponent<ContactProbe>();
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(root.Transform);
        wheel.Transform.LocalPosition = new Vector2(0, -0.5f);
        wheel.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var wheelProbe = wheel.AddComponent<ContactProbe>();

        PhysicsScene.Steps(60);

        Assert.Same(rb, wheel.GetComponent<Collider2D>()!.AttachedBody);
        Assert.Equal(1, rootProbe.Count("enter:ground"));
        Assert.Equal(1, wheelProbe.Count("enter:ground"));
        Assert.InRange(wheel.Transform.Position.Y, 0.28f, 0.32f);
    }

    [Fact]
    public void ExitIsSentWhenAColliderIsDisabledAndEnterAgainWhenItComesBack()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector2(0, 0.5f));
        var probe = box.GameObject.AddComponent<ContactProbe>();
        var collider = box.GetComponent<Collider2D>()!;
        PhysicsScene.Steps(5);

        collider.Enabled = false;
        PhysicsScene.Steps(1);
        Assert.Equal(1, probe.Count("exit:ground"));
        box.Transform.Position = new Vector2(0, 0.5f);
        collider.Enabled = true;
        PhysicsScene.Steps(2);
        Assert.Equal(2, probe.Count("enter:ground"));
    }

    [Fact]
    public void TheCollisionMatrixAndExcludedLayersDecideWhatPassesThrough()
    {
        PhysicsScene.Ground();
        var ghost = PhysicsScene.Box("ghost", new Vector2(-3, 1), layer: Layers.Item);
        var solid = PhysicsScene.Box("solid", new Vector2(0, 1), layer: Layers.Actor);
        var shy = PhysicsScene.Box("shy", new Vector2(3, 1), layer: Layers.Enemy);
        PhysicsWorld.SetLayerCollision(Layers.Item, Layers.Ground, false);
        shy.GetComponent<Collider2D>()!.ExcludeLayers = LayerMask.Of(Layers.Ground);

        PhysicsScene.Steps(50);

        Assert.False(PhysicsWorld.GetLayerCollision(Layers.Ground, Layers.Item));
        Assert.True(PhysicsWorld.GetLayerCollision(Layers.Ground, Layers.Actor));
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.True(shy.Transform.Position.Y < -2f);
        Assert.InRange(solid.Transform.Position.Y, 0.49f, 0.53f);

        // Turning the pair back on catches what is still above the ground.
        var late = PhysicsScene.Box("late", new Vector2(-6, 1), layer: Layers.Item);
        PhysicsWorld.SetCollisionMask(Layers.Item, LayerMask.Everything);
        PhysicsScene.Steps(50);
        Assert.InRange(late.Transform.Position.Y, 0.49f, 0.53f);
    }

    [Fact]
    public void ChangingAnObjectsLayerAtRunTimeRefiltersItsContacts()
    {
        PhysicsScene.Ground();
        PhysicsWorld.SetLayerCollision(Layers.Item, Layers.Ground, false);
        var box = PhysicsScene.Box("box", new Vector2(0, 0.5f));
        PhysicsScene.Steps(10);
        box.GameObject.Layer = Layers.Item;
        PhysicsScene.Steps(30);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("box", new Vector2(0, 1f));
        box.GameObject.AddComponent<Thrower>();
        var probe = box.GameObject.AddComponent<ContactProbe>();
        PhysicsScene.Steps(30);
        Assert.Equal(1, probe.Count("enter:ground"));
        Assert.True(Logged(LogLevel.Exception, "[Thrower] OnCollisionEnter on 'box' threw"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision2D collision) => throw new InvalidOperationException("boom");
    }
}
