using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Drives the canvases in the frame loop. In the input phase it lets the <see cref="EventSystem"/> deliver
/// pointer events; in the render phase, before the render list is built, it fits screen canvases to the screen,
/// runs the marked layouts, refreshes each canvas's drawing order when the hierarchy changed and rebuilds dirty
/// meshes. The render list then asks it for the canvases' items: camera and world canvases first, then the
/// overlays, each group by sorting layer and sort order. Nothing is allocated per frame once things settle.
/// </summary>
public sealed class UISystem : LoopSystem, ICanvasDrawSource
{
    private static UISystem? _instance;
    private static readonly List<Canvas> CanvasList = new();
    private static Canvas[] _drawCanvases = new Canvas[8];
    private static int _drawCount;
    private static bool _hierarchyDirty = true;
    private static bool _canvasesDirty = true;
    private static int _enableCounter;
    private static readonly List<Graphic> Previous = new();

    /// <summary>Bumped every render pass; per-frame caches (mask clip rectangles) key on it.</summary>
    internal static int Frame { get; private set; }

    public override int Order => 900;

    public static UISystem Instance
    {
        get { Ensure(); return _instance!; }
    }

    internal static void Ensure()
    {
        if (_instance != null) return;
        _instance = new UISystem();
        EngineLoop.AddSystem(_instance);
        RenderSystem.RegisterCanvas(_instance);
    }

    /// <summary>Enabled canvases (roots and nested), in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> Canvases => CanvasList;

    internal static void Register(Canvas c)
    {
        Ensure();
        if (CanvasList.Contains(c)) return;
        c.EnabledOrder = ++_enableCounter;
        CanvasList.Add(c);
        _canvasesDirty = true;
    }

    internal static void Unregister(Canvas c)
    {
        CanvasList.Remove(c);
        _canvasesDirty = true;
    }

    internal static void HierarchyChanged() => _hierarchyDirty = true;
    internal static void CanvasesChanged() => _canvasesDirty = true;
    internal static void GroupsChanged() => _hierarchyDirty = true;

    public override void SampleInput(float unscaledDelta) => EventSystem.Current.Process(unscaledDelta);

    public override void Render()
    {
        RenderSystem.RegisterCanvas(this);
        Prepare();
        Overlay.RunClients();
    }

    /// <summary>Brings layouts, drawing orders and meshes up to date (the loop does this every frame).</summary>
    public static void Prepare()
    {
        Ensure();
        Frame++;
        for (var i = 0; i < CanvasList.Count; i++)
        {
            var c = CanvasList[i];
            if (c.IsAlive()) c.FitToScreen();
        }
        LayoutRebuilder.RebuildMarked();
        if (_hierarchyDirty || _canvasesDirty) RebuildOrder();
        for (var i = 0; i < _drawCount; i++)
        {
            var list = _drawCanvases[i].Graphics;
            for (var k = 0; k < list.Count; k++) list[k].RebuildIfDirty();
        }
    }

    /// <summary>Draw canvases (roots and overriding nested ones) in drawing order, bottom first.</summary>
    public static int GetDrawCanvases(List<Canvas> into)
    {
        into.Clear();
        for (var i = 0; i < _drawCount; i++) into.Add(_drawCanvases[i]);
        return _drawCount;
    }

    internal static int DrawCanvasCount => _drawCount;
    internal static Canvas DrawCanvasAt(int i) => _drawCanvases[i];

    private static void RebuildOrder()
    {
        _hierarchyDirty = false;
        _canvasesDirty = false;
        for (var i = 0; i < CanvasList.Count; i++) CanvasList[i].ForgetParent();

        // Graphics that drop out of every canvas are no longer drawn or hit.
        Previous.Clear();
        for (var i = 0; i < _drawCount; i++) Previous.AddRange(_drawCanvases[i].Graphics);

        _drawCount = 0;
        if (_drawCanvases.Length < CanvasList.Count) _drawCanvases = new Canvas[CanvasList.Count * 2];
        for (var i = 0; i < CanvasList.Count; i++)
        {
            var c = CanvasList[i];
            if (!c.IsActiveAndEnabled || c.DrawCanvas != c) continue;
            _drawCanvases[_drawCount++] = c;
        }
        for (var i = 1; i < _drawCount; i++)
        {
            var x = _drawCanvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_drawCanvases[j], x) > 0) { _drawCanvases[j + 1] = _drawCanvases[j]; j--; }
            _drawCanvases[j + 1] = x;
        }
        for (var i = 0; i < Previous.Count; i++) Previous[i].Depth = -1;
        for (var i = 0; i < _drawCount; i++)
        {
            var c = _drawCanvases[i];
            c.Graphics.Clear();
            Walk(c, c.Transform, 1f, true, true, null, null, true);
        }
        Previous.Clear();
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var sa = a.DrawsInScreenSpace ? 1 : 0;
        var sb = b.DrawsInScreenSpace ? 1 : 0;
        if (sa != sb) return sa.CompareTo(sb);
        var la = SortingLayers.Rank(SortingLayers.NameToId(a.SortingLayerName));
        var lb = SortingLayers.Rank(SortingLayers.NameToId(b.SortingLayerName));
        if (la != lb) return la.CompareTo(lb);
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return a.EnabledOrder.CompareTo(b.EnabledOrder);
    }

    private static void Walk(Canvas canvas, Transform t, float alpha, bool blocks, bool interactable, RectMask? clip, StencilMask? stencil, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        if (!isRoot)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
            if (g.IgnoreParentGroups) { alpha = 1f; blocks = true; interactable = true; }
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            interactable &= g.Interactable;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { IsActiveAndEnabled: true } gr) continue;
            gr.Canvas = canvas;
            gr.Depth = canvas.Graphics.Count;
            gr.InheritedAlpha = alpha;
            gr.GroupBlocksRaycasts = blocks;
            gr.GroupInteractable = interactable;
            gr.ClipMask = clip;
            gr.Stencil = stencil;
            canvas.Graphics.Add(gr);
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask { IsActiveAndEnabled: true } rm) { rm.ParentMask = clip; clip = rm; }
            else if (comps[i] is StencilMask { IsActiveAndEnabled: true } sm) { sm.ParentStencil = stencil; stencil = sm; }
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(canvas, children[i], alpha, blocks, interactable, clip, stencil, false);
    }

    // The render list's view of the UI: one source that appends every canvas in the UI's own order.
    bool ICanvasDrawSource.IsDrawn => _drawCount > 0 || Overlay.HasContent;
    int ICanvasDrawSource.SortingLayerId => 0;
    int ICanvasDrawSource.SortingOrder => 0;

    void ICanvasDrawSource.AppendDrawItems(RenderList list)
    {
        for (var i = 0; i < _drawCount; i++)
        {
            var canvas = _drawCanvases[i];
            if (!canvas.IsAlive() || !canvas.IsActiveAndEnabled) continue;
            var screen = canvas.DrawsInScreenSpace;
            var layerId = SortingLayers.NameToId(canvas.SortingLayerName);
            var graphics = canvas.Graphics;
            for (var k = 0; k < graphics.Count; k++)
            {
                var g = graphics[k];
                if (!g.IsAlive() || !g.IsActiveAndEnabled) continue;
                var ctx = new DrawContext(screen ? DrawSpace.Screen : DrawSpace.World, layerId, canvas.SortOrder, g.GameObject.Layer);
                try
                {
                    g.AppendDrawItems(list, in ctx);
                }
                catch (Exception e)
                {
                    LogConsole.Exception(e, $"[UISystem] drawing '{g.Name}' failed");
                }
            }
        }
        Overlay.AppendDrawItems(list);
    }

    public override void Reset()
    {
        CanvasList.Clear();
        Array.Clear(_drawCanvases);
        _drawCount = 0;
        _hierarchyDirty = true;
        _canvasesDirty = true;
        LayoutRebuilder.Reset();
        EventSystem.Current.ResetState();
        Overlay.Reset();
        UIScreen.Reset();
    }
}

/// <summary>Where a graphic's items go: the space, sorting values and object layer of its canvas.</summary>
public readonly record struct DrawContext(DrawSpace Space, int SortingLayerId, int SortingOrder, int Layer);
