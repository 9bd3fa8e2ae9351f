/*
 * Checks the physics world's ray, shape-cast and overlap queries against one small scene with
 * known edges, so expected distances can be worked out by hand. Each test calls Build first,
 * changes a layer, a position or a PhysicsWorld switch where it needs to, and queries without
 * stepping the engine. A table-driven test covers which collider a mask lets through; the others
 * cover hit details, ordering, starting inside a collider, screen points and particle moves.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Physics;

public sealed class QueryTests : EngineTest
{
    /// <summary>A static scene: ground (Ground) along y 0, a wall (Wall) at x 5, a crate (Stuff) at x 2, a trigger zone (TriggerItem) at x -3.</summary>
    private static void Build()
    {
        // Edges the tests count on: ground top at y 0; wall x 4.5 to 5.5, y 0 to 4; crate x 1.5 to
        // 2.5, y 0 to 1; zone x -4 to -2, y 0 to 2. Moving or resizing one shifts expected
        // distances in several tests.
        PhysicsScene.Ground();
        Static("wall", new Vector2(5, 2), new Vector2(1, 4), Layers.Wall);
        Static("crate", new Vector2(2, 0.5f), new Vector2(1, 1), Layers.Stuff);
        var zone = Static("zone", new Vector2(-3, 1), new Vector2(2, 2), Layers.TriggerItem);
        zone.GetComponent<Collider2D>()!.IsTrigger = true;
    }

    private static GameObject Static(string name, Vector2 at, Vector2 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    /// <summary>
    /// Each query name must match an arm of the switch in the test. A mask of -1 has all 32 bits
    /// set, 1 &lt;&lt; layer keeps a single layer, and ~ drops one. A null name means the query
    /// must find nothing, as with ray-left once the zone's layer is masked out.
    /// </summary>
    public static TheoryData<string, int, string?> Cases => new()
    {
        // query, mask, expected first hit
        { "ray-right", -1, "crate" },
        { "ray-right", 1 << Layers.Wall, "wall" },
        { "ray-right", 1 << Layers.Enemy, null },
        { "ray-down", -1, "ground" },
        { "ray-left", -1, "zone" },
        { "ray-left", ~(1 << Layers.TriggerItem), null },
        { "box-down", 1 << Layers.Ground, "ground" },
        { "box-down", 1 << Layers.Stuff, null },
        { "box-right", -1, "crate" },
        { "box-right", 1 << Layers.Wall, "wall" },
        { "circle-right", 1 << Layers.Wall, "wall" },
        { "circle-right", 1 << Layers.Water, null },
        { "point-crate", -1, "crate" },
        { "point-crate", 1 << Layers.Wall, null },
        { "zero-ray-crate", -1, "crate" },
        { "zero-ray-crate", 1 << Layers.Ground, null },
        { "circle-overlap", 1 << Layers.Stuff, "crate" },
        { "circle-overlap", 1 << Layers.Wall, null },
        { "box-overlap", 1 << Layers.Wall, "wall" },
        { "box-overlap", 1 << Layers.Stuff, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void QueriesFindTheFirstColliderOnTheMaskedLayers(string query, int mask, string? expected)
    {
        Build();
        var m = new LayerMask(mask);
        var origin = new Vector2(0, 1.5f);
        // circle-right runs at y 2.5 with radius 0.4, so its lowest point, 2.1, clears the crate's
        // top at 1. circle-overlap reaches x 1.55, just past the crate's face at 1.5. box-overlap
        // touches the wall at 4.5 only because it is turned 45 degrees: half its diagonal is about
        // 0.354, giving 4.554, while an unturned box would end at 4.45.
        Collider2D? hit = query switch
        {
            "ray-right" => PhysicsWorld.RayCast(new Vector2(0, 0.5f), Vector2.UnitX, 20f, m).Collider,
            "ray-down" => PhysicsWorld.RayCast(origin, -Vector2.UnitY, 10f, m).Collider,
            "ray-left" => PhysicsWorld.RayCast(new Vector2(0, 1), -Vector2.UnitX, 10f, m).Collider,
            "box-down" => PhysicsWorld.BoxCast(origin, new Vector2(0.8f, 0.2f), 0f, -Vector2.UnitY, 2f, m).Collider,
            "box-right" => PhysicsWorld.BoxCast(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), 0f, Vector2.UnitX, 10f, m).Collider,
            "circle-right" => PhysicsWorld.CircleCast(new Vector2(0, 2.5f), 0.4f, Vector2.UnitX, 10f, m).Collider,
            "point-crate" => PhysicsWorld.OverlapPoint(new Vector2(2.2f, 0.7f), m),
            "zero-ray-crate" => PhysicsWorld.RayCast(new Vector2(2.2f, 0.7f), Vector2.Zero, 0f, m).Collider,
            "circle-overlap" => PhysicsWorld.OverlapCircle(new Vector2(1.2f, 0.5f), 0.35f, m),
            "box-overlap" => PhysicsWorld.OverlapBox(new Vector2(4.2f, 2), new Vector2(0.5f, 0.5f), 45f, m),
            _ => throw new ArgumentException(query),
        };
        Assert.Equal(expected, hit?.GameObject.Name);
    }

    [Fact]
    public void ARayHitReportsPointNormalDistanceAndFraction()
    {
        Build();
        // The direction has length 3, yet the distance comes out in world units: from x 0 to the
        // crate's face at 1.5. Fraction is that distance over the maximum, 1.5 / 10 = 0.15.
        var hit = PhysicsWorld.RayCast(new Vector2(0, 0.5f), new Vector2(3, 0), 10f);
        Assert.True(hit);
        Assert.Equal("crate", hit.Collider!.GameObject.Name);
        Assert.Equal(1.5f, hit.Point.X, 0.001f);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(1.5f, hit.Distance, 0.001f);
        Assert.Equal(0.15f, hit.Fraction, 0.001f);
        Assert.False(PhysicsWorld.RayCast(new Vector2(0, 0.5f), Vector2.UnitX, 1.4f));
    }

    [Fact]
    public void AllHitsComeNearestFirstOncePerCollider()
    {
        Build();
        var hits = PhysicsWorld.RayCastAll(new Vector2(-6, 0.5f), Vector2.UnitX, 20f);
        Assert.Equal(new[] { "zone", "crate", "wall" }, hits.Select(h => h.Collider!.GameObject.Name));
        Assert.True(hits[0].Distance < hits[1].Distance && hits[1].Distance < hits[2].Distance);

        var boxes = new List<CastHit2D>();
        // At y 1.5 the box's underside is at 1.25, above the crate's top at 1, so the crate drops
        // out of the list.
        PhysicsWorld.BoxCastAll(new Vector2(-6, 1.5f), new Vector2(0.5f, 0.5f), 0f, Vector2.UnitX, 20f, null, boxes);
        Assert.Equal(new[] { "zone", "wall" }, boxes.Select(h => h.Collider!.GameObject.Name));

        var overlaps = new List<Collider2D>();
        PhysicsWorld.OverlapCircleAll(new Vector2(1.5f, 0), 0.2f, null, overlaps);
        // Names are sorted before comparing, so this check doesn't depend on the order in which
        // overlaps are returned.
        Assert.Equal(new[] { "crate", "ground" }, overlaps.Select(c => c.GameObject.Name).OrderBy(n => n));
    }

    [Fact]
    public void ShapeCastsStopWhereTheShapeTouchesAndStartInsideCountsAtZero()
    {
        Build();
        var box = PhysicsWorld.BoxCast(new Vector2(0, 3), new Vector2(1, 1), 0f, -Vector2.UnitY, 10f, LayerMask.Of(Layers.Ground));
        Assert.Equal(2.5f, box.Distance, 0.01f);
        Assert.True(box.Normal.Y > 0.999f, $"normal {box.Normal}");
        Assert.Equal(0f, box.Point.Y, 0.01f);
        // The leading edge starts at x 0.25, so the centre moves 1.25 before the circle touches
        // the face at 1.5.
        var circle = PhysicsWorld.CircleCast(new Vector2(0, 0.5f), 0.25f, Vector2.UnitX, 10f, LayerMask.Of(Layers.Stuff));
        Assert.Equal(1.25f, circle.Distance, 0.01f);
        Assert.Equal(1.5f, circle.Point.X, 0.01f);

        var inside = PhysicsWorld.BoxCast(new Vector2(2, 0.5f), new Vector2(0.2f, 0.2f), 0f, Vector2.UnitX, 5f, LayerMask.Of(Layers.Stuff));
        Assert.Equal(0f, inside.Distance);
        var rayInside = PhysicsWorld.RayCast(new Vector2(2, 0.5f), Vector2.UnitX, 5f);
        Assert.Equal("crate", rayInside.Collider!.GameObject.Name);
        Assert.Equal(0f, rayInside.Distance);
        // With this off, the ray ignores the crate it starts in and goes on to the wall, 2.5 units
        // away. It is switched last because the zero-distance checks above need it on.
        PhysicsWorld.QueriesStartInColliders = false;
        Assert.Equal("wall", PhysicsWorld.RayCast(new Vector2(2, 0.5f), Vector2.UnitX, 5f).Collider!.GameObject.Name);
    }

    [Fact]
    public void ShapesOfManySizesCastInTurnEachStopAtTheirOwnSize()
    {
        Build();
        // More sizes than the queries keep, cast in turn twice over: each cast must use its own size, never a kept one.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 12; i++)
            {
                // Half of this height, 0.1 + 0.05 * i, equals the circle's radius below, so both
                // casts of a pass expect the same distance: 2.9 at i 0, 2.35 at i 11.
                var height = 0.2f + 0.1f * i;
                var box = PhysicsWorld.BoxCast(new Vector2(-6, 3), new Vector2(0.5f + 0.05f * i, height), 0f, -Vector2.UnitY, 10f, LayerMask.Of(Layers.Ground));
                Assert.Equal(3f - height / 2f, box.Distance, 0.01f);
                var radius = 0.1f + 0.05f * i;
                var circle = PhysicsWorld.CircleCast(new Vector2(-6, 3), radius, -Vector2.UnitY, 10f, LayerMask.Of(Layers.Ground));
                Assert.Equal(3f - radius, circle.Distance, 0.01f);
            }
        }
    }

    [Fact]
    public void QueriesCanIgnoreTriggersAndTheDefaultMaskSkipsIgnoreRaycast()
    {
        Build();
        var hidden = Static("hidden", new Vector2(-1, 1), new Vector2(0.5f, 0.5f), Layers.IgnoreRaycast);
        Assert.Null(PhysicsWorld.OverlapPoint(new Vector2(-1, 1)));
        Assert.Same(hidden.GetComponent<Collider2D>(), PhysicsWorld.OverlapPoint(new Vector2(-1, 1), LayerMask.Everything));

        PhysicsWorld.QueriesHitTriggers = false;
        Assert.Null(PhysicsWorld.OverlapPoint(new Vector2(-3, 1)));
        // The hidden box, x -1.25 to -0.75, lies across this ray ahead of the zone. A miss
        // therefore needs both rules: the default mask leaves out the box's layer and the switch
        // leaves out the trigger.
        Assert.False(PhysicsWorld.RayCast(new Vector2(0, 1), -Vector2.UnitX, 10f));
    }

    [Fact]
    public void ACollisionMaskOfALayerMakesQueriesFollowTheMatrix()
    {
        Build();
        PhysicsWorld.SetLayerCollision(Layers.Actor, Layers.Stuff, false);
        var actorSees = PhysicsWorld.GetCollisionMask(Layers.Actor);
        Assert.Equal("wall", PhysicsWorld.RayCast(new Vector2(0, 0.5f), Vector2.UnitX, 20f, actorSees).Collider!.GameObject.Name);
        PhysicsWorld.SetLayerCollision(Layers.Actor, Layers.Stuff, true);
        // The mask is fetched again after the matrix changes, and the crate stops the ray once
        // more.
        Assert.Equal("crate", PhysicsWorld.RayCast(new Vector2(0, 0.5f), Vector2.UnitX, 20f, PhysicsWorld.GetCollisionMask(Layers.Actor)).Collider!.GameObject.Name);
    }

    [Fact]
    public void QueriesSeeMovesMadeByCodeInTheSameFrame()
    {
        Build();
        var crate = GameObject.Find("crate")!;
        // No step runs between this move and the queries, so they must pick up the new position
        // themselves. The first check shows the old place is empty, the second that the new one is
        // filled.
        crate.Transform.Position = new Vector2(10, 10);
        Assert.Null(PhysicsWorld.OverlapPoint(new Vector2(2, 0.5f), LayerMask.Of(Layers.Stuff)));
        Assert.NotNull(PhysicsWorld.OverlapPoint(new Vector2(10, 10)));
    }

    [Fact]
    public void AScreenPointIsTestedWhereTheCameraPutsItInTheWorld()
    {
        Build();
        var camera = new FakeCamera();
        // (700, 550) maps to world (2, 0.5), the crate's centre. The (500, 300) below maps to (0,
        // -2), under the ground, whose box ends at y -1.
        var hit = PhysicsWorld.RayFromScreen(camera, new Vector2(700, 550));
        Assert.Equal("crate", hit.Collider!.GameObject.Name);
        Assert.False(PhysicsWorld.RayFromScreen(p => camera.ScreenToWorld(p), new Vector2(500, 300)));
    }

    /// <summary>100 px a unit, the screen's centre (500, 500) at the world origin, y up.</summary>
    private sealed class FakeCamera : IScreenToWorld
    {
        public Vector2 ScreenToWorld(Vector2 screenPoint) => new((screenPoint.X - 500) / 100f, (screenPoint.Y - 500) / 100f);
    }

    [Fact]
    public void AParticleMoveThatHitsAColliderIsReportedToItsHandlers()
    {
        Build();
        var crate = GameObject.Find("crate")!;
        var handler = crate.AddComponent<ParticleCatcher>();
        var emitter = new GameObject("emitter");

        Assert.True(ParticleContacts.TestMove(new Vector2(2, 3), new Vector2(2, 0.5f), 0f, LayerMask.Of(Layers.Stuff), out var hit));
        // The result 1 matches the single handler on the crate, which is told the emitter's name
        // as the source.
        Assert.Equal(1, ParticleContacts.Report(emitter, hit.Collider!));
        Assert.Equal("emitter", handler.Sources.Single());
        // This move ends at y 2, well above the ground and a unit to the right of the zone's edge
        // at x -2, so even the widest mask finds nothing.
        Assert.False(ParticleContacts.TestMove(new Vector2(-1, 3), new Vector2(-1, 2), 0.1f, LayerMask.Everything, out _));
    }

    private sealed class ParticleCatcher : Behaviour, IParticleContactHandler
    {
        public readonly List<string> Sources = new();
        public void OnParticleContact(GameObject source, Collider2D collider) => Sources.Add(source.Name);
    }
}
