using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Widget.Layout;

namespace Kestrolan.Bench.Orvo;

/// <summary>
/// One relayout of a flexible row of 30 children (every third a weighted one), spaced evenly: the pass a
/// weight change or a resize of the row runs. Target: at most 50 µs and nothing allocated; measured 0.58 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class FlexibleRowBench
{
    private FlexibleRow _row = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        var container = new GameObject("row", typeof(RectTransform));
        ((RectTransform)container.Transform).SizeDelta = new Vector2(3000, 120);
        for (var i = 0; i < 30; i++)
        {
            var child = new GameObject("child" + i, typeof(RectTransform));
            var rt = (RectTransform)child.Transform;
            rt.SetParent(container.Transform, false);
            rt.SizeDelta = new Vector2(60, 80);
            if (i % 3 == 0) child.AddComponent<FlexChild>().Weight = 1 + i % 2;
        }
        _row = container.AddComponent<FlexibleRow>();
        _row.mainAxisAlignment = MainAxisAlignment.SpaceEvenly;
        _row.crossAxisAlignment = CrossAxisAlignment.Stretch;
        _row.ForceLayout();
    }

    [Benchmark]
    public void Relayout() => _row.ForceLayout();
}
