using Engine;
using Raylib_cs;

namespace Kestrolan.Desktop;

/// <summary>The desktop host: a raylib window that steps the engine once per drawn frame.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            return 2;
        }
        if (options.DataDir != null) Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", options.DataDir);

        if (options.Headless)
        {
            var frames = options.Frames ?? 60;
            for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
            return 0;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Kestrolan");
        Raylib.SetTargetFPS(Time.targetFrameRate);
        var frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            EngineLoop.Step(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(245, 236, 220, 255));
            Raylib.EndDrawing();
            frame++;
            if (options.Frames is { } max && frame >= max)
            {
                if (options.Screenshot != null) Raylib.TakeScreenshot(options.Screenshot);
                break;
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
