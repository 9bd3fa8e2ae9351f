using System.Diagnostics;
using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>Starts the real desktop host (dotnet Kestrolan.Desktop.dll) and reads back its screenshot.</summary>
internal static class HostProcess
{
    public static string HostDll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "Kestrolan.Desktop.dll");
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, "Kestrolan.Desktop.runtimeconfig.json"))) return here;
            throw new FileNotFoundException("the desktop host is not built next to the tests", here);
        }
    }

    /// <summary>
    /// How to start the host: by default the build next to the tests through dotnet; with KESTROLAN_TEST_HOST set to
    /// a published host (dotnet publish desktop -c Release -r linux-x64 -o DIR, then DIR/Kestrolan.Desktop), that
    /// program, so the window tests can be run against the release build as it ships.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var published = Environment.GetEnvironmentVariable("KESTROLAN_TEST_HOST");
        if (!string.IsNullOrEmpty(published) && !File.Exists(published))
            throw new FileNotFoundException("KESTROLAN_TEST_HOST names no program", published);
        var psi = string.IsNullOrEmpty(published) ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(published);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (string.IsNullOrEmpty(published)) psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static (int ExitCode, string Output) Run(params string[] args) => Run(null, args);

    /// <summary>Runs the host with <paramref name="environment"/> added to its environment (a system language, say).</summary>
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
        => Run(DefaultLimit, environment, args);

    /// <summary>How long a host may run before it is taken for hung and stopped.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(120);

    /// <summary>Runs the host as <see cref="Run(IReadOnlyDictionary{string, string}?, string[])"/> does, stopped as hung after <paramref name="limit"/>.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = StartInfo(args);
        psi.Environment["KESTROLAN_ASSETS_DIR"] = AssetsDir;
        // A run that names no data folder gets one of its own, so no test touches the user's folder or holds its lock.
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-data-{Guid.NewGuid():N}");
        psi.Environment["KESTROLAN_DATA_DIR"] = data;
        // A fresh data folder would ask for consent over the first screen; tests of the consent dialog ask for it.
        psi.Environment["KESTROLAN_CONSENT_MODE"] = "accept";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var display = TakeDisplay(psi);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"[HostProcess] the host did not finish in {limit.TotalSeconds:0} s");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            GiveBack(display);
            try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The virtual screens the hosts share out (KESTROLAN_TEST_DISPLAYS, a comma list such as ":91,:92", set by
    /// scripts/test.sh); without it every host opens its window on DISPLAY.
    /// </summary>
    private static readonly string[] Displays = (Environment.GetEnvironmentVariable("KESTROLAN_TEST_DISPLAYS") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static readonly int[] HostsOn = new int[Displays.Length];

    /// <summary>Sends the host to the screen with the fewest hosts on it now; -1 when there is no list.</summary>
    private static int TakeDisplay(ProcessStartInfo psi)
    {
        if (Displays.Length == 0) return -1;
        lock (HostsOn)
        {
            var best = 0;
            for (var i = 1; i < HostsOn.Length; i++)
                if (HostsOn[i] < HostsOn[best]) best = i;
            HostsOn[best]++;
            psi.Environment["DISPLAY"] = Displays[best];
            return best;
        }
    }

    private static void GiveBack(int display)
    {
        if (display < 0) return;
        lock (HostsOn) HostsOn[display]--;
    }

    public static string AssetsDir
        => Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no assets folder above the test folder");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the host for some frames and returns its last frame.</summary>
    public static Screenshot Shoot(int frames = 10, string? size = null, params string[] extra)
    {
        Assert.True(HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var path = Path.Combine(Path.GetTempPath(), $"kestrolan-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"kestrolan-data-{Guid.NewGuid():N}");
        try
        {
            var args = new List<string> { "--demo", "--frames", frames.ToString(), "--screenshot", path, "--data-dir", data };
            if (size != null) { args.Add("--size"); args.Add(size); }
            args.AddRange(extra);
            var (code, output) = Run(args.ToArray());
            Assert.True(code == 0, $"host exited with {code}:\n{output}");
            Assert.True(File.Exists(path), $"no screenshot written:\n{output}");
            var rgba = PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
            return new Screenshot(rgba, w, h, output);
        }
        finally
        {
            try { File.Delete(path); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A decoded screenshot: RGBA, row 0 at the top, as the window shows it.</summary>
internal sealed record Screenshot(byte[] Rgba, int Width, int Height, string Log)
{
    public (int R, int G, int B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The pixel under a world point of the demo scene (camera at 0, half height 3.6).</summary>
    public (int R, int G, int B) AtWorld(float x, float y)
    {
        var (px, py) = ToPixel(x, y);
        return At(px, py);
    }

    public (int X, int Y) ToPixel(float x, float y)
    {
        var unit = Height / 7.2f;
        return ((int)MathF.Round(Width / 2f + x * unit), (int)MathF.Round(Height / 2f - y * unit));
    }

    public static bool Near((int R, int G, int B) a, Color b, int tolerance = 24)
    {
        var (r, g, bl, _) = b.ToBytes();
        return Math.Abs(a.R - r) <= tolerance && Math.Abs(a.G - g) <= tolerance && Math.Abs(a.B - bl) <= tolerance;
    }

    /// <summary>Pixels darker than the paper around them: text ink.</summary>
    public bool IsInk(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return r + g + b < 330;
    }
}
