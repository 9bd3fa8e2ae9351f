using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Kestrolan.Bench.Boot;

/// <summary>
/// <c>--startup --host PATH [--host PATH ...] [--rounds N] [--runs N]</c>: the time from process start to a usable
/// start panel in each desktop host given (its <c>--timings</c> line, with the time the start panel was first shown)
/// against the time a bare raylib window of the same size takes to show its first frame, measured side by side: each
/// round runs the bare window and every host in turn, <c>--runs</c> times each (default 5), with a fresh data folder
/// a run, and prints the machine's load, the medians and the ratios of the host's shown and usable start panel to the
/// bare first frame (with each host's best run beside its median, the figure least disturbed by a busy machine). Two
/// hosts (a build of the old code and one of the new) are thus compared under the same load.
/// Needs a display (run under xvfb-run) and KESTROLAN_ASSETS_DIR.
/// <c>--bare-first-frame</c> is the bare window: it opens, draws one cleared frame, prints the milliseconds since
/// its process started and quits.
/// </summary>
internal static partial class StartUpTime
{
    private const string ReadyScript = "until ready StartPanel PlayBtn 60\n";

    [GeneratedRegex(@"start panel ready (\d+) ms")]
    private static partial Regex ReadyLine();

    [GeneratedRegex(@"start panel shown (\d+) ms")]
    private static partial Regex ShownLine();

    [GeneratedRegex(@"first frame (\d+) ms")]
    private static partial Regex BareLine();

    public static int BareFirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("[StartUpTime] could not open a window");
            return 3;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[StartUpTime] first frame {ms:F0} ms after the process started"));
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(string[] args)
    {
        var hosts = new List<string>();
        int rounds = 3, runs = 5;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--startup": break;
                case "--host" when i + 1 < args.Length: hosts.Add(args[++i]); break;
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r >= 1: rounds = r; i++; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1: runs = n; i++; break;
                default:
                    Console.Error.WriteLine($"--startup: unknown or incomplete option '{args[i]}' (--host PATH [--host PATH ...] [--rounds N] [--runs N])");
                    return 2;
            }
        }
        if (hosts.Count == 0 || hosts.Any(h => !File.Exists(h)))
        {
            Console.Error.WriteLine("--startup needs --host PATH, a desktop host (dotnet publish desktop -c Release -r linux-x64 -o DIR, then DIR/Kestrolan.Desktop)");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), $"kestrolan-startup-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        try
        {
            var script = Path.Combine(work, "ready.txt");
            File.WriteAllText(script, ReadyScript);
            for (var round = 1; round <= rounds; round++)
            {
                var bare = new List<double>();
                var ready = hosts.Select(_ => new List<double>()).ToArray();
                var shown = hosts.Select(_ => new List<double>()).ToArray();
                var loadBefore = Load();
                for (var run = 0; run < runs; run++)
                {
                    if (Measure(SelfStart("--bare-first-frame"), BareLine()) is { } b) bare.Add(b);
                    for (var h = 0; h < hosts.Count; h++)
                    {
                        var data = Path.Combine(work, "data-" + round + "-" + run + "-" + h);
                        var psi = new ProcessStartInfo(hosts[h]);
                        foreach (var a in new[] { "--script", script, "--data-dir", data, "--timings" }) psi.ArgumentList.Add(a);
                        psi.Environment["KESTROLAN_CONSENT_MODE"] = "accept";
                        var output = RunToEnd(psi);
                        if (Match(output, ReadyLine()) is { } r) ready[h].Add(r);
                        if (Match(output, ShownLine()) is { } s) shown[h].Add(s);
                        try { Directory.Delete(data, true); } catch (IOException) { }
                    }
                }
                var loadAfter = Load();
                if (bare.Count == 0 || ready.Any(r => r.Count == 0))
                {
                    Console.Error.WriteLine($"[StartUpTime] round {round}: no figures (bare {bare.Count}, hosts {string.Join(", ", ready.Select(r => r.Count))} of {runs})");
                    return 1;
                }
                var mb = Median(bare);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round} (load {loadBefore} -> {loadAfter}): bare first frame median {mb:F0} ms [{Join(bare)}]"));
                for (var h = 0; h < hosts.Count; h++)
                {
                    var ms = shown[h].Count > 0 ? Median(shown[h]) : double.NaN;
                    var mr = Median(ready[h]);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {hosts[h]}: start panel shown median {ms:F0} ms (best {(shown[h].Count > 0 ? shown[h].Min() : double.NaN):F0}) [{Join(shown[h])}], shown / bare {ms / mb:F2}; " +
                        $"usable median {mr:F0} ms (best {ready[h].Min():F0}) [{Join(ready[h])}], usable / bare {mr / mb:F2}"));
                }
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static ProcessStartInfo SelfStart(string arg)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe);
        // Started through dotnet: the program is its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StartUpTime).Assembly.Location);
        psi.ArgumentList.Add(arg);
        return psi;
    }

    private static double? Measure(ProcessStartInfo psi, Regex line) => Match(RunToEnd(psi), line);

    private static string RunToEnd(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        _ = err.Result;
        return output;
    }

    private static double? Match(string output, Regex line)
    {
        var m = line.Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Join(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));
}
