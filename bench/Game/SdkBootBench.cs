using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Packages;
using Game;
using Game.Play;
using Game.UI;
using Tiller;
using Velk.UI;

namespace Kestrolan.Bench.GameBoot;

/// <summary>
/// The game's boot, headless, with the game's views, from loading the boot scene until the start panel is open
/// and its play button can be pressed: a first run on an empty data folder, built-in assets only, the real SDK
/// against every desktop stand-in set to answer without delay (consent accepted). While the boot waits for the
/// SDK, frames keep pace with the clock, as in the headless host. Target: 500 ms a boot.
/// </summary>
[MemoryDiagnoser]
public class SdkBootBench
{
    private static readonly string[] ZeroDelays =
    {
        "KESTROLAN_ADNET_INIT_MS", "KESTROLAN_ADNET_LOAD_MS", "KESTROLAN_APPEVENTS_INIT_MS", "KESTROLAN_CLOUD_DELAY_MS",
        "KESTROLAN_CONSENT_MS", "KESTROLAN_DEVICE_ADID_MS", "KESTROLAN_NETWORK_DELAY_MS", "KESTROLAN_SQLITE_DELAY_MS",
        "KESTROLAN_STORE_DELAY_MS", "KESTROLAN_STORE_INIT_MS",
    };

    private string _root = "";
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kestrolan-sdkbootbench-" + Guid.NewGuid().ToString("N"));
        LogConsole.EchoToStdErr = false;
        AudioSystem.Output = new SilentAudioOutput();
        foreach (var name in ZeroDelays) Environment.SetEnvironmentVariable(name, "0");
        Environment.SetEnvironmentVariable("KESTROLAN_CONSENT_MODE", "accept");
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
        GamePanels.Install();
    }

    [Benchmark]
    public int BootToInteractiveStartPanel()
    {
        SceneManager.LoadScene(SceneManager.BootSceneName);
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!StartPanelReady())
        {
            var start = clock.Elapsed.TotalMilliseconds;
            EngineLoop.Step(1f / 60f);
            if (Booster.Instance is { IsReady: false } booster && booster.IsAlive())
            {
                var left = 1000.0 / 60.0 - (clock.Elapsed.TotalMilliseconds - start);
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
            if (++frames > 5000) throw new InvalidOperationException("the boot did not reach an interactive start panel");
        }
        return frames;
    }

    private static bool StartPanelReady()
    {
        if (SceneManager.ActiveScene.Name != LoadManager.MainSceneName || !PlayCtrl.IsInitialized) return false;
        var panel = UIManager.Instance.GetUI<StartPanel>("StartPanel");
        if (panel == null || !panel.IsOpen || !panel.IsVisible) return false;
        var play = panel.PlayBtn;
        return play != null && play.GameObject.ActiveInHierarchy && play.Transform.LocalScale.X >= 0.99f && play.Interactable;
    }
}
