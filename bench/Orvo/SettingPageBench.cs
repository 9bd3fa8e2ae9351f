using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Orvo.SDK.Framework.Utils.Property;
using Orvo.SDK.Framework.Utils.Settings;
using Orvo.SDK.UIUX.Widget.Pages;

namespace Kestrolan.Bench.Orvo;

/// <summary>
/// A settings page of 20 rows in 4 titled groups (switches and entrances), built from its templates and laid
/// out: the page opened, the three frames of its layout stepped, then closed. Target: at most 30 ms; measured
/// 1.6 to 2.0 ms and 687 KB allocated a build (the rows are copies of their templates).
/// </summary>
[MemoryDiagnoser]
public class SettingPageBench
{
    private RectTransform _canvas = null!;
    private List<SettingItem> _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        Screen.SetSize(1080, 2340);
        var go = new GameObject("canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        _canvas = (RectTransform)go.Transform;
        _canvas.SizeDelta = new Vector2(1080, 2340);
        _items = new List<SettingItem>();
        for (var g = 0; g < 4; g++)
        {
            var rows = new List<InseparableSettingItem>();
            for (var r = 0; r < 5; r++)
                rows.Add(r % 2 == 0
                    ? new SwitchSetting("Switch " + g + r, PersistentSettings.Bool(PropertyKey.Setting("bench_switch_" + g + r), r % 4 == 0), enabledSummary: "A summary line")
                    : new EntranceSetting("Entrance " + g + r, entranceValue: "Value"));
            _items.Add(new GroupSetting(rows, "Group " + g));
        }
        BuildAndLayout(); // templates loaded and cached once, as a second opening finds them
    }

    [Benchmark]
    public void BuildAndLayout()
    {
        var page = SettingPage.Create(new SettingPageRoute(new SettingAppBarSpec("Settings"), _items, _canvas, appVersion: "1.0.0-1"))!;
        EngineLoop.Run(3, 1f / 60f);
        EngineObject.Destroy(page.GameObject);
        EngineLoop.Run(1, 1f / 60f);
    }
}
