/*
 * Exercises physics through two callers: a camera that turns screen points into world queries, and
 * particle systems that cast against colliders. Box and Fountain build the scene, Step advances
 * it, and Listener records by name what the handlers are told. The last test also swaps the
 * particle collision world for Nothing and back again, since that world is a static setting shared
 * by the particle systems.
 */
using System.Numerics;

namespace Engine.Tests.Integration;

/// <summary>Physics reached through the camera (screen points) and through particles (collisions with colliders).</summary>
public sealed class PhysicsWiringTests : WiringTest
{
    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void A_screen_point_is_tested_where_the_main_camera_shows_it()
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector2(10, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f; // 1280×720: 100 pixels a unit
        Box("crate", new Vector2(12, 1), Vector2.One);

        // Pixel (840, 460) is 200 right of and 100 above the screen centre (640, 360), so 2 and 1
        // units from the camera at (10, 0). That is world (12, 1), the crate's centre.
        Assert.Equal("crate", PhysicsWorld.RayFromScreen(Camera.main!, new Vector2(840, 460)).Collider?.Name);
        // The screen centre shows world (10, 0), while the crate starts at x = 11.5. The ray
        // result converts to false when nothing was hit.
        Assert.False(PhysicsWorld.RayFromScreen(cam, new Vector2(640, 360)));
        // The right half of the screen has its centre at x = 960, so pixel 840 now lies left of
        // the camera's centre, away from the crate.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1); // the same world point now sits elsewhere on the screen
        Assert.False(PhysicsWorld.RayFromScreen(cam, new Vector2(840, 460)));
    }

    /// <summary>
    /// Records what arrives through both handler interfaces. In the collision call, other is the
    /// opposite party: "fx" for the floor's listener and "floor" for the effect's own.
    /// </summary>
    private sealed class Listener : Behaviour, IParticleCollisionHandler, IParticleContactHandler
    {
        public readonly List<string> Collisions = new();
        public readonly List<string> Contacts = new();
        public void OnParticleCollision(GameObject other) => Collisions.Add(other.Name);
        public void OnParticleContact(GameObject source, Collider2D collider) => Contacts.Add(source.Name + ">" + collider.Name);
    }

    private static ParticleSystem Fountain(Vector2 at)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Stopping and clearing first means that the particles counted later come from the test's
        // own Play, with the settings below. The fixed seed makes the spread repeatable.
        ps.Stop(clear: true);
        ps.Transform.Position = at;
        ps.Seed = 5;
        ps.Burst = 20;
        ps.StartSpeed = 0.5f;
        ps.SpreadAngle = 10f;
        ps.Gravity = 20f;
        ps.StartLifetime = 2f;
        ps.Bounce = 0f;
        ps.Collisions = true;
        return ps;
    }

    [Fact]
    public void Particles_stop_on_colliders_and_both_kinds_of_handler_hear_of_it()
    {
        var floor = Box("floor", new Vector2(0, -1), new Vector2(10, 1));
        var onFloor = floor.GameObject.AddComponent<Listener>();
        Box("mist", new Vector2(0, 0.5f), new Vector2(10, 0.5f), trigger: true).GameObject.AddComponent<Listener>();
        var ps = Fountain(new Vector2(0, 2));
        var onFx = ps.GameObject.AddComponent<Listener>();
        ps.Play();
        // One second in all. The fall from y = 2 to the floor's top at -0.5 takes about half of it
        // under gravity 20, and passes through the trigger at 0.25 to 0.75 on the way.
        Step(60, 1f / 60f);

        // The lifetime of 2 seconds outlasts the run, so the whole burst is still alive.
        Assert.Equal(20, ps.ParticleCount);
        // The floor's top is at -0.5; the limit leaves about 0.2 for the bounds to reach below it.
        Assert.True(ps.Bounds.Min.Y > -0.71f, $"particles fell through the floor: {ps.Bounds}");
        Assert.NotEmpty(onFloor.Collisions);
        Assert.All(onFloor.Collisions, n => Assert.Equal("fx", n));
        Assert.All(onFx.Collisions, n => Assert.Equal("floor", n));
        // The number of hits is not fixed here, only that both interfaces and both objects hear of
        // the same number.
        Assert.Equal(onFloor.Collisions.Count, onFloor.Contacts.Count);
        Assert.All(onFloor.Contacts, c => Assert.Equal("fx>floor", c));
        Assert.Equal(onFloor.Contacts.Count, onFx.Contacts.Count);
        Assert.Empty(GameObject.Find("mist")!.GetComponent<Listener>()!.Collisions); // triggers do not stop particles
    }

    [Fact]
    public void Particles_pass_through_layers_outside_their_mask_and_a_world_set_by_hand_wins_until_cleared()
    {
        var floor = Box("floor", new Vector2(0, -1), new Vector2(10, 1));
        floor.GameObject.Layer = Layers.Ground;
        var ps = Fountain(new Vector2(0, 2));
        ps.CollidesWith = LayerMask.Of(Layers.Stuff);
        ps.Play();
        Step(60, 1f / 60f);
        // Without the floor, one second under gravity 20 is a fall of about 10 units, far past -2.
        Assert.True(ps.Bounds.Min.Y < -2f, $"particles stopped on a layer they ignore: {ps.Bounds}");

        var physics = ParticleSystem.CollisionWorld;
        Assert.NotNull(physics);
        // A world set by hand replaces the physics one. Setting null brings back the same instance
        // as before, which is why the check is for identity.
        ParticleSystem.CollisionWorld = new Nothing();
        Assert.IsType<Nothing>(ParticleSystem.CollisionWorld);
        ParticleSystem.CollisionWorld = null;
        Assert.Same(physics, ParticleSystem.CollisionWorld);
    }

    /// <summary>
    /// A collision world in which no segment hits anything; the out parameter must still be
    /// assigned.
    /// </summary>
    private sealed class Nothing : IParticleCollisionWorld
    {
        public bool Cast(Vector2 from, Vector2 to, LayerMask mask, out ParticleHit hit)
        {
            hit = default;
            return false;
        }
    }
}
