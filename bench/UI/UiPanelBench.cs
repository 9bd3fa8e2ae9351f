/*
 * Builds a canvas with its panel once, then times Frame on it with or without a layout change
 * beforehand. Frame runs UISystem.Prepare, RenderSystem.Build and a raycast in that order, and
 * returns the hit so that BenchmarkDotNet consumes it. The relayout case works through
 * _firstElement, the one layout element that Setup keeps hold of.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Kestrolan.Bench.UI;

/// <summary>
/// A 300-element panel (a column of 30 rows, each a row group of a background, 4 icons, 4 labels and a button):
/// one UI frame = fit canvases, layout, drawing order and meshes, the canvas items of the render list, and one
/// pointer raycast. Idle measures a frame where nothing changed; Relayout one where a row's size changed.
/// </summary>
[MemoryDiagnoser]
public class UiPanelBench
{
    private LayoutElement _firstElement = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        RenderSurface.SetSize(1080, 1920);
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasRaycaster>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Matches the surface size set above, so the layout numbers below are in the surface's own
        // units.
        scaler.ReferenceResolution = new Vector2(1080, 1920);

        var panel = Rect("panel", canvasGo.Transform);
        panel.Stretch();
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(20, 20, 20, 20);
        column.Spacing = 4;
        // Starts at 1 for the panel itself; each row then adds 1 row, 8 icons and labels and 1
        // button, so the printed total is 1 + 30 * 10 = 301. The canvas isn't counted.
        var count = 1;
        for (var r = 0; r < 30; r++)
        {
            var row = Rect("row" + r, panel);
            row.GameObject.AddComponent<Image>();
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            h.Padding = new RectOffset(8, 8, 4, 4);
            count++;
            for (var c = 0; c < 4; c++)
            {
                var icon = Rect("icon", row);
                icon.GameObject.AddComponent<Image>();
                var e = icon.GameObject.AddComponent<LayoutElement>();
                e.PreferredWidth = 48;
                e.PreferredHeight = 48;
                if (r == 0 && c == 0) _firstElement = e;
                var label = Rect("label", row);
                label.GameObject.AddComponent<Text>().Content = "Item " + (r * 4 + c);
                count += 2;
            }
            var button = Rect("button", row);
            button.GameObject.AddComponent<Image>();
            button.GameObject.AddComponent<Button>();
            count++;
        }
        Console.WriteLine($"// panel elements: {count}");
        // These frames take the first layout and mesh building out of the measurements; without
        // them the first idle frame would still have a new panel to lay out.
        Frame();
        Frame();
    }

    /// <summary>
    /// Creating the object with a RectTransform is what makes the cast valid. Passing false to
    /// SetParent keeps the local values instead of preserving the world placement.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        return rt;
    }

    private PointerHit Frame()
    {
        UISystem.Prepare();
        RenderSystem.Build();
        return EventSystem.Current.Raycast(new Vector2(540, 1700));
    }

    [Benchmark]
    public PointerHit IdleFrame() => Frame();

    [Benchmark]
    public PointerHit RelayoutFrame()
    {
        // The flip goes 1, 0, 1, so the width goes 52, 48, 52, starting from the 48 given in
        // Setup. Each call therefore sets a value different from the last; a constant would leave
        // nothing to lay out again.
        _firstElement.PreferredWidth = (_flip ^= 1) == 0 ? 48 : 52;
        return Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}
