using Engine;

namespace Kestrolan.Desktop.Tests;

/// <summary>
/// One scripted run of the real host in its window, the harness every window test shares: a work folder of the
/// run's own (the script, the screenshots and, unless the test names one, the data folder), the script's
/// "shot NAME" lines saved there as NAME.png and read back, and the folder deleted once the run is read.
/// <para>
/// Window test classes run side by side (each class is a collection of its own, see AssemblyInfo.cs): every run
/// has its own process, data folder and window, so a new class that starts the host through this needs nothing
/// else to join. A class that drives the engine inside the test process instead joins <see cref="InProcessCollection"/>.
/// </para>
/// </summary>
internal sealed record WindowRun(string Label, int ExitCode, string Log, IReadOnlyDictionary<string, byte[]?> Pngs)
{
    /// <summary>
    /// Runs the host with <paramref name="script"/> and <paramref name="args"/> (--script and --data-dir are added)
    /// and waits for it to end. <paramref name="dataDir"/> names a data folder the test keeps (a second run on it,
    /// say); without it the run gets one in its work folder, which <paramref name="readData"/> may read before it goes.
    /// </summary>
    public static WindowRun Play(string label, IEnumerable<string> script, IEnumerable<string>? args = null,
        IReadOnlyDictionary<string, string>? environment = null, string? dataDir = null, Action<string>? readData = null,
        TimeSpan? limit = null)
    {
        Assert.True(HostProcess.HasDisplay, "window tests need a display: run them under xvfb-run (scripts/test.sh does)");
        var dir = Path.Combine(Path.GetTempPath(), $"kestrolan-window-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var lines = new List<string>();
            var names = new List<string>();
            foreach (var line in script)
            {
                // "shot NAME": a name of this run, saved in the work folder.
                if (line.StartsWith("shot ", StringComparison.Ordinal) && line.IndexOfAny(['/', '\\'], 5) < 0)
                {
                    var name = line[5..].Trim();
                    names.Add(name);
                    lines.Add("shot " + Path.Combine(dir, name + ".png"));
                }
                else lines.Add(line);
            }
            var scriptFile = Path.Combine(dir, "script.txt");
            File.WriteAllLines(scriptFile, lines);
            var data = dataDir ?? Path.Combine(dir, "data");
            var all = new List<string>(args ?? []) { "--script", scriptFile, "--data-dir", data };
            var (code, log) = HostProcess.Run(limit ?? HostProcess.DefaultLimit, environment, all.ToArray());
            // Kept encoded: a walk through many levels saves many frames, decoded only when a test looks at one.
            var pngs = new Dictionary<string, byte[]?>();
            foreach (var name in names)
            {
                var png = Path.Combine(dir, name + ".png");
                pngs[name] = File.Exists(png) ? File.ReadAllBytes(png) : null;
            }
            readData?.Invoke(data);
            return new WindowRun(label, code, log, pngs);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The end of the log, short enough for an assertion message.</summary>
    public string Tail => ScreenFit.Tail(Log);

    /// <summary>Fails unless the host ended well.</summary>
    public void AssertExited()
        => Assert.True(ExitCode == 0, $"{Label}: host exited with {ExitCode}:\n{Tail}");

    /// <summary>The screenshot the script saved as <paramref name="name"/>; fails when the host did not end well or saved none.</summary>
    public Screenshot Shot(string name)
    {
        AssertExited();
        return Saved(name) ?? throw new Xunit.Sdk.XunitException($"{Label}: no '{name}' screenshot:\n{Tail}");
    }

    /// <summary>The screenshot saved as <paramref name="name"/>, whatever the host's end, or null when none was.</summary>
    public Screenshot? Saved(string name)
        => Pngs.TryGetValue(name, out var png) && png != null ? new Screenshot(PngCodec.Decode(png, out var w, out var h), w, h, Log) : null;
}
