using System.Numerics;

namespace Engine;

/// <summary>
/// Builds <see cref="Current"/>, the frame's <see cref="RenderList"/>, in the loop's render phase (after
/// teardown): the world renderers (and other world drawables, <see cref="IWorldDrawable"/>) of the loaded scenes
/// (active scene first, then the kept objects) walked depth-first, sorted; then the registered canvases in their sort order. Registers itself with the loop the
/// first time a camera or renderer is made. The backend reads <see cref="Current"/> after each step.
/// </summary>
public sealed class RenderSystem : LoopSystem
{
    private static RenderSystem? _instance;
    private static readonly List<ICanvasDrawSource> Canvases = new();
    private static ICanvasDrawSource[] _sortedCanvases = new ICanvasDrawSource[8];
    private static int _sequence;

    public static RenderSystem Instance
    {
        get
        {
            Ensure();
            return _instance!;
        }
    }

    /// <summary>The last built list.</summary>
    public static RenderList Current { get; } = new();

    /// <summary>Raised after each build, before the backend draws (debug overlays append here).</summary>
    public static event Action<RenderList>? Built;

    /// <summary>Runs last in the render phase, after systems that prepare canvases.</summary>
    public override int Order => 1000;

    public static void Ensure()
    {
        if (_instance != null) return;
        _instance = new RenderSystem();
        EngineLoop.AddSystem(_instance);
    }

    /// <summary>Adds a canvas to be drawn after the world. Adding it twice has no effect.</summary>
    public static void RegisterCanvas(ICanvasDrawSource canvas)
    {
        Ensure();
        if (!Canvases.Contains(canvas)) Canvases.Add(canvas);
    }

    public static void UnregisterCanvas(ICanvasDrawSource canvas) => Canvases.Remove(canvas);

    public override void Render() => Build();

    /// <summary>Builds the list now (the loop does this every frame; tests may call it directly).</summary>
    public static RenderList Build()
    {
        var list = Current;
        list.Clear();
        list.Frame = Time.frameCount;
        Camera.GetAllCameras(list.CameraList);

        _sequence = 0;
        Collect(SceneManager.ActiveScene, list);
        Collect(SceneManager.KeepScene, list);
        list.SortWorld();

        AppendCanvases(list);
        Built?.Invoke(list);
        return list;
    }

    private static void Collect(Scene scene, RenderList list)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], list, Vector2.Zero);
    }

    private static void Walk(GameObject go, RenderList list, Vector2 offset)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        offset += go.Transform.RenderOffset;
        var first = list.Count;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r)
            {
                if (components[i] is IWorldDrawable d and Behaviour { Enabled: true, IsDestroyed: false }) CollectOther(d, go, list);
                continue;
            }
            r.IsVisible = false;
            if (!r.Enabled || r.IsDestroyed) continue;
            var before = list.Count;
            try
            {
                r.CollectDrawItems(list);
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[RenderSystem] {r.GetType().Name} on '{go.Name}' failed to draw");
            }
            for (var k = before; k < list.Count; k++) list.SetWorldKeyAt(k, _sequence++);
            r.IsVisible = list.Count > before;
        }
        if (offset != Vector2.Zero) list.ShiftItems(first, offset);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, list, offset);
    }

    private static void CollectOther(IWorldDrawable d, GameObject go, RenderList list)
    {
        var before = list.Count;
        try
        {
            d.AppendDrawItems(list);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[RenderSystem] {d.GetType().Name} on '{go.Name}' failed to draw");
        }
        for (var k = before; k < list.Count; k++) list.SetWorldKeyAt(k, _sequence++);
    }

    private static void AppendCanvases(RenderList list)
    {
        var n = 0;
        if (_sortedCanvases.Length < Canvases.Count) _sortedCanvases = new ICanvasDrawSource[Canvases.Count * 2];
        foreach (var c in Canvases)
            if (c.IsDrawn) _sortedCanvases[n++] = c;
        // Stable insertion sort by (layer rank, order): registration order breaks ties.
        for (var i = 1; i < n; i++)
        {
            var x = _sortedCanvases[i];
            var kx = CanvasKey(x);
            var j = i - 1;
            while (j >= 0 && CanvasKey(_sortedCanvases[j]) > kx) { _sortedCanvases[j + 1] = _sortedCanvases[j]; j--; }
            _sortedCanvases[j + 1] = x;
        }
        for (var i = 0; i < n; i++)
        {
            var canvas = _sortedCanvases[i];
            try
            {
                canvas.AppendDrawItems(list);
            }
            catch (Exception e)
            {
                LogConsole.Exception(e, $"[RenderSystem] canvas {canvas.GetType().Name} failed to draw");
            }
        }
        Array.Clear(_sortedCanvases, 0, n);
    }

    private static long CanvasKey(ICanvasDrawSource c) => ((long)SortingLayers.Rank(c.SortingLayerId) << 32) + c.SortingOrder;

    public override void Reset()
    {
        Current.Clear();
        Canvases.Clear();
        Camera.ResetAll();
        SortingLayers.ResetTable();
        RenderSurface.Reset();
    }
}
