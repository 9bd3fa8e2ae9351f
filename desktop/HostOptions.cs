using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kestrolan.Desktop;

/// <summary>
/// Command-line options of the desktop host, read by <see cref="Parse"/>: a bad or unknown option gives
/// <see cref="Error"/> (the host prints it and exits with 2), -h or --help gives <see cref="Help"/> (printed, exit 0).
/// </summary>
public sealed record HostOptions
{
    public const int DefaultBenchSprites = 2000;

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

    /// <summary>A folder that gets a picture of every level of the level table at its start and one contact sheet.</summary>
    public string? Gallery { get; init; }

    /// <summary>Print the time from process start to the usable start panel, and a frame-time report at the end.</summary>
    public bool Timings { get; init; }

    /// <summary>A file that gets, when the window closes, the textures and glyph atlases it held (see <see cref="RaylibRenderer.WriteHeld"/>).</summary>
    public string? HeldAssets { get; init; }

    /// <summary>The frame rate the window is held to after the boot, in place of the game's own (window tests compare rates).</summary>
    public int? Fps { get; init; }

    /// <summary>Every log line on the console; without it, warnings and errors only.</summary>
    public bool Verbose { get; init; }

    public string? Error { get; init; }

    /// <summary>The help (or version) text asked for; the host prints it and exits with 0.</summary>
    public string? Help { get; init; }

    public static HostOptions Parse(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: stepped frames, silent sound." };
        var demo = new Option<bool>("--demo") { Description = "Show the engine's demo scene instead of the game." };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames (60 when headless).",
            HelpName = "N",
            CustomParser = r => PositiveInt(r, "--frames needs a positive number"),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last frame as a PNG file (with --frames).",
            HelpName = "PATH",
            CustomParser = r => FullPath(r, "--screenshot needs a path"),
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Keep saves, settings and logs in this folder (else KESTROLAN_DATA_DIR or the user's data folder).",
            HelpName = "PATH",
            CustomParser = r => FullPath(r, "--data-dir needs a path"),
        };
        var size = new Option<(int W, int H)?>("--size")
        {
            Description = "Window size at start, each side 64..8192 (default 1280x720).",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var scene = new Option<string?>("--scene")
        {
            Description = "Start with a registered scene (the window tests' own scenes).",
            HelpName = "NAME",
            CustomParser = r => NotBlank(r, "--scene needs a scene name"),
        };
        var prefab = new Option<string?>("--prefab")
        {
            Description = "Show one prefab by its resource path (Level/TestLevel).",
            HelpName = "PATH",
            CustomParser = r => NotBlank(r, "--prefab needs a resource path"),
        };
        var level = new Option<string?>("--level")
        {
            Description = "Show one level in the game's main scene, by its level path (10001).",
            HelpName = "PATH",
            CustomParser = ParseLevel,
        };
        var script = new Option<string?>("--script")
        {
            Description = "Play a scripted play-through in the window, then quit (the format is in the README).",
            HelpName = "PATH",
            CustomParser = ParseScript,
        };
        var bench = new Option<int?>("--bench")
        {
            Description = $"Time drawing SPRITES sprites against a bare raylib loop, print the figures and quit (default {DefaultBenchSprites}).",
            HelpName = "SPRITES",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r => r.Tokens.Count == 0 ? DefaultBenchSprites : PositiveInt(r, "--bench needs a positive sprite count"),
        };
        var gallery = new Option<string?>("--gallery")
        {
            Description = "Save a picture of every level of the level table at its start, and a contact sheet of them all, into DIR; then quit.",
            HelpName = "DIR",
            CustomParser = r => FullPath(r, "--gallery needs a folder"),
        };
        var timings = new Option<bool>("--timings")
        {
            Description = "Print the time from process start to the usable start panel, and a report of the frame times after it when the window closes.",
        };
        var heldAssets = new Option<string?>("--held-assets")
        {
            Description = "When the window closes, write the textures and glyph atlases it held to PATH (the memory benchmark loads the same into a bare raylib window).",
            HelpName = "PATH",
            CustomParser = r => FullPath(r, "--held-assets needs a path"),
        };
        var fps = new Option<int?>("--fps")
        {
            Description = "Hold the window to N frames a second after the boot, 1..1000, in place of the game's own rate.",
            HelpName = "N",
            CustomParser = r => IntIn(r, 1, 1000, "--fps needs a number of frames a second from 1 to 1000"),
        };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console (by default warnings and errors only)." };

        var root = new RootCommand("Kestrolan, a 2D trick-puzzle game. Without options it opens the game's window.")
        {
            headless, demo, frames, screenshot, dataDir, size, scene, prefab, level, script, gallery, bench, timings, heldAssets, fps, verbose,
        };
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        if (result.UnmatchedTokens.Count > 0)
            return new HostOptions { Error = $"unknown option '{result.UnmatchedTokens[0]}' (see --help)" };
        if (result.Errors.Count > 0)
            return new HostOptions { Error = string.Join("\n", result.Errors.Select(e => e.Message)) + "\n(see --help)" };
        if (result.Action != null)
        {
            // Help or version: the parser's own action writes the text.
            var output = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new HostOptions { Help = output.ToString() };
        }

        var (w, h) = result.GetValue(size) ?? (1280, 720);
        var o = new HostOptions
        {
            Headless = result.GetValue(headless),
            Demo = result.GetValue(demo),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            DataDir = result.GetValue(dataDir),
            Width = w,
            Height = h,
            Scene = result.GetValue(scene),
            Prefab = result.GetValue(prefab),
            Level = result.GetValue(level),
            Script = result.GetValue(script),
            Gallery = result.GetValue(gallery),
            Bench = result.GetValue(bench),
            Timings = result.GetValue(timings),
            HeldAssets = result.GetValue(heldAssets),
            Fps = result.GetValue(fps),
            Verbose = result.GetValue(verbose),
        };
        if (o.Headless && o.Screenshot != null) return o with { Error = "--screenshot needs a window; leave out --headless" };
        if (o.Headless && o.Timings) return o with { Error = "--timings needs a window; leave out --headless" };
        if (o.Headless && o.Script != null) return o with { Error = "--script needs a window; leave out --headless" };
        if (o.Headless && o.HeldAssets != null) return o with { Error = "--held-assets needs a window; leave out --headless" };
        if (o.Headless && o.Fps != null) return o with { Error = "--fps needs a window; leave out --headless" };
        if (o.Headless && o.Gallery != null) return o with { Error = "--gallery needs a window; leave out --headless" };
        return o;
    }

    private static string Value(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    private static int? PositiveInt(ArgumentResult r, string error)
    {
        if (int.TryParse(Value(r), out var n) && n >= 1) return n;
        r.AddError(error);
        return null;
    }

    private static int? IntIn(ArgumentResult r, int least, int most, string error)
    {
        if (int.TryParse(Value(r), out var n) && n >= least && n <= most) return n;
        r.AddError(error);
        return null;
    }

    private static string? NotBlank(ArgumentResult r, string error)
    {
        var v = Value(r);
        if (!string.IsNullOrWhiteSpace(v)) return v;
        r.AddError(error);
        return null;
    }

    private static string? FullPath(ArgumentResult r, string error)
    {
        var v = NotBlank(r, error);
        return v == null ? null : Path.GetFullPath(v);
    }

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        var parts = Value(r).Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        r.AddError("--size needs WIDTHxHEIGHT, each 64..8192");
        return null;
    }

    // A level path stays inside the level folder.
    private static string? ParseLevel(ArgumentResult r)
    {
        var v = Value(r);
        if (!string.IsNullOrWhiteSpace(v) && !v.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(v)) return v;
        r.AddError("--level needs a level path such as 10001");
        return null;
    }

    private static string? ParseScript(ArgumentResult r)
    {
        var v = Value(r);
        if (!string.IsNullOrWhiteSpace(v) && File.Exists(v)) return Path.GetFullPath(v);
        r.AddError("--script needs an existing file");
        return null;
    }
}
