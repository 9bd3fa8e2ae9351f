using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// <c>--bench N</c>: draws N sprites (one texture, rotated, scaled, tinted) in the same window two ways, in
/// alternating rounds: a bare raylib loop calling DrawTexturePro for each quad, and the engine's way (a frame of
/// the loop, which builds the render list, then the renderer drawing it). Prints the mean frame times and ratios.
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
        Raylib.CloseWindow();
        return 0;
    }
}
