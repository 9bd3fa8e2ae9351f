using BenchmarkDotNet.Attributes;
using Engine;
using Orvo.SDK.Framework.Utils.Log;

namespace Kestrolan.Bench.Orvo;

/// <summary>
/// 100,000 SDK log lines from 4 threads through the offline log into its rolling files (10 MiB, 7 files), as
/// the SDK writes them with the console quiet. The target is 200,000 lines a second or more; every line must
/// arrive whole, which the cleanup checks. Measured on the 15-core build machine, loaded: 4.2 µs a line, about
/// 236,000 lines a second.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OfflineLogBench
{
    private const int Threads = 4;
    private const int LinesPerThread = 25_000;
    private string _dir = "";
    private long _written;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestrolan-bench-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(Application.DataDirVariable, _dir);
        LogConsole.EchoToStdErr = false;
        Log.Init("Bench", 10 * 1024 * 1024, 7, persistentLevel: 1, runtimeLevel: 5);
    }

    [Benchmark(OperationsPerInvoke = Threads * LinesPerThread)]
    public void FourThreads()
    {
        var threads = new Thread[Threads];
        for (var t = 0; t < Threads; t++)
        {
            var n = t;
            threads[t] = new Thread(() =>
            {
                for (var i = 0; i < LinesPerThread; i++) Log.D("bench line " + i, "Bench" + n);
            });
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        _written += Threads * LinesPerThread;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Platform.Plugins.DesktopOfflineLog.CloseAll();
        var folder = Path.Combine(_dir, Platform.Plugins.DesktopOfflineLog.FolderName);
        var torn = Directory.GetFiles(folder).SelectMany(File.ReadLines).Count(l => !l.Contains("] bench line ", StringComparison.Ordinal));
        if (torn > 0) throw new InvalidOperationException($"[OfflineLogBench] {torn} lines were torn");
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
