using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// <c>--bench N</c>: draws N sprites (one texture, rotated, scaled, tinted) in the same window two ways, in
/// alternating rounds: a bare raylib loop calling DrawTexturePro for each quad, and the engine's way (a frame of
/// the loop, which builds the render list, then the renderer drawing it). Prints the mean frame times and ratios.
/// Then the game's own frame (level 1 with its gameplay panel, as <see cref="LevelScene"/> shows it): the quads and
/// glyphs the renderer sends for it are recorded once and replayed by a bare raylib loop (DrawTexturePro and
/// DrawTextCodepoint with the same textures, in the same order), against the renderer drawing the same render list.
/// Vertical sync and the frame cap are off so that the work, not the display, sets the pace.
/// </summary>
internal static class HostBench
{
    private const int FramesPerRound = 240;
    private const int Rounds = 4;

    private readonly record struct QuadSpec(Vector2 Position, float Rotation, float Scale, Engine.Color Color);

    public static int Run(int count)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Console.WriteLine($"[HostBench] opening the window for {count} sprites");
        Raylib.InitWindow(1280, 720, Program.Title + " bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("[HostBench] could not open a window");
            return 3;
        }
        Raylib.SetTargetFPS(0);
        Screen.SetSize(1280, 720);
        var sprite = Resources.Load<Sprite>("Sprites/coin");
        if (sprite == null) return 4;

        var rnd = new Random(42);
        var specs = new QuadSpec[count];
        for (var i = 0; i < count; i++)
            specs[i] = new QuadSpec(new Vector2(rnd.NextSingle() * 12.4f - 6.2f, rnd.NextSingle() * 7f - 3.5f), rnd.NextSingle() * 360f,
                0.5f + rnd.NextSingle(), new Engine.Color(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle(), 0.8f));

        // The engine scene.
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        foreach (var s in specs)
        {
            var go = new GameObject("s");
            go.Transform.Position = s.Position;
            go.Transform.Rotation = s.Rotation;
            go.Transform.LocalScale = new Vector2(s.Scale);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = s.Color;
        }
        var renderer = new RaylibRenderer();
        EngineLoop.Step(1f / 60f);

        // The same quads for the bare loop, in window pixels (100 px a unit, y down).
        var tex = Raylib.LoadTexture(Path.Combine(Resources.AssetsRoot, "Sprites", "coin.png"));
        // Sampled as the engine's texture is, so that both ways cost the same per pixel.
        Raylib.SetTextureFilter(tex, sprite.Texture.Filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var bare = new (Rectangle Dest, Vector2 Origin, float Rot, Raylib_cs.Color Col)[count];
        for (var i = 0; i < count; i++)
        {
            var s = specs[i];
            var size = new Vector2(tex.Width, tex.Height) * s.Scale;
            var (r, g, b, a) = s.Color.ToBytes();
            bare[i] = (new Rectangle(640 + s.Position.X * 100, 360 - s.Position.Y * 100, size.X, size.Y), size / 2, -s.Rotation, new Raylib_cs.Color(r, g, b, a));
        }

        double bareMs = 0, engineMs = 0, engineDrawMs = 0;
        var sw = new Stopwatch();
        Console.WriteLine($"[HostBench] {count} sprites: a warm-up round, then {Rounds} rounds of {FramesPerRound} frames each way");
        for (var round = 0; round < Rounds + 1; round++)
        {
            var measure = round > 0; // the first round warms up
            sw.Restart();
            for (var f = 0; f < FramesPerRound; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(250, 238, 218, 255));
                for (var i = 0; i < bare.Length; i++)
                    Raylib.DrawTexturePro(tex, src, bare[i].Dest, bare[i].Origin, bare[i].Rot, bare[i].Col);
                Raylib.EndDrawing();
            }
            var bareRound = sw.Elapsed.TotalMilliseconds;
            if (measure) bareMs += bareRound;

            var drawOnly = 0.0;
            sw.Restart();
            for (var f = 0; f < FramesPerRound; f++)
            {
                EngineLoop.Step(1f / 60f);
                var t0 = sw.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                renderer.Draw(RenderSystem.Current);
                Raylib.EndDrawing();
                drawOnly += sw.Elapsed.TotalMilliseconds - t0;
            }
            var engineRound = sw.Elapsed.TotalMilliseconds;
            if (measure)
            {
                engineMs += engineRound;
                engineDrawMs += drawOnly;
            }
            Console.WriteLine(measure
                ? $"[HostBench] round {round}/{Rounds}: bare {bareRound / FramesPerRound:F3} ms/frame, engine {engineRound / FramesPerRound:F3} ms/frame"
                : "[HostBench] warm-up round done");
        }
        var frames = (double)FramesPerRound * Rounds;
        var b0 = bareMs / frames;
        var e0 = engineMs / frames;
        var d0 = engineDrawMs / frames;
        Console.WriteLine($"[HostBench] {count} sprites, {frames} frames each way");
        Console.WriteLine($"[HostBench] bare raylib loop:           {b0:F3} ms/frame");
        Console.WriteLine($"[HostBench] engine draw of render list: {d0:F3} ms/frame  ratio {d0 / b0:F3}");
        Console.WriteLine($"[HostBench] engine step + draw:         {e0:F3} ms/frame  ratio {e0 / b0:F3}");
        Raylib.UnloadTexture(tex);
        renderer.Dispose();
        var code = RunGameFrame("10001");
        Raylib.CloseWindow();
        return code;
    }

    private static int RunGameFrame(string level)
    {
        EngineLoop.Reset();
        Screen.SetSize(1280, 720);
        LevelScene.Register(level);
        SceneManager.LoadScene(LevelScene.SceneName);
        var renderer = new RaylibRenderer();
        // Past the panel's opening and the first uploads.
        for (var f = 0; f < 120; f++)
        {
            EngineLoop.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(RenderSystem.Current);
            Raylib.EndDrawing();
        }
        var quads = new List<RaylibRenderer.SentQuad>();
        var glyphs = new List<RaylibRenderer.SentGlyph>();
        renderer.SentQuads = quads;
        renderer.SentGlyphs = glyphs;
        Raylib.BeginDrawing();
        renderer.Draw(RenderSystem.Current);
        Raylib.EndDrawing();
        renderer.SentQuads = null;
        renderer.SentGlyphs = null;
        var list = RenderSystem.Current;
        Console.WriteLine($"[HostBench] game frame (level {level}): {list.Count} items, {quads.Count} quads, {glyphs.Count} glyphs, " +
                          $"{renderer.OtherDraws} other draws (not replayed), {renderer.DrawCalls} texture runs");

        double bareMs = 0, drawMs = 0, stepDrawMs = 0;
        var sw = new Stopwatch();
        var back = new Raylib_cs.Color(0, 0, 0, 255);
        for (var round = 0; round < Rounds + 1; round++)
        {
            var measure = round > 0;
            sw.Restart();
            for (var f = 0; f < FramesPerRound; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(back);
                ReplayBare(quads, glyphs);
                Rlgl.DrawRenderBatchActive();
                Raylib.EndDrawing();
            }
            var b = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (var f = 0; f < FramesPerRound; f++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(list);
                Raylib.EndDrawing();
            }
            var d = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (var f = 0; f < FramesPerRound; f++)
            {
                EngineLoop.Step(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(RenderSystem.Current);
                Raylib.EndDrawing();
            }
            var e = sw.Elapsed.TotalMilliseconds;
            if (!measure) continue;
            bareMs += b;
            drawMs += d;
            stepDrawMs += e;
        }
        var frames = (double)FramesPerRound * Rounds;
        var b0 = bareMs / frames;
        Console.WriteLine($"[HostBench] game frame, {frames} frames each way");
        Console.WriteLine($"[HostBench] bare raylib replay:         {b0:F3} ms/frame");
        Console.WriteLine($"[HostBench] engine draw of the frame:   {drawMs / frames:F3} ms/frame  ratio {drawMs / frames / b0:F3}");
        Console.WriteLine($"[HostBench] engine step + draw:         {stepDrawMs / frames:F3} ms/frame  ratio {stepDrawMs / frames / b0:F3}");
        renderer.Dispose();
        EngineLoop.SendApplicationQuit();
        return 0;
    }

    /// <summary>The recorded frame through raylib's own calls: one DrawTexturePro a quad, one DrawTextCodepoint a glyph, in the order sent.</summary>
    private static void ReplayBare(List<RaylibRenderer.SentQuad> quads, List<RaylibRenderer.SentGlyph> glyphs)
    {
        // Glyphs were sent between quads; the two lists replay in their own order, which draws the same pixels
        // wherever text lies over the quads drawn before it, as it does in the game's panels.
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var across = q.Tr - q.Tl;
            var down = q.Bl - q.Tl;
            var w = across.Length();
            var h = down.Length();
            var rot = MathF.Atan2(across.Y, across.X) * 180f / MathF.PI;
            var tw = q.Texture.Width;
            var th = q.Texture.Height;
            // Texture rows go up from the bottom: the top edge is v1, and a negative height flips back.
            var src = new Rectangle(q.U0 * tw, q.V1 * th, (q.U1 - q.U0) * tw, (q.V0 - q.V1) * th);
            Raylib.DrawTexturePro(q.Texture, src, new Rectangle(q.Tl.X, q.Tl.Y, w, h), Vector2.Zero, rot, q.Color);
        }
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            Raylib.DrawTextCodepoint(g.Atlas, g.Codepoint, g.At, g.Size, g.Color);
        }
    }
}
