namespace Engine.UI;

/// <summary>
/// Runs layouts. Changes mark the topmost rectangle of a chain of layout groups for rebuild; the UI
/// system rebuilds marked roots once a frame before the canvases are drawn, and
/// <see cref="ForceRebuildLayoutImmediate"/> does it at once. A rebuild computes the horizontal inputs
/// (children first), sets the horizontal layout (parents first), then the same for the vertical axis.
/// Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> Queue = new();
    private static readonly List<RectTransform> Working = new();
    private static readonly List<Component> Scratch = new();
    private static int _rebuilding;

    /// <summary>Rebuilds that ran, for tests and diagnostics.</summary>
    public static int RebuildCount { get; private set; }

    public static void MarkForRebuild(RectTransform? rect)
    {
        if (_rebuilding > 0 || !rect.IsAlive() || !rect!.IsAttached) return;
        var root = rect;
        while (root.Parent is RectTransform p && HasActiveGroup(p)) root = p;
        if (!HasController(root) && !(root.Parent is RectTransform pp && HasActiveGroup(pp))) return;
        if (!Queue.Contains(root)) Queue.Add(root);
    }

    public static bool IsMarked(RectTransform rect) => Queue.Contains(rect);

    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (!rect.IsAlive()) return;
        Rebuild(rect);
    }

    /// <summary>Called by the UI system once a frame.</summary>
    internal static void RebuildMarked()
    {
        if (Queue.Count == 0) return;
        Working.Clear();
        Working.AddRange(Queue);
        Queue.Clear();
        for (var i = 0; i < Working.Count; i++)
        {
            var r = Working[i];
            if (r.IsAlive() && r.GameObject.ActiveInHierarchy) Rebuild(r);
        }
        Working.Clear();
    }

    internal static void Reset()
    {
        Queue.Clear();
        Working.Clear();
        RebuildCount = 0;
    }

    private static void Rebuild(RectTransform root)
    {
        _rebuilding++;
        try
        {
            RebuildCount++;
            Inputs(root, 0);
            Control(root, 0);
            Inputs(root, 1);
            Control(root, 1);
        }
        catch (Exception e)
        {
            LogConsole.Exception(e, $"[LayoutRebuilder] layout of '{root.Name}' failed");
        }
        finally
        {
            _rebuilding--;
        }
    }

    private static void Inputs(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) Inputs(c, axis);
        var comps = rect.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var comps = rect.GameObject.Components;
        // Self controllers size the rectangle before a group lays out its children in it.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        var children = rect.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform ch) Control(ch, axis);
    }

    private static bool HasActiveGroup(RectTransform rect)
    {
        var comps = rect.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        var comps = rect.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i] is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }
}
