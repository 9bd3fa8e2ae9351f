using Engine;

namespace Kestrolan.Fixtures;

/// <summary>
/// Base of headless engine tests: each test starts from a reset engine, with its own persistent data folder
/// (KESTROLAN_DATA_DIR) and the log console captured in <see cref="Logs"/>. Step time with <see cref="Step"/>.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly Action<LogLine> _capture;
    private readonly string? _previousDataDir;

    protected EngineTest()
    {
        EngineLoop.Reset();
        LogConsole.EchoToStdErr = false;
        _capture = line => { lock (Logs) Logs.Add(line); };
        LogConsole.AddListener(_capture);
        _previousDataDir = Environment.GetEnvironmentVariable("KESTROLAN_DATA_DIR");
        DataDir = Path.Combine(Path.GetTempPath(), "kestrolan-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", DataDir);
    }

    /// <summary>This test's own persistent data folder.</summary>
    protected string DataDir { get; }

    /// <summary>Every log line written during the test.</summary>
    protected List<LogLine> Logs { get; } = new();

    protected IEnumerable<string> LogMessages(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    protected bool Logged(LogLevel level, string fragment)
    {
        lock (Logs) return Logs.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    protected static void Step(int frames = 1, float dt = 1f / 60f) => EngineLoop.Run(frames, dt);

    /// <summary>
    /// Makes the engine's context current on this thread now, as the first frame would. Async work a test starts
    /// before its first step then resumes on the loop; started under the runner's own context, its last
    /// continuation can still be running there when the test returns, and the runner's wait for it would then
    /// be queued on the engine's context, which nobody steps any more, and hang the run.
    /// </summary>
    protected static void UseEngineContext() => SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);

    public virtual void Dispose()
    {
        EngineLoop.Reset();
        LogConsole.RemoveListener(_capture);
        Environment.SetEnvironmentVariable("KESTROLAN_DATA_DIR", _previousDataDir);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
