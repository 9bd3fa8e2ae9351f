using System.Diagnostics;
using System.Globalization;

namespace Kestrolan.Bench.Memory;

/// <summary>
/// <c>--memory --host PATH [--runs N] [--road FILE]</c>: the game's resident memory in its window against a bare
/// raylib window that loads the same textures and fonts. Each run plays the road (boot, start panel, level 1 to
/// its door, the victory panel, level 2) in the desktop host given, which writes the textures and glyph atlases it
/// held when it closed; then this program opens a bare raylib window (<see cref="BareWindow"/>) that loads the
/// same and draws them. Both processes are sampled from outside, the same way, every 50 ms: their peak resident
/// memory (VmHWM) and, at the highest sample, the resident memory split into anonymous pages, mapped files and
/// shared memory. Prints each run, then the medians and the ratios. Needs a display (run under xvfb-run).
/// </summary>
internal static class WindowMemory
{
    private const string DefaultRoad = """
        until view StartPanel 60
        until ready StartPanel PlayBtn
        wait 1
        tap StartPanel PlayBtn
        until state PAUSE 10
        until state PLAYING 10
        until ready GamePlayPanel_000 Root/tips_btn 6
        key D down
        until view GameVictoryPanel 30
        key D up
        until ready GameVictoryPanel Card/NextGroup/NextBtn 8
        wait 0.5
        tap GameVictoryPanel Card/NextGroup/NextBtn
        until state PAUSE 10
        until state PLAYING 10
        until ready GamePlayPanel_000 Root/tips_btn 6
        wait 1
        """;

    /// <summary>What one process used: peak resident, then resident at the highest sample and its parts, in KiB.</summary>
    internal readonly record struct Usage(long PeakKb, long RssKb, long AnonKb, long FileKb, long ShmemKb)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"peak {Mb(PeakKb):F1} MB, highest sample {Mb(RssKb):F1} MB (anonymous {Mb(AnonKb):F1}, files {Mb(FileKb):F1}, shared {Mb(ShmemKb):F1})");
    }

    private static double Mb(long kb) => kb / 1024.0;

    public static int Run(string[] args)
    {
        string? host = null, roadFile = null;
        var runs = 3;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--memory": break;
                case "--host" when i + 1 < args.Length: host = args[++i]; break;
                case "--road" when i + 1 < args.Length: roadFile = args[++i]; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1: runs = n; i++; break;
                default:
                    Console.Error.WriteLine($"--memory: unknown or incomplete option '{args[i]}' (--host PATH [--runs N] [--road FILE])");
                    return 2;
            }
        }
        if (host == null || !File.Exists(host))
        {
            Console.Error.WriteLine($"--memory needs --host PATH, the desktop host's executable{(host != null ? $" ('{host}' is not a file)" : "")}");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--memory needs a display: run it under xvfb-run -a");
            return 3;
        }
        var assets = Environment.GetEnvironmentVariable("KESTROLAN_ASSETS_DIR") ?? FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("--memory: no assets folder found; set KESTROLAN_ASSETS_DIR");
            return 2;
        }
        var self = Environment.ProcessPath!;
        var games = new List<Usage>();
        var bares = new List<Usage>();
        for (var run = 1; run <= runs; run++)
        {
            var dir = Directory.CreateTempSubdirectory("kestrolan-memory-").FullName;
            try
            {
                var road = Path.Combine(dir, "road.txt");
                File.WriteAllText(road, roadFile != null ? File.ReadAllText(roadFile) : DefaultRoad);
                var held = Path.Combine(dir, "held.txt");
                var game = Measure(host, assets, "--script", road, "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720", "--held-assets", held);
                if (game == null) return 4;
                if (!File.Exists(held))
                {
                    Console.Error.WriteLine("[WindowMemory] the host wrote no list of what it held");
                    return 4;
                }
                var bare = Measure(self, assets, "--bare-window", held);
                if (bare == null) return 4;
                Console.WriteLine($"[WindowMemory] run {run}/{runs}: game {game}");
                Console.WriteLine($"[WindowMemory] run {run}/{runs}: bare {bare}");
                games.Add(game.Value);
                bares.Add(bare.Value);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        var g = Median(games);
        var b = Median(bares);
        Console.WriteLine($"[WindowMemory] median of {runs}: game {g}");
        Console.WriteLine($"[WindowMemory] median of {runs}: bare {b}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[WindowMemory] ratio game / bare: peak {(double)g.PeakKb / b.PeakKb:F2}, highest sample {(double)g.RssKb / b.RssKb:F2} (anonymous {(double)g.AnonKb / b.AnonKb:F2}, files {(double)g.FileKb / b.FileKb:F2})"));
        return 0;
    }

    private static Usage Median(List<Usage> all)
    {
        static long M(IEnumerable<long> v)
        {
            var s = v.Order().ToArray();
            return s[s.Length / 2];
        }
        return new Usage(M(all.Select(u => u.PeakKb)), M(all.Select(u => u.RssKb)), M(all.Select(u => u.AnonKb)), M(all.Select(u => u.FileKb)), M(all.Select(u => u.ShmemKb)));
    }

    /// <summary>Runs a program to its end, sampling its memory; null (with the reason printed) when it fails.</summary>
    private static Usage? Measure(string program, string assets, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["KESTROLAN_ASSETS_DIR"] = assets;
        // The consent dialog answered as a player would, so that the road's first tap reaches the start panel.
        info.Environment["KESTROLAN_CONSENT_MODE"] = "accept";
        using var p = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Usage last = default;
        var deadline = Stopwatch.StartNew();
        while (!p.WaitForExit(50))
        {
            // The highest sample's parts.
            // The kernel's own peak lags the resident figure at times: the peak is the larger of the two.
            if (Sample(p.Id) is { } u) last = (u.RssKb >= last.RssKb ? u : last) with { PeakKb = Math.Max(u.PeakKb, Math.Max(u.RssKb, last.RssKb)) };
            if (deadline.Elapsed > TimeSpan.FromMinutes(5))
            {
                p.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"[WindowMemory] '{Path.GetFileName(program)}' did not end within 5 minutes");
                return null;
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || last.PeakKb == 0)
        {
            Console.Error.WriteLine($"[WindowMemory] '{Path.GetFileName(program)} {string.Join(' ', args)}' exited with {p.ExitCode}:\n{output}");
            return null;
        }
        return last;
    }

    /// <summary>The process's memory figures from /proc, or null once it has gone.</summary>
    private static Usage? Sample(int pid)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines($"/proc/{pid}/status");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        long Kb(string key)
        {
            foreach (var l in lines)
                if (l.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(l.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            return 0;
        }
        var u = new Usage(Kb("VmHWM:"), Kb("VmRSS:"), Kb("RssAnon:"), Kb("RssFile:"), Kb("RssShmem:"));
        // A process between exec and its first pages, or a zombie, shows no memory yet.
        return u.PeakKb > 0 ? u : null;
    }

    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Sprites"))) return candidate;
        }
        return null;
    }
}
