/*
 * Routes parent and sibling-order events to the UI: a re-parented RectTransform re-syncs itself, a
 * reorder marks the parent's layout, and both end by notifying UISystem.
 */
namespace Engine.UI;

/// <summary>Connects the UI to the object model's hierarchy notifications, once per process.</summary>
internal static class UIHooks
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        // Set before subscribing, so a nested call returns at once and no handler is added twice.
        _installed = true;
        ObjectLifetime.ParentChanged += OnParentChanged;
        ObjectLifetime.OrderChanged += OnOrderChanged;
        UISystem.Ensure();
    }

    private static void OnParentChanged(Transform t)
    {
        if (t is RectTransform rt) rt.AfterParentChanged();
        UISystem.HierarchyChanged();
    }

    private static void OnOrderChanged(Transform t)
    {
        // Sibling order does not enter t's own anchor maths, so t needs no Sync here.
        if (t.Parent is RectTransform p) LayoutRebuilder.MarkForRebuild(p);
        UISystem.HierarchyChanged();
    }
}
