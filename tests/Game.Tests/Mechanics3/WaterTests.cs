/*
 * Exercises the water surface, the trigger line that splashes it, and the dive control that sinks
 * a character. Surface tests build a bare water object, step it, then compare each point's height
 * with its own rest height. Dive tests assemble the panel, its button and the character by hand,
 * call the button's pointer handlers directly and read the result from the character or from the
 * events sent. New objects are stepped before their mesh or points are read or a splash is made,
 * and time moves on only through Step and Wait.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Events;
using Game.Level;
using Velk.EventSystem;

namespace Game.Tests.Mechanics3;

public sealed class WaterTests : Mech3Test
{
    /// <summary>
    /// Renderer and edge collider go on before the water component. The number of spreading passes
    /// is assigned before any caller steps, so it already holds in the first step.
    /// </summary>
    private static InteractableWater Water(int iterations = 0, Vector2 at = default)
    {
        var go = new GameObject("Water") { Layer = Layers.Water };
        go.Transform.Position = at;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<EdgeCollider2D>();
        var water = go.AddComponent<InteractableWater>();
        water.WavePropogationIterations = iterations;
        return water;
    }

    /// <summary>
    /// Largest distance of any point from its rest height. The absolute value makes a trough count
    /// as much as a crest, so 0 means every point is exactly at rest.
    /// </summary>
    private static float MaxDisplacement(InteractableWater w) => w.Points.Max(p => MathF.Abs(p.pos - p.targetHeight));

    [Fact]
    public void The_surface_is_a_strip_mesh_drawn_through_the_render_list_with_its_trigger_line_on_top()
    {
        var w = Water();
        Step();
        var mesh = w.Mesh!;
        // Fifty columns in two rows: vertices 0 to 49 are the bottom, 50 to 99 the top. The 49
        // gaps between columns take two triangles each, hence 49 * 6 = 294 indices.
        Assert.Equal(100, mesh.Vertices.Length);
        Assert.Equal(49 * 6, mesh.Triangles.Length);
        Assert.Equal(new Vector2(-5f, -2f), mesh.Vertices[0]);
        Assert.Equal(new Vector2(5f, 2f), mesh.Vertices[99]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uv[99]);
        // The first gap joins bottom 0, top 50 and bottom 1, then bottom 1, top 50 and top 51.
        // Both triangles share the edge from 1 to 50.
        Assert.Equal(new[] { 0, 50, 1, 1, 50, 51 }, mesh.Triangles[..6]);
        Assert.True(w.TriggerLine!.IsTrigger);
        Assert.Equal(new[] { new Vector2(-5f, 2f), new Vector2(5f, 2f) }, w.TriggerLine.Points);

        var list = RenderSystem.Current;
        // Compared by reference, so another mesh in the list cannot satisfy the check.
        var drawn = Enumerable.Range(0, list.WorldCount).Any(i => list[i].Kind == DrawKind.Mesh && ReferenceEquals(list[i].Mesh, mesh));
        Assert.True(drawn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void At_rest_the_surface_stays_flat(int iterations)
    {
        var w = Water(iterations);
        Step(60);
        // Exact zero, without tolerance: eight spreading passes over a level surface must not add
        // even a rounding error.
        Assert.Equal(0f, MaxDisplacement(w));
    }

    [Fact]
    public void A_splash_sets_the_points_in_its_radius_and_the_wave_spreads_then_dies_down()
    {
        var w = Water(iterations: 4);
        var body = new GameObject("Body");
        // Centred over the middle of the strip, at the height of its top edge.
        body.Transform.Position = new Vector2(0f, 2f);
        body.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        Step();
        w.Splash(body.GetComponent<Collider2D>(), -2f);
        // Radius 0.25 * 4.15 = 1.0375 around x = 0 holds the ten middle columns (x = ±0.10, ±0.31, ... ±0.92).
        var hit = w.Points.Select((p, i) => (p, i)).Where(x => x.p.velocity == -2f).Select(x => x.i).ToArray();
        // Columns are 10 / 49 = 0.204 apart, so 20 and 29 lie at -0.918 and 0.918, while 19 and 30
        // at -1.122 and 1.122 fall outside the radius.
        Assert.Equal(Enumerable.Range(20, 10), hit);

        Step(10);
        // Point 15 lies at x = -1.94, well outside the splash, so only spreading can have moved
        // it.
        Assert.True(MathF.Abs(w.Points[15].pos - w.Points[15].targetHeight) > 1e-3f, "the wave reaches beyond the splash");
        // The two end points stay exactly at rest height even while the wave travels.
        Assert.Equal(w.Points[0].targetHeight, w.Points[0].pos);
        Assert.Equal(w.Points[49].targetHeight, w.Points[49].pos);
        // The top vertex of column i is vertex i + 50 and must follow the height of its point.
        Assert.Equal(w.Points[0].pos, w.Mesh!.Vertices[50].Y);
        Assert.Equal(w.Points[25].pos, w.Mesh.Vertices[75].Y);

        Step(60 * 20);
        Assert.True(MaxDisplacement(w) < 0.01f);
    }

    [Fact]
    public void Without_spreading_passes_a_splash_stays_inside_its_radius()
    {
        // Same body and splash as in the spreading test; only the number of passes differs, so
        // points have no way to pass movement to their neighbours.
        var w = Water(iterations: 0);
        var body = new GameObject("Body");
        body.Transform.Position = new Vector2(0f, 2f);
        body.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        Step();
        w.Splash(body.GetComponent<Collider2D>(), -2f);
        Step(20);
        // Works in both directions: points 20 to 29 must have moved, and the other forty must not
        // have.
        for (var i = 0; i < 50; i++)
            Assert.Equal(i is >= 20 and < 30, MathF.Abs(w.Points[i].pos - w.Points[i].targetHeight) > 1e-4f);
    }

    public enum Crossing { Falling, Rising, WrongLayer }

    [Theory]
    [InlineData(Crossing.Falling, -1)]
    [InlineData(Crossing.Rising, 1)]
    [InlineData(Crossing.WrongLayer, 0)]
    public void A_body_crossing_the_trigger_line_splashes_by_its_vertical_speed(Crossing kind, int sign)
    {
        var w = Water();
        var handler = w.GameObject.AddComponent<WaterTriggerHandler>();
        // Only the Actor layer is let through, which is what the WrongLayer case, a ball on Item,
        // relies on.
        handler.WaterMask = LayerMask.Of(Layers.Actor);
        var go = new GameObject("Ball") { Layer = kind == Crossing.WrongLayer ? Layers.Item : Layers.Actor };
        // The line is at y = 2 and the ball starts 0.8 away on either side. Less its radius of
        // 0.25 it has 0.55 to cover, which takes 0.055 s at speed 10. Gravity is off so that this
        // speed holds.
        go.Transform.Position = new Vector2(0f, kind == Crossing.Rising ? 1.2f : 2.8f);
        go.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(0f, kind == Crossing.Rising ? 10f : -10f);
        Step(10);
        if (sign == 0)
        {
            Assert.All(w.Points, p => Assert.Equal(0f, p.pos - p.targetHeight, 1e-5f));
            return;
        }
        // Point 25 is at x = 0.10, almost under the ball. Its offset has the sign of the ball's
        // vertical speed: down when falling, up when rising.
        var moved = w.Points[25].pos - w.Points[25].targetHeight;
        Assert.Equal(sign, MathF.Sign(moved));
        Assert.Equal(w.Points[0].targetHeight, w.Points[0].pos);
    }

    [Fact]
    public void The_dive_button_sends_one_press_and_one_release()
    {
        var got = new List<bool>();
        using var sub = new EventSubscriber();
        sub.Subscribe<PlayerDiveEvent>(e => got.Add(e.isDown));
        var panel = Make<GamePlayPanel_PlayerDive>("Panel");
        // The dive control takes the layout's own button type.
        var button = new GameObject("down_btn").AddComponent<Game.UI.CustomButton>();
        panel.btn = button;
        Step();
        // Switching the panel off and on must not hook the button up twice; a second hook would
        // give true, true, false, false.
        panel.Enabled = false;
        panel.Enabled = true;
        button.OnPointerDown(default!);
        button.OnPointerUp(default!);
        Assert.Equal(new[] { true, false }, got);
        Assert.True(Logged(LogLevel.Info, "--------------"));
    }

    [Fact]
    public void Diving_sinks_the_character_through_the_water_and_releasing_lets_it_surface()
    {
        // A pool 6 deep with its surface at y = 0, bottom at -6.
        FlatGround(top: -6f);
        var pool = StaticBox("pool", new Vector2(0f, -3f), new Vector2(20f, 6f), Layers.Water, trigger: true);
        pool.AddComponent<WaterAreaTrigger>();
        var actor = MakeActor<ActorCtrl>(new Vector2(0f, 0.2f));
        actor.buoyantForce = 1f;
        MakeLevel(actor);
        var script = Make<Level16Dive>("Level16");
        script.actor = actor;
        var panel = new GameObject("GamePlayPanel_000");
        var root = new GameObject("Root");
        root.Transform.SetParent(panel.Transform, false);
        var btnGo = new GameObject("down_btn");
        btnGo.Transform.SetParent(root.Transform, false);
        var dive = panel.AddComponent<GamePlayPanel_PlayerDive>();
        dive.btn = btnGo.AddComponent<Game.UI.CustomButton>();

        Wait(1f);
        Assert.True(actor.IsInWater);
        var floating = actor.Transform.Position.Y;

        // Called directly after 1 s, so the press does not depend on the button being visible yet.
        dive.btn.OnPointerDown(default!);
        Assert.True(actor.isDive);
        Wait(1f);
        var sunk = actor.Transform.Position.Y;
        // At the sinking speed of 2 checked below, one second covers about 2 units; 1.5 leaves
        // room for the start.
        Assert.True(floating - sunk > 1.5f, $"sank from {floating} to {sunk}");
        Assert.Equal(-2f, actor.RB!.Velocity.Y, 0.01f);

        dive.btn.OnPointerUp(default!);
        Assert.False(actor.isDive);
        // Strokes (jumps in water) carry it back up to the surface.
        for (var i = 0; i < 10 && actor.Transform.Position.Y < -0.3f; i++)
        {
            Send<PlayerJumpEvent>();
            Wait(0.3f);
        }
        Assert.True(actor.Transform.Position.Y >= -0.3f, $"surfaced from {sunk} to {actor.Transform.Position.Y}");
    }

    [Fact]
    public void The_dive_button_appears_two_seconds_of_real_time_after_the_level_starts_also_when_paused()
    {
        var panel = new GameObject("GamePlayPanel_000");
        var root = new GameObject("Root");
        root.Transform.SetParent(panel.Transform, false);
        var btn = new GameObject("down_btn");
        btn.Transform.SetParent(root.Transform, false);
        panel.AddComponent<GamePlayPanel_PlayerDive>().btn = btn.AddComponent<Game.UI.CustomButton>();
        Make<Level16Dive>("Level16");
        Step();
        Assert.False(btn.ActiveSelf);
        // With game time frozen only real time can bring the button up. The two waits bracket the
        // delay: hidden after 1.9 s, shown after 2.1 s.
        Time.timeScale = 0f;
        Wait(1.9f);
        Assert.False(btn.ActiveSelf);
        Wait(0.2f);
        Assert.True(btn.ActiveSelf);
    }

    [Fact]
    public void The_level_16_dip_plays_once_and_frees_the_character_when_it_is_back()
    {
        var go = new GameObject("Hero");
        var actor = go.AddComponent<ActorCtrl>();
        var script = Make<Level16Dive>("Level16");
        script.actor = actor;
        Step();
        script.PlayAnim(null);
        Assert.False(actor.canMove);
        // The dip reaches its lowest point, -6, after one second and is back at 0 by 2.1 s, when
        // movement is given back.
        Wait(1f);
        Assert.Equal(-6f, go.Transform.LocalPosition.Y, 0.05f);
        Wait(1.1f);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 0.05f);
        Assert.True(actor.canMove);
        // A repeated call must not take control away again, which shows that the dip does not
        // start a second time.
        script.PlayAnim(null);
        Assert.True(actor.canMove);
    }
}
