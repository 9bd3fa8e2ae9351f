/*
 * Checks textures and PNG coding, a render target, materials, particles, the state animator, and
 * line and mesh drawing through the values they hand back. Tests build their objects in code;
 * those that need playing time or a draw list call Step and then read the component or
 * RenderSystem.Current. Hits and ExitLog record callbacks, and Floor answers particle casts.
 * ExitLog.Calls and ParticleSystem.CollisionWorld are static, so the tests using them clear the
 * first beforehand and reset the second afterwards.
 */
using System.Numerics;
using Engine;
using Kestrolan.Fixtures;

namespace Engine.Tests.Rendering;

public class EffectsTests : EngineTest
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.Red);   // bottom-left
        tex.SetPixel(2, 1, Color.Blue);  // top-right
        var png = tex.EncodeToPng();
        var rgba = PngCodec.Decode(png, out var w, out var h);
        Assert.Equal((3, 2), (w, h));
        // At four bytes a pixel, 8 to 12 is the third pixel of the file's first row: the blue one
        // set at (2, 1).
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba[8..12]); // file row 0 is the top
        var back = Texture2D.FromPng(png)!;
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
        // An odd number of rows: the middle one stays where it is.
        var column = new Texture2D(1, 3);
        column.SetPixel(0, 0, Color.Red);
        column.SetPixel(0, 1, Color.Green);
        column.SetPixel(0, 2, Color.Blue);
        var again = Texture2D.FromPng(column.EncodeToPng())!;
        Assert.Equal([Color.Red, Color.Green, Color.Blue], new[] { again.GetPixel(0, 0), again.GetPixel(0, 1), again.GetPixel(0, 2) });
        Assert.Null(Texture2D.FromPng("nope"u8));
        Assert.True(Logged(LogLevel.Error, "not a readable PNG"));
    }

    [Fact]
    public void Bilinear_sample_blends_between_pixel_centres()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, Color.Black);
        tex.SetPixel(1, 0, Color.White);
        // The two pixel centres lie at u 0.25 and 0.75, so 0.5 is halfway and gives 0.5. At u 0
        // and 1 the edge pixel's own value is expected; wrapping round would blend in the other
        // pixel.
        Assert.Equal(0.5f, tex.GetPixelBilinear(0.5f, 0.5f).R, 2);
        Assert.Equal(0f, tex.GetPixelBilinear(0f, 0.5f).R, 2);
        Assert.Equal(1f, tex.GetPixelBilinear(1f, 0.5f).R, 2);
    }

    [Fact]
    public void Single_channel_target_clears_draws_copies_and_reads_back()
    {
        var rt = new RenderTarget(8, 8);
        var v0 = rt.Version;
        rt.Clear(0f);
        var stamp = new Texture2D(2, 2);
        stamp.Fill(Color.White);
        rt.Draw(stamp, new Rect(6, 6, 4, 4), Color.White, TargetBlend.Max); // half outside the target
        Assert.True(rt.Version > v0);
        var work = new Texture2D(8, 8, TextureFormat.R8);
        Assert.True(rt.ReadPixels(work));
        // One byte a pixel: index 63 is the far corner (7, 7), inside the stamp's 6 to 10 range,
        // while index 0 lies outside it and keeps the cleared 0.
        Assert.Equal(255, work.Data[7 * 8 + 7]);
        Assert.Equal(0, work.Data[0]);

        work.Data[0] = 128;
        work.Apply();
        rt.CopyFrom(work);
        Assert.Equal(128 / 255f, rt.GetChannel(0, 0, 0), 3);
        rt.Release();
        Assert.False(rt.ReadPixels(work));
    }

    [Fact]
    public void Material_properties_fall_back_to_effect_defaults()
    {
        var m = new Material(MaterialEffect.Find(MaterialEffect.PageCurl)!);
        Assert.True(m.HasProperty("_Distance"));
        Assert.False(m.HasProperty("_StartHeight"));
        // _Angle isn't set on this material, so 45 comes from the effect.
        Assert.Equal(45f, m.GetFloat("_Angle"));
        m.SetFloat("_Distance", 0.3f);
        m.SetColor("_BackColor", Color.Red);
        m.SetVector("_ScreenPos", new Vector4(1, 2, 0, 0));
        var copy = new Material(m);
        Assert.Equal(0.3f, copy.GetFloat("_Distance"));
        Assert.Equal(Color.Red, copy.GetColor("_BackColor"));
        Assert.Equal(new Vector4(1, 2, 0, 0), copy.GetVector("_ScreenPos"));
        Assert.Null(MaterialEffect.Find("UI/Nothing"));
    }

    private sealed class Hits : Behaviour, IParticleCollisionHandler
    {
        public readonly List<string> Others = new();
        public void OnParticleCollision(GameObject other) => Others.Add(other.Name);
    }

    private sealed class Floor(GameObject target) : IParticleCollisionWorld
    {
        /// <summary>
        /// Reports a hit just when a move crosses y 0 downwards: y 0.3 to -0.1 counts, -0.1 to -0.4
        /// doesn't. The hit is filled in either way, with the X of the move's end instead of the
        /// crossing point, and the mask isn't looked at.
        /// </summary>
        public bool Cast(Vector2 from, Vector2 to, LayerMask mask, out ParticleHit hit)
        {
            hit = new ParticleHit(target, new Vector2(to.X, 0), Vector2.UnitY);
            return from.Y >= 0 && to.Y < 0;
        }
    }

    [Fact]
    public void Particles_burst_live_their_lifetime_and_report_collisions_to_both_sides()
    {
        var ground = new GameObject("ground");
        var groundHits = ground.AddComponent<Hits>();
        var go = new GameObject("fx");
        var fxHits = go.AddComponent<Hits>();
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Seed = 7;
        ps.Burst = 10;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 1f;
        ps.Gravity = 20f;
        ps.Collisions = true;
        ParticleSystem.CollisionWorld = new Floor(ground);
        try
        {
            ps.Clear(); // it played on awake with the default burst when added
            ps.Play();
            Assert.Equal(10, ps.ParticleCount);
            Step();
            // Each live particle is one item in the draw list, and nothing else in this scene
            // draws.
            Assert.Equal(10, RenderSystem.Current.Count);
            // Runs past the 0.5 lifetime, so the whole burst has died out by the checks below.
            Step(60);
            Assert.False(ps.IsAlive);
            Assert.Equal(0, ps.ParticleCount);
            Assert.NotEmpty(groundHits.Others);
            // Each side is told the name of the other: the ground's handler gets "fx", the
            // emitter's own gets "ground".
            Assert.All(groundHits.Others, n => Assert.Equal("fx", n));
            Assert.All(fxHits.Others, n => Assert.Equal("ground", n));
        }
        finally
        {
            ParticleSystem.CollisionWorld = null;
        }
    }

    private sealed class ExitLog : StateHook
    {
        public static readonly List<string> Calls = new();
        public override void OnStateEnter(StateAnimator a, GraphState s) => Calls.Add("enter:" + s.Name);
        public override void OnStateExit(StateAnimator a, GraphState s) => Calls.Add("exit:" + s.Name);
    }

    [Fact]
    public void State_animator_moves_on_triggers_bools_and_ends_and_tells_hooks()
    {
        ExitLog.Calls.Clear();
        var g = new StateGraph();
        // idle is added first and no start state is named, so the animator begins there.
        g.AddState("idle").Hooks.Add(new ExitLog());
        g.AddState("open", length: 0.5f, loop: false).Hooks.Add(new ExitLog());
        g.AddState("gold");
        g.AddState("done");
        g.AddTransition("idle", "open").Trigger = "Show";
        g.AddTransition("open", "done").AtEnd = true;
        // The source "*" matches whatever state is current, which lets the animator reach gold
        // from done below.
        g.AddTransition("*", "gold").Bool = "isGold";
        var a = new GameObject("door").AddComponent<StateAnimator>();
        a.Graph = g;
        Assert.Equal("idle", a.CurrentStateName);
        a.SetTrigger("Show");
        Step();
        Assert.Equal("open", a.CurrentStateName);
        // Taking the transition uses the trigger up, so it can't fire a second time.
        Assert.False(a.IsTriggerSet("Show"));
        // These steps run past open's length of 0.5; as it doesn't loop, it ends and the AtEnd
        // transition leads to done.
        Step(40);
        Assert.Equal("done", a.CurrentStateName);
        // Only idle and open carry a hook, so entering done leaves no entry.
        Assert.Equal(["enter:idle", "exit:idle", "enter:open", "exit:open"], ExitLog.Calls);
        a.SetBool("isGold", true);
        Step();
        Assert.True(a.IsInState("gold"));
        Assert.True(a.Play("idle"));
        Assert.False(a.Play("missing"));
        Assert.True(Logged(LogLevel.Warning, "missing"));
    }

    [Fact]
    public void State_graph_json_names_unknown_hooks_and_states()
    {
        // An unknown hook or state makes Parse log the name and return null, not a partial graph.
        Assert.Null(StateGraph.Parse("""{"states":[{"name":"a","hooks":["NoSuchHook"]}]}""", "Animations/x"));
        Assert.True(Logged(LogLevel.Error, "NoSuchHook"));
        Assert.Null(StateGraph.Parse("""{"states":[{"name":"a"}],"transitions":[{"to":"b","trigger":"t"}]}""", "Animations/y"));
        Assert.True(Logged(LogLevel.Error, "unknown state 'b'"));
        // The named start wins over list order: b comes second, yet becomes the start state.
        var ok = StateGraph.Parse("""{"start":"b","bools":{"isGold":true},"states":[{"name":"a"},{"name":"b","loop":false,"length":2}]}""", "Animations/z")!;
        Assert.Equal("b", ok.StartState);
        Assert.True(ok.Bools["isGold"]);
    }

    [Fact]
    public void Line_and_mesh_items_carry_world_points_and_geometry()
    {
        var go = new GameObject("rope");
        go.Transform.Position = new Vector2(1, 0);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector2.Zero, new Vector2(0, 2), new Vector2(3, 2)]);
        line.StartWidth = 0.2f;
        line.EndColor = Color.Red;
        var mesh = new Mesh { Vertices = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] };
        mesh.Triangles = [0, 1, 2];
        var mr = new GameObject("tri").AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        Step();
        var list = RenderSystem.Current;
        Assert.Equal(2, list.Count);
        var l = list[0];
        Assert.Equal(DrawKind.Line, l.Kind);
        // With UseWorldSpace off the points are local, so the object's position (1, 0) is added to
        // them: (3, 2) becomes (4, 2).
        Assert.Equal([new Vector2(1, 0), new Vector2(1, 2), new Vector2(4, 2)], list.GetPoints(l).ToArray());
        Assert.Equal(Color.Red, l.EndColor);
        Assert.Equal(DrawKind.Mesh, list[1].Kind);
        // Indices are checked against the vertices on assignment: with three vertices 0 to 2 are
        // valid, so 5 throws. Vertices therefore have to be set before Triangles.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 5]);
    }
}
