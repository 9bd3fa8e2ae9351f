using BenchmarkDotNet.Attributes;
using Engine;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Log;
using Platform.Cloud;

namespace Kestrolan.Bench.Orvo;

/// <summary>
/// The SDK's start-up, headless, from <c>OrvoSdk.Initialize</c> to "initialized" against the desktop stand-ins
/// with no cloud delay: on a fresh data folder (database created) and on a warm one (database and cloud state
/// already there). The log is quiet, as a release deployment runs it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SdkStartupBench
{
    private sealed class BenchSpec() : AppSpec("Bench", "bench", new AppDetails(), new Deployment(runtimeLogLevel: 5, persistentLogLevel: Log.PersistentOff),
        null, null, new RemoteConfigSpec(new Dictionary<string, object?> { ["greeting"] = "hello" }, null));

    private sealed class BenchProtocol : IOrvoSdkProtocol
    {
        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => null;
        public ICrashMonitor? CrashMonitor => null;
    }

    private string _root = "";
    private string _warm = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kestrolan-sdkbench-" + Guid.NewGuid().ToString("N"));
        _warm = Path.Combine(_root, "warm");
        LogConsole.EchoToStdErr = false;
        Prepare(_warm);
        Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(FreshFolder))]
    public void NextFreshFolder() => Prepare(Path.Combine(_root, (_run++).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [IterationSetup(Target = nameof(WarmFolder))]
    public void SameWarmFolder() => Prepare(_warm);

    [Benchmark]
    public int FreshFolder() => Start();

    [Benchmark]
    public int WarmFolder() => Start();

    private static void Prepare(string dir)
    {
        EngineLoop.Reset();
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(Application.DataDirVariable, dir);
        DesktopCloud.Install(new DesktopCloud(new CloudOptions { DelayMs = 0 }));
    }

    /// <summary>Starts the SDK and steps frames until it reports itself initialised; the frames it took.</summary>
    private static int Start()
    {
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        var env = new AppEnv(new BenchSpec(), new BenchProtocol(), new OrvoRoot(null, 0));
        var task = OrvoSdk.Initialize(env);
        var frames = 0;
        while (OrvoSdk.Instance is not { IsInitialized: true })
        {
            if (task.IsFaulted) throw task.Exception!;
            EngineLoop.Step(1f / 60f);
            if (++frames > 1_000_000) throw new InvalidOperationException("the SDK did not start");
        }
        SynchronizationContext.SetSynchronizationContext(null);
        return frames;
    }
}
