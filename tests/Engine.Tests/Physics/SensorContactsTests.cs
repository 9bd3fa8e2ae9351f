using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

/// <summary>
/// Trigger pairs are followed outside the world's contact list, with a distance test that copies no shape. Every
/// callback, in its step and in its order, and every pose must come out as when the world follows them itself;
/// a trigger that overlaps something all the time must cost the step no allocation.
/// </summary>
public sealed class SensorContactsTests : EngineTest
{
    /// <summary>Writes every contact call of its object into one log shared by the scene, in the order they come.</summary>
    private sealed class Recorder : Behaviour
    {
        public static List<string> Log = new();

        private void Add(string kind, string other) => Log.Add($"{PhysicsWorld.StepCount} {GameObject.Name} {kind} {other}");

        protected internal override void OnCollisionEnter(Collision2D c) => Add("enter", c.GameObject.Name + " " + c.ContactCount);
        protected internal override void OnCollisionStay(Collision2D c) => Add("stay", c.GameObject.Name);
        protected internal override void OnCollisionExit(Collision2D c) => Add("exit", c.GameObject.Name);
        protected internal override void OnTriggerEnter(Collider2D other) => Add("tenter", other.GameObject.Name);
        protected internal override void OnTriggerStay(Collider2D other) => Add("tstay", other.GameObject.Name);
        protected internal override void OnTriggerExit(Collider2D other) => Add("texit", other.GameObject.Name);
    }

    private static T Listened<T>(T c) where T : Component
    {
        c.GameObject.AddComponent<Recorder>();
        return c;
    }

    /// <summary>
    /// A door (a dynamic box with a trigger child) pushed to and fro on the ground under a static trigger zone, a
    /// ball falling through the zone onto the door, a hero walking through both; along the way triggers are switched
    /// to solid and back, bodies change type, layers stop colliding, a joint ties two bodies, colliders are disabled,
    /// destroyed and made again, and a static trigger is moved by code onto a sleeping box.
    /// </summary>
    private static List<string> Play(bool own, out int mostSensorContacts, bool solidZone = false)
    {
        EngineLoop.Reset();
        SensorContacts.Enabled = own;
        Recorder.Log = new List<string>();
        mostSensorContacts = 0;
        try
        {
            PhysicsScene.Ground().AddComponent<Recorder>();
            var door = Listened(PhysicsScene.Box("door", new Vector2(0f, 0.6f), 1.2f));
            door.FreezeRotation = true;
            door.CanSleep = false;
            var sense = new GameObject("doorSense");
            sense.Transform.SetParent(door.Transform, false);
            var senseBox = Listened(sense.AddComponent<BoxCollider2D>());
            senseBox.Size = new Vector2(1.6f, 1.4f);
            senseBox.IsTrigger = true;

            var zoneGo = new GameObject("zone");
            zoneGo.Transform.Position = new Vector2(1f, 3f);
            var zone = Listened(zoneGo.AddComponent<BoxCollider2D>());
            zone.Size = new Vector2(3f, 1.5f);
            zone.IsTrigger = true;

            var ball = Listened(PhysicsScene.Ball("ball", new Vector2(0.5f, 6f), 0.25f));
            var heroGo = new GameObject("hero");
            heroGo.Transform.Position = new Vector2(-4f, 0.46f);
            Listened(heroGo.AddComponent<CapsuleCollider2D>()).Size = new Vector2(0.6f, 0.9f);
            var hero = heroGo.AddComponent<Rigidbody2D>();
            hero.FreezeRotation = true;
            hero.CanSleep = false;

            var sleeper = Listened(PhysicsScene.Box("sleeper", new Vector2(8f, 0.5f)));
            var padGo = new GameObject("pad");
            padGo.Transform.Position = new Vector2(12f, 0.5f);
            var pad = Listened(padGo.AddComponent<CircleCollider2D>());
            pad.Radius = 0.8f;
            pad.IsTrigger = true;

            var trace = new List<string>();
            for (var step = 0; step < 420; step++)
            {
                door.Velocity = new Vector2(step / 50 % 2 == 0 ? 1.5f : -1.5f, door.Velocity.Y);
                hero.Velocity = new Vector2(step / 90 % 2 == 0 ? 3f : -3f, step % 70 == 0 ? 8f : hero.Velocity.Y);
                if (solidZone && step == 60) zone.IsTrigger = false;
                if (solidZone && step == 64) zone.IsTrigger = true;
                switch (step)
                {
                    case 80: door.BodyType = BodyType2D.Kinematic; break;
                    case 90: door.BodyType = BodyType2D.Dynamic; break;
                    case 110: PhysicsWorld.SetLayerCollision(Layers.Default, Layers.Default, false); break;
                    case 120: PhysicsWorld.SetLayerCollision(Layers.Default, Layers.Default, true); break;
                    case 130:
                        var joint = heroGo.AddComponent<DistanceJoint2D>();
                        joint.ConnectedBody = door;
                        joint.EnableCollision = false;
                        break;
                    case 160: EngineObject.Destroy(heroGo.GetComponent<DistanceJoint2D>()!); break;
                    case 170: senseBox.Enabled = false; break;
                    case 180: senseBox.Enabled = true; break;
                    case 200: senseBox.Size = new Vector2(2f, 1.4f); break;
                    case 220: sense.SetActive(false); break;
                    case 226: sense.SetActive(true); break;
                    case 240: door.Simulated = false; break;
                    case 246: door.Simulated = true; break;
                    case 260: sleeper.Sleep(); break;
                    case 262: padGo.Transform.Position = new Vector2(8f, 0.5f); break;
                    case 300: padGo.Transform.Position = new Vector2(12f, 0.5f); break;
                    case 320: EngineObject.Destroy(zone); break;
                    case 330: ball.Transform.Position = new Vector2(1f, 3f); break;
                    case 360: EngineObject.Destroy(ball.GameObject); break;
                }
                PhysicsScene.Steps(1);
                mostSensorContacts = Math.Max(mostSensorContacts, PhysicsSystem.Instance.Sensors.Count);
                foreach (var b in new[] { door, hero, sleeper })
                {
                    var p = b.Transform.Position;
                    trace.Add($"{step} {b.Name} {p.X} {p.Y} {b.Velocity.X} {b.Velocity.Y} {b.IsAwake}");
                }
            }
            trace.AddRange(Recorder.Log);
            return trace;
        }
        finally
        {
            SensorContacts.Enabled = true;
        }
    }

    [Fact]
    public void TriggerCallbacksAndPathsAreThoseOfTheWorldsOwnSensorContacts()
    {
        var world = Play(own: false, out var noneKept);
        var own = Play(own: true, out var kept);

        Assert.Equal(0, noneKept);
        Assert.True(kept > 0, "no sensor pair was kept outside the world");
        foreach (var kind in new[] { " tenter ", " tstay ", " texit ", " enter ", " exit " })
            Assert.Contains(world, line => line.Contains(kind, StringComparison.Ordinal));
        for (var i = 0; i < Math.Min(world.Count, own.Count); i++)
            Assert.True(world[i] == own[i], $"line {i} differs: '{world[i]}' vs '{own[i]}'");
        Assert.Equal(world.Count, own.Count);
    }

    /// <summary>
    /// A trigger switched to solid while something is in it: the world takes the pair in the next step and solves it
    /// among the contacts made last, so the order of a step's calls (and the pose that solve gives) may differ from
    /// the world's contact kept in its place; which calls come in which step must not.
    /// </summary>
    [Fact]
    public void ATriggerSwitchedToSolidWhileOverlappedGivesTheSameCallsInTheSameSteps()
    {
        static List<string> Calls(List<string> trace)
            => trace.Where(l => l.Split(' ').Length <= 5)
                .OrderBy(l => int.Parse(l.Split(' ')[0])).ThenBy(l => l, StringComparer.Ordinal).ToList();
        var world = Calls(Play(own: false, out _, solidZone: true));
        var own = Calls(Play(own: true, out _, solidZone: true));

        // The switch to solid and back is a trigger exit with a collision enter, and the other way round.
        Assert.Contains("61 zone texit hero", world);
        Assert.Contains("61 zone enter hero 4", world);
        Assert.Contains("65 zone tenter hero", world);
        Assert.Equal(world, own);
    }

    [Fact]
    public void AMovingBodyWithATriggerOverlappingTheGroundAllocatesNothingInTheStep()
    {
        PhysicsScene.Ground();
        var door = PhysicsScene.Box("door", new Vector2(0f, 0.6f), 1.2f);
        door.FreezeRotation = true;
        door.CanSleep = false;
        var sense = new GameObject("doorSense");
        sense.Transform.SetParent(door.Transform, false);
        var box = sense.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.6f, 1.4f);
        box.IsTrigger = true;
        var step = 0;
        void Walk(int count)
        {
            for (var i = 0; i < count; i++, step++)
            {
                door.Velocity = new Vector2(step / 40 % 2 == 0 ? 1f : -1f, door.Velocity.Y);
                PhysicsSystem.Instance.FixedStep(Time.fixedDeltaTime);
            }
        }
        PhysicsScene.Steps(1);
        Walk(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Walk(120);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(1, PhysicsSystem.Instance.Sensors.Count);
    }
}
