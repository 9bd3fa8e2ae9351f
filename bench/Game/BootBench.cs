using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages;
using Game;
using Game.Play;
using Tiller;

namespace Kestrolan.Bench.GameBoot;

/// <summary>
/// The game's boot, headless, from loading the boot scene to the start panel open and "Main" active: a first run
/// on an empty data folder, built-in assets only (the asset update runs offline) and no network; the SDK starts
/// against the desktop stand-ins, and frames keep pace with the clock while the boot waits for it. With the game's
/// real views, as the host boots it, against the bare flow with no views installed (the baseline).
/// </summary>
[MemoryDiagnoser]
public class BootBench
{
    private string _root = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kestrolan-bootbench-" + Guid.NewGuid().ToString("N"));
        LogConsole.EchoToStdErr = false;
        AudioSystem.Output = new SilentAudioOutput();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [IterationSetup]
    public void FreshRun()
    {
        EngineLoop.Reset();
        var data = Path.Combine(_root, (_run++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable(Application.DataDirVariable, data);
        var setting = GameSettingData.Setting;
        setting.SetDefaultPackagePlayMode(setting.defaultPackageName, PackagePlayMode.Offline, "0", "");
    }

    [Benchmark(Baseline = true)]
    public int BootWithoutViews() => Boot();

    [Benchmark]
    public int BootToStartPanel()
    {
        Game.UI.GamePanels.Install();
        return Boot();
    }

    private static int Boot()
    {
        SceneManager.LoadScene(SceneManager.BootSceneName);
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (SceneManager.ActiveScene.Name != LoadManager.MainSceneName || !(PlayCtrl.IsInitialized && PlayCtrl.Instance.CheckState(GamePlayStateName.START)))
        {
            var start = clock.Elapsed.TotalMilliseconds;
            EngineLoop.Step(1f / 60f);
            // As the headless host: while the boot waits for the SDK, frames keep pace with the clock.
            if (Booster.Instance is { IsReady: false } booster && booster.IsAlive())
            {
                var left = 1000.0 / 60.0 - (clock.Elapsed.TotalMilliseconds - start);
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
            if (++frames > 5000) throw new InvalidOperationException("the boot did not reach the start panel");
        }
        return frames;
    }
}
