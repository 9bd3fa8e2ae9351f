namespace Kestrolan.Desktop;

/// <summary>Command-line options of the desktop host.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }

    /// <summary>Show the engine's demo scene instead of booting the game (the window tests draw it).</summary>
    public bool Demo { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }

    /// <summary>A registered scene to start with in place of the demo scene (window tests' own scenes).</summary>
    public string? Scene { get; init; }

    /// <summary>Window size at start (the window stays resizable).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Compare the engine's drawing of N sprites with a bare raylib loop, print the figures and quit.</summary>
    public int? Bench { get; init; }

    /// <summary>Resource path of a prefab shown instead of the demo scene ("Level/TestLevel").</summary>
    public string? Prefab { get; init; }

    /// <summary>Level path shown in the game's main scene ("10001" for "Level/10001") instead of booting.</summary>
    public string? Level { get; init; }

    /// <summary>A play-through to run in the window (see <see cref="HostScript"/>); the host quits when it ends.</summary>
    public string? Script { get; init; }

    public string? Error { get; init; }

    public const string Usage = "usage: Kestrolan.Desktop [--headless] [--frames N] [--screenshot PATH] [--data-dir PATH] [--size WxH] [--scene NAME] [--prefab PATH] [--level PATH] [--script PATH] [--bench [SPRITES]] [--demo]";

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 1) return o with { Error = "--frames needs a positive number" };
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path)) return o with { Error = "--screenshot needs a path" };
                    o = o with { Screenshot = Path.GetFullPath(path) };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) return o with { Error = "--data-dir needs a path" };
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--scene":
                    var scene = Next();
                    if (string.IsNullOrWhiteSpace(scene)) return o with { Error = "--scene needs a scene name" };
                    o = o with { Scene = scene };
                    break;
                case "--level":
                    var level = Next();
                    if (string.IsNullOrWhiteSpace(level) || level.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(level))
                        return o with { Error = "--level needs a level path such as 10001" };
                    o = o with { Level = level };
                    break;
                case "--script":
                    var script = Next();
                    if (string.IsNullOrWhiteSpace(script) || !File.Exists(script)) return o with { Error = "--script needs an existing file" };
                    o = o with { Script = Path.GetFullPath(script) };
                    break;
                case "--size":
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        return o with { Error = "--size needs WIDTHxHEIGHT, each 64..8192" };
                    o = o with { Width = w, Height = h };
                    break;
                case "--prefab":
                    var prefab = Next();
                    if (string.IsNullOrWhiteSpace(prefab)) return o with { Error = "--prefab needs a resource path" };
                    o = o with { Prefab = prefab };
                    break;
                case "--bench":
                    var count = 2000;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!int.TryParse(args[++i], out count) || count < 1) return o with { Error = "--bench needs a positive sprite count" };
                    }
                    o = o with { Bench = count };
                    break;
                case "--help" or "-h":
                    return o with { Error = Usage };
                default:
                    return o with { Error = $"unknown option '{args[i]}'\n{Usage}" };
            }
        }
        if (o.Headless && o.Screenshot != null) return o with { Error = "--screenshot needs a window; leave out --headless" };
        if (o.Headless && o.Script != null) return o with { Error = "--script needs a window; leave out --headless" };
        return o;
    }
}
