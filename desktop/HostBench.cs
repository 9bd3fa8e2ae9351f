using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>
/// <c>--bench N</c>: draws N sprites (one texture, rotated, scaled, tinted) in the same window two ways, in
/// alternating rounds: a bare raylib loop calling DrawTexturePro for each quad, and the engine's way (a frame of
/// the loop, which builds the render list, then the renderer drawing it). Prints the mean frame times and ratios.
/// Then the game's own frame (level 1, then the largest level, each with its gameplay panel, as
/// <see cref="LevelScene"/> shows it): every draw the renderer sends for it is recorded once (see
/// <see cref="SentFrame"/>) and replayed by a bare raylib loop in the order sent, against the renderer drawing the
/// same render list. Both frames are saved and compared first; the bench fails when they differ in more than a
/// small share of pixels, so the baseline always draws what the game draws.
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
        var largest = LargestLevel();
        if (largest != "10001")
        {
            var second = RunGameFrame(largest);
            if (code == 0) code = second;
        }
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
        var frame = new SentFrame();
        renderer.Sent = frame;
        Raylib.BeginDrawing();
        renderer.Draw(RenderSystem.Current);
        Raylib.EndDrawing();
        renderer.Sent = null;
        var list = RenderSystem.Current;
        Console.WriteLine($"[HostBench] game frame (level {level}): {list.Count} items, {frame.Draws.Count} draws sent: " +
                          $"{frame.Quads.Count} quads, {frame.Glyphs.Count} glyphs, {frame.Runs.Count} vertex runs (meshes, lines, fills; " +
                          $"{frame.Points.Count} vertices), {frame.Count(SentFrame.Kind.Rectangle)} rectangles, " +
                          $"{frame.Count(SentFrame.Kind.BeginScissor)} scissors, {frame.Unreplayed} with a shader effect (replayed without it), " +
                          $"{renderer.DrawCalls} texture runs");

        var check = CheckPixels(level, renderer, list, frame);

        double bareMs = 0, drawMs = 0, stepDrawMs = 0;
        var sw = new Stopwatch();
        for (var round = 0; round < Rounds + 1; round++)
        {
            var measure = round > 0;
            sw.Restart();
            for (var f = 0; f < FramesPerRound; f++)
            {
                Raylib.BeginDrawing();
                frame.Replay();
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
            Console.WriteLine($"[HostBench] level {level} round {round}/{Rounds}: bare replay {b / FramesPerRound:F3} ms/frame, engine draw {d / FramesPerRound:F3} " +
                              $"(ratio {d / b:F3}), engine step + draw {e / FramesPerRound:F3} (ratio {e / b:F3}); load {Load()}");
            bareMs += b;
            drawMs += d;
            stepDrawMs += e;
        }
        var frames = (double)FramesPerRound * Rounds;
        var b0 = bareMs / frames;
        Console.WriteLine($"[HostBench] game frame (level {level}), {frames} frames each way");
        Console.WriteLine($"[HostBench] bare raylib replay:         {b0:F3} ms/frame");
        Console.WriteLine($"[HostBench] engine draw of the frame:   {drawMs / frames:F3} ms/frame  ratio {drawMs / frames / b0:F3}");
        Console.WriteLine($"[HostBench] engine step + draw:         {stepDrawMs / frames:F3} ms/frame  ratio {stepDrawMs / frames / b0:F3}");
        renderer.Dispose();
        EngineLoop.SendApplicationQuit();
        return check;
    }

    /// <summary>
    /// The share of pixels the bare replay may draw differently from the game (rounding at the edges of rotated
    /// quads): about 18 pixels of a 1280x720 frame. The two draw the same pixels here; the smallest draw of a level
    /// (a part of the character) covers some 40.
    /// </summary>
    private const double MaxDifferingShare = 0.00002;

    /// <summary>
    /// Draws the recorded frame once each way, saves both pictures and compares them: a replay that leaves out or
    /// misplaces what the game draws fails here, so the baseline cannot quietly draw less than the game.
    /// </summary>
    private static unsafe int CheckPixels(string level, RaylibRenderer renderer, RenderList list, SentFrame frame)
    {
        Raylib.BeginDrawing();
        renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        var game = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.BeginDrawing();
        frame.Replay();
        Rlgl.DrawRenderBatchActive();
        var bare = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var folder = Path.Combine(Path.GetTempPath(), "kestrolan-bench");
            Directory.CreateDirectory(folder);
            var gamePath = Path.Combine(folder, $"level-{level}-game.png");
            var barePath = Path.Combine(folder, $"level-{level}-bare.png");
            Raylib.ExportImage(game, gamePath);
            Raylib.ExportImage(bare, barePath);
            if (game.Width != bare.Width || game.Height != bare.Height || game.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Console.Error.WriteLine($"[HostBench] the two frames of level {level} cannot be compared ({game.Width}x{game.Height} {game.Format}, {bare.Width}x{bare.Height} {bare.Format})");
                return 6;
            }
            var a = (byte*)game.Data;
            var b = (byte*)bare.Data;
            var pixels = game.Width * game.Height;
            var differing = 0;
            for (var i = 0; i < pixels * 4; i += 4)
            {
                var d = Math.Max(Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])), Math.Abs(a[i + 2] - b[i + 2]));
                if (d > 16) differing++;
            }
            var share = differing / (double)pixels;
            var ok = share <= MaxDifferingShare;
            Console.WriteLine($"[HostBench] pixel check, level {level}: {differing} of {pixels} pixels differ ({share:P3}, at most {MaxDifferingShare:P3}): " +
                              $"{(ok ? "the replay draws the game's frame" : "FAILED, the replay does not draw the game's frame")}; frames in {gamePath} and {barePath}");
            return ok ? 0 : 5;
        }
        finally
        {
            Raylib.UnloadImage(game);
            Raylib.UnloadImage(bare);
        }
    }

    /// <summary>The level with the most in it (the largest file), for the second game frame.</summary>
    internal static string LargestLevel()
    {
        var folder = Path.Combine(Resources.AssetsRoot, "Level");
        var largest = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").OrderByDescending(f => new FileInfo(f).Length).FirstOrDefault()
            : null;
        return largest != null ? Path.GetFileNameWithoutExtension(largest) : "10001";
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
