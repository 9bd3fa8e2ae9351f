using System.Diagnostics;
using Engine;

namespace Kestrolan.Fixtures;

/// <summary>
/// Base of headless engine tests: each test starts from a reset engine, with its own persistent data folder
/// (KESTROLAN_DATA_DIR) and the log console captured in <see cref="Logs"/>. Step time with <see cref="Step"/>.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly LogCapture _capture;
    private readonly string? _previousDataDir;

    protected EngineTest()
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        _capture = new LogCapture();
        _previousDataDir = Environment.GetEnvironmentVariable("KESTROLAN_DATA_DIR");
        DataDir = Path.Combine(Path.GetTempPath(), "kestrolan-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", DataDir);
        // A game booted headless asks for consent at start-up; the consent plugin answers at once instead of
        // drawing its dialog over the first screen. Tests of the dialog make their own plugin.
        if (Environment.GetEnvironmentVariable("KESTROLAN_CONSENT_MODE") == null) Environment.SetEnvironmentVariable("KESTROLAN_CONSENT_MODE", "accept");
    }

    /// <summary>This test's own persistent data folder.</summary>
    protected string DataDir { get; }

    /// <summary>Every log line written during the test.</summary>
    protected List<LogLine> Logs => _capture.Lines;

    protected IEnumerable<string> LogMessages(LogLevel level) => _capture.Messages(level);

    protected bool Logged(LogLevel level, string fragment) => _capture.Contains(level, fragment);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    protected static void Step(int frames = 1, float dt = 1f / 60f) => EngineLoop.Run(frames, dt);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that needs real time (a loopback server, another
    /// thread). Fails with a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="seconds"/>.
    /// </summary>
    protected static void Pump(Func<bool> done, double seconds = 20, string what = "the work")
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what + " did not finish in " + seconds + " s");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Makes the engine's context current on this thread now, as the first frame would. Async work a test starts
    /// before its first step then resumes on the loop; started under the runner's own context, its last
    /// continuation can still be running there when the test returns, and the runner's wait for it would then
    /// be queued on the engine's context, which nobody steps any more, and hang the run.
    /// </summary>
    protected static void UseEngineContext() => SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);

    public virtual void Dispose()
    {
        // A save asked for in the test's last frame is written as that frame's end would have written it. Left to
        // the reset, it is answered "not written", and its callers learn that on the thread pool, where a late
        // answer logs its failure into the next test.
        if (Prefs.SavePending) Prefs.Save();
        EngineLoop.Reset();
        _capture.Dispose();
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", _previousDataDir);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
